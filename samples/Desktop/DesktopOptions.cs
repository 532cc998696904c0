namespace Vexa.Desktop;

/// <summary>The command line of the desktop client.</summary>
/// <param name="Frames">Frames to run before exiting; 0 runs until the window closes.</param>
/// <param name="Server">The game server as HOST:PORT (the update server then comes from the shipped settings); null starts the dev server inside the process.</param>
/// <param name="Screenshot">A PNG file the screen is captured into after the last frame; needs <paramref name="Frames"/>.</param>
/// <param name="Headless">Runs without a window (machines without a display).</param>
/// <param name="TestScene">Runs the engine's test scene (window) or demo scene (headless) instead of booting the game.</param>
/// <param name="Width">The window's width in pixels; 0 fits the design to the monitor.</param>
/// <param name="Height">The window's height in pixels; 0 fits the design to the monitor.</param>
/// <param name="Verbose">Shows every engine log line on the terminal, not only warnings and errors.</param>
/// <param name="OfferUpdate">The embedded update server answers the update query with the hot-update set built beside the executable.</param>
/// <param name="Help">Prints <see cref="HelpText"/> and exits.</param>
internal sealed record DesktopOptions(string DataDir, string ShippedDir, string? Server, int Frames, string? Screenshot, bool Headless, bool TestScene = false, int Width = 0, int Height = 0, bool Verbose = false, bool OfferUpdate = false, bool Help = false)
{
    /// <summary>Frames a headless run takes when <c>--frames</c> is not given: ten seconds of game time (the splash, the version check, the start, with room for a slow network).</summary>
    public const int DefaultHeadlessFrames = 600;

    public const string Usage =
        "usage: Vexa.Desktop [--data-dir DIR] [--shipped-dir DIR] [--server HOST:PORT] [--frames N] [--screenshot FILE.png] [--headless] [--test-scene] [--size WxH] [--offer-update] [--verbose] [--help] " + DesktopPlatform.Usage;

    /// <summary>What <c>--help</c> prints: the usage and every option.</summary>
    public const string HelpText = Usage + """


        Runs the Vexa client in a window: the boot (splash, version check) and then the game.

          --data-dir DIR       the persistent data directory (default: Vexa in the user's local application data)
          --shipped-dir DIR    the shipped data directory (default: data/ next to the executable)
          --server HOST:PORT   the game server (default: the dev server, started inside the client on free ports); the
                               update server is then the setting server.localMainServer of the shipped settings.json
          --frames N           run N frames, then exit
          --screenshot FILE    with --frames N: capture the screen after frame N into FILE (PNG)
          --headless           no window: step the engine at 60 frames per second of game time, 600 frames unless --frames says
          --test-scene         the engine's test scene (window) or demo scene (headless) instead of the game
          --size WxH           the window's size in pixels (default: the design fitted to the monitor)
          --platform P         the platform bridge: local (default, the in-client platform and its login dialog),
                               android or ios (against the native SDK simulator)
          --native-fail M      with android or ios: make the simulated SDK fail method M (repeatable)
          --offer-update       the embedded update server offers the hot-update set built beside the executable
                               (a second version of the sample's content) in answer to the update query
          --verbose            show every engine log line on the terminal, not only warnings and errors
          -h, --help           print this text and exit

        Exit codes: 0 the run went through; 1 something failed on the way (an error in the log, a broken installation,
        an unusable data directory, no display); 2 a bad command line.
        """;

    /// <summary>Reads the options; an unknown option, a missing or malformed value, or a contradiction is an error with the usage text.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        if (args.Any(a => a is "-h" or "--help")) return new DesktopOptions("", "", null, 0, null, false, Help: true);
        var dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Vexa");
        var shippedDir = Path.Combine(AppContext.BaseDirectory, "data");
        string? server = null;
        int? frames = null;
        string? screenshot = null;
        var headless = false;
        var testScene = false;
        var (width, height) = (0, 0);
        var verbose = false;
        var offerUpdate = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value. " + Usage);
            switch (args[i])
            {
                case "--data-dir": dataDir = Path.GetFullPath(Value()); break;
                case "--shipped-dir": shippedDir = Path.GetFullPath(Value()); break;
                case "--server":
                    server = Value();
                    var colon = server.LastIndexOf(':');
                    if (colon <= 0 || !ushort.TryParse(server.AsSpan(colon + 1), System.Globalization.NumberStyles.None, null, out var port) || port == 0)
                        throw new ArgumentException("--server needs HOST:PORT such as 127.0.0.1:8471, not \"" + server + "\". " + Usage);
                    break;
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, out var count) || count < 1) throw new ArgumentException("--frames needs a positive number, not \"" + text + "\". " + Usage);
                    frames = count;
                    break;
                case "--screenshot": screenshot = Path.GetFullPath(Value()); break;
                case "--headless": headless = true; break;
                case "--test-scene": testScene = true; break;
                case "--size":
                    var size = Value();
                    var parts = size.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 1 || height < 1)
                        throw new ArgumentException("--size needs a window size such as 750x1334, not \"" + size + "\". " + Usage);
                    break;
                case "--verbose": verbose = true; break;
                case "--offer-update": offerUpdate = true; break;
                default: throw new ArgumentException("Unknown option " + args[i] + ". " + Usage);
            }
        }
        if (screenshot != null && headless) throw new ArgumentException("--screenshot needs a window; a headless run draws nothing. " + Usage);
        if (screenshot != null && frames == null) throw new ArgumentException("--screenshot needs --frames N: the screen is captured after frame N. " + Usage);
        if (offerUpdate && server != null) throw new ArgumentException("--offer-update needs the embedded dev server; with --server the update server is the one of the setting server.localMainServer. " + Usage);
        return new DesktopOptions(dataDir, shippedDir, server, frames ?? (headless ? DefaultHeadlessFrames : 0), screenshot, headless, testScene, width, height, verbose, offerUpdate);
    }
}
