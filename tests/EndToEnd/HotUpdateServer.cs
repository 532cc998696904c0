using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vexa.DevServer;
using Vexa.DevServer.Update;

namespace Vexa.EndToEnd;

/// <summary>
/// A dev server in the test process offering the sample's hot-update set (built beside the executable) with
/// <see cref="ExtraFiles"/> files of 64 KiB added under "extra/", so that an update lasts long enough to be watched
/// and stopped; and a copy of the shipped data directory whose settings point the client's update checks at it.
/// The client plays against its game server with <c>--server</c>.
/// </summary>
internal sealed class HotUpdateServer : IAsyncDisposable
{
    public const int ExtraFiles = 24;

    public HotUpdateServer(string dir)
    {
        Shipped = DesktopProcess.CopyShippedData(Path.Combine(dir, "shipped"));
        HotSet = Path.Combine(dir, "hotset");
        var built = Path.Combine(Path.GetDirectoryName(DesktopProcess.AssemblyPath)!, "hotupdate");
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(HotSet, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var list = new StringBuilder(File.ReadAllText(Path.Combine(HotSet, UpdateServer.FileListName)));
        var random = new Random(16);
        Directory.CreateDirectory(Path.Combine(HotSet, "extra"));
        for (var i = 0; i < ExtraFiles; i++)
        {
            var bytes = new byte[64 * 1024];
            random.NextBytes(bytes);
            var path = "extra/part" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".bin";
            File.WriteAllBytes(Path.Combine(HotSet, path), bytes);
            list.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(bytes.Length).Append('\n');
        }
        File.WriteAllText(Path.Combine(HotSet, UpdateServer.FileListName), list.ToString());
        Entries = Parse(list.ToString());

        Host = DevServerHost.Start(new DevServerOptions
        {
            SettingsDirectory = Shipped,
            HotSetDirectory = HotSet,
            OfferUpdate = File.ReadAllText(built + ".version").Trim(),
            CrashReportDirectory = Path.Combine(dir, "crashes"),
        });
        var settingsFile = Path.Combine(Shipped, "settings.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        settings["server"]!["localMainServer"] = Host.MainServerUrl;
        File.WriteAllText(settingsFile, settings.ToJsonString());
    }

    public DevServerHost Host { get; }
    public UpdateServer Update => Host.Update;

    /// <summary>The shipped data directory the client runs with.</summary>
    public string Shipped { get; }

    /// <summary>The hot-update set served.</summary>
    public string HotSet { get; }

    /// <summary>The set's list: path → MD5.</summary>
    public Dictionary<string, string> Entries { get; }

    /// <summary>The client's arguments for a run against this server with data directory <paramref name="data"/>.</summary>
    public string[] ClientArgs(string data) => ["--data-dir", data, "--shipped-dir", Shipped, "--server", Host.GameEndPoint.ToString()];

    /// <summary>The hot-update files the client asked for since the request log was last cleared, in order.</summary>
    public List<string> Requested() => [.. Update.Requests
        .Where(r => r.Path.StartsWith(UpdateServer.HotSetPath + "/", StringComparison.Ordinal))
        .Select(r => r.Path[(UpdateServer.HotSetPath.Length + 1)..])];

    /// <summary>Slows every file of the set: pieces of <paramref name="pieceSize"/> bytes, each after <paramref name="delay"/>.</summary>
    public void SlowEveryFile(int pieceSize, TimeSpan delay)
    {
        foreach (var path in Entries.Keys) Update.SetFault(Update.HotSetUrl + "/" + path, new HttpFaultRule(HttpFault.SlowBody) { PieceSize = pieceSize, Delay = delay });
    }

    public static Dictionary<string, string> Parse(string list) =>
        list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')).ToDictionary(f => f[0], f => f[1]);

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
