namespace Vexa.Desktop;

/// <summary>The command line of the desktop client.</summary>
/// <param name="Frames">Frames to run before exiting; 0 runs until the window closes.</param>
/// <param name="Server">The game server as HOST:PORT; null starts the dev server inside the process.</param>
/// <param name="Screenshot">A PNG file the screen is captured into after the last frame; needs <paramref name="Frames"/>.</param>
/// <param name="Headless">Runs without a window (machines without a display).</param>
/// <param name="TestScene">Runs the engine's test scene (window) or demo scene (headless) instead of booting the game.</param>
internal sealed record DesktopOptions(string DataDir, string ShippedDir, string? Server, int Frames, string? Screenshot, bool Headless, bool TestScene = false)
{
    /// <summary>Frames a headless run takes when <c>--frames</c> is not given: five seconds of game time.</summary>
    public const int DefaultHeadlessFrames = 300;

    public const string Usage =
        "usage: Vexa.Desktop [--data-dir DIR] [--shipped-dir DIR] [--server HOST:PORT] [--frames N] [--screenshot FILE.png] [--headless] [--test-scene]";

    /// <summary>Reads the options; an unknown option, a missing or malformed value, or a contradiction is an error with the usage text.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        var dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vexa");
        var shippedDir = Path.Combine(AppContext.BaseDirectory, "data");
        string? server = null;
        int? frames = null;
        string? screenshot = null;
        var headless = false;
        var testScene = false;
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
                default: throw new ArgumentException("Unknown option " + args[i] + ". " + Usage);
            }
        }
        if (screenshot != null && headless) throw new ArgumentException("--screenshot needs a window; a headless run draws nothing. " + Usage);
        if (screenshot != null && frames == null) throw new ArgumentException("--screenshot needs --frames N: the screen is captured after frame N. " + Usage);
        return new DesktopOptions(dataDir, shippedDir, server, frames ?? (headless ? DefaultHeadlessFrames : 0), screenshot, headless, testScene);
    }
}
