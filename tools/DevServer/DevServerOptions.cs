using System.Globalization;
using System.Net;
using Vexa.DevServer.Game;

namespace Vexa.DevServer;

/// <summary>The dev server's settings, from its command line or from the process that embeds it.</summary>
public sealed record DevServerOptions
{
    /// <summary>The game server's port when run alone.</summary>
    public const int DefaultGamePort = 8471;

    /// <summary>The update server's port when run alone: the one of the sample settings' main server and crash-report addresses.</summary>
    public const int DefaultUpdatePort = 8470;

    public const string Usage =
        "usage: Vexa.DevServer [--host ADDRESS] [--port N] [--update-port N] [--hot-set DIR] [--offer-update VERSION] [--crash-dir DIR] [--settings DIR] [--time-push SECONDS] [--server-heartbeat SECONDS] [--encoding auto|plain|enciphered|compressed|both] [--split-writes] [--reply-delay MS] [--drop-replies-to FUNCTION] [--no-heartbeat-answers]";

    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The game server's port; 0 takes a free one.</summary>
    public int GamePort { get; init; }

    /// <summary>The update server's port; 0 takes a free one.</summary>
    public int UpdatePort { get; init; }

    /// <summary>The hot-update set the update server serves under "/hot/"; null serves none.</summary>
    public string? HotSetDirectory { get; init; }

    /// <summary>When set, ordinary update queries are answered with a hot update of the served set to this version.</summary>
    public string? OfferUpdate { get; init; }

    /// <summary>Where the update server stores the crash reports it collects.</summary>
    public string CrashReportDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "vexa-dev-server", "crash-reports");

    /// <summary>The directory of the deployment settings "settings.json" that hold the socket keys.</summary>
    public string SettingsDirectory { get; init; } = AppContext.BaseDirectory;

    /// <summary>How often logged-in clients are sent the server time; zero never.</summary>
    public TimeSpan TimePushInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How often the server sends heartbeats of its own; zero never.</summary>
    public TimeSpan ServerHeartBeatInterval { get; init; }

    /// <summary>The faults of every connection.</summary>
    public FaultPlan Faults { get; init; } = FaultPlan.None;

    public Action<string>? Log { get; init; }

    /// <summary>Reads the command line; an unknown option or a bad value is an <see cref="ArgumentException"/> that carries the usage.</summary>
    public static DevServerOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DevServerOptions { GamePort = DefaultGamePort, UpdatePort = DefaultUpdatePort };
        var faults = FaultPlan.None;
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(option + " needs a value. " + Usage);
            int Port(string text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535
                ? p
                : throw new ArgumentException(option + " needs a port number, not \"" + text + "\". " + Usage);
            double Number(string text) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n >= 0
                ? n
                : throw new ArgumentException(option + " needs a number, not \"" + text + "\". " + Usage);
            switch (option)
            {
                case "--host":
                    var host = Value();
                    options = options with { Address = IPAddress.TryParse(host, out var address) ? address : throw new ArgumentException("--host needs an IP address, not \"" + host + "\". " + Usage) };
                    break;
                case "--port": options = options with { GamePort = Port(Value()) }; break;
                case "--update-port": options = options with { UpdatePort = Port(Value()) }; break;
                case "--hot-set": options = options with { HotSetDirectory = Path.GetFullPath(Value()) }; break;
                case "--offer-update": options = options with { OfferUpdate = Value() }; break;
                case "--crash-dir": options = options with { CrashReportDirectory = Path.GetFullPath(Value()) }; break;
                case "--settings": options = options with { SettingsDirectory = Path.GetFullPath(Value()) }; break;
                case "--time-push": options = options with { TimePushInterval = TimeSpan.FromSeconds(Number(Value())) }; break;
                case "--server-heartbeat": options = options with { ServerHeartBeatInterval = TimeSpan.FromSeconds(Number(Value())) }; break;
                case "--encoding":
                    var encoding = Value();
                    faults = faults with
                    {
                        Encoding = encoding switch
                        {
                            "auto" => null,
                            "plain" => ReplyEncoding.Plain,
                            "enciphered" => ReplyEncoding.Enciphered,
                            "compressed" => ReplyEncoding.Compressed,
                            "both" => ReplyEncoding.CompressedEnciphered,
                            _ => throw new ArgumentException("--encoding is one of auto, plain, enciphered, compressed, both; not \"" + encoding + "\". " + Usage),
                        },
                    };
                    break;
                case "--split-writes": faults = faults with { SplitWrites = true }; break;
                case "--reply-delay": faults = faults with { ReplyDelay = TimeSpan.FromMilliseconds(Number(Value())) }; break;
                case "--drop-replies-to": faults = faults with { DropRepliesTo = Value() }; break;
                case "--no-heartbeat-answers": faults = faults with { AnswerHeartbeats = false }; break;
                default: throw new ArgumentException("Unknown option " + option + ". " + Usage);
            }
        }
        if (options.OfferUpdate != null && options.HotSetDirectory == null) throw new ArgumentException("--offer-update needs --hot-set DIR: the set it offers. " + Usage);
        return options with { Faults = faults };
    }
}
