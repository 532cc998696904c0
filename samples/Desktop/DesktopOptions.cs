namespace Vexa.Desktop;

/// <summary>The command line of the desktop client.</summary>
/// <param name="Frames">Frames to run before exiting; 0 runs until the window closes.</param>
/// <param name="Server">The main server address; null for the embedded dev server once it exists. Kept, not used yet.</param>
/// <param name="Screenshot">A PNG file the screen is captured into after the last frame; needs <paramref name="Frames"/>.</param>
/// <param name="Headless">Runs without a window (machines without a display).</param>
/// <param name="TestScene">Runs the engine's test scene (window) or demo scene (headless) instead of booting the game.</param>
/// <param name="Width">The window's width in pixels; 0 fits the design to the monitor.</param>
/// <param name="Height">The window's height in pixels; 0 fits the design to the monitor.</param>
internal sealed record DesktopOptions(string DataDir, string ShippedDir, Uri? Server, int Frames, string? Screenshot, bool Headless, bool TestScene = false, int Width = 0, int Height = 0)
{
    /// <summary>Frames a headless run takes when <c>--frames</c> is not given: five seconds of game time.</summary>
    public const int DefaultHeadlessFrames = 300;

    public const string Usage =
        "usage: Vexa.Desktop [--data-dir DIR] [--shipped-dir DIR] [--server URL] [--frames N] [--screenshot FILE.png] [--headless] [--test-scene] [--size WxH]";

    /// <summary>Reads the options; an unknown option, a missing or malformed value, or a contradiction is an error with the usage text.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        var dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vexa");
        var shippedDir = Path.Combine(AppContext.BaseDirectory, "data");
        Uri? server = null;
        int? frames = null;
        string? screenshot = null;
        var headless = false;
        var testScene = false;
        var (width, height) = (0, 0);
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value. " + Usage);
            switch (args[i])
            {
                case "--data-dir": dataDir = Path.GetFullPath(Value()); break;
                case "--shipped-dir": shippedDir = Path.GetFullPath(Value()); break;
                case "--server":
                    var address = Value();
                    if (!Uri.TryCreate(address, UriKind.Absolute, out server) || string.IsNullOrEmpty(server.Host))
                        throw new ArgumentException("--server needs an absolute address such as http://127.0.0.1:8080/, not \"" + address + "\". " + Usage);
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
                default: throw new ArgumentException("Unknown option " + args[i] + ". " + Usage);
            }
        }
        if (screenshot != null && headless) throw new ArgumentException("--screenshot needs a window; a headless run draws nothing. " + Usage);
        if (screenshot != null && frames == null) throw new ArgumentException("--screenshot needs --frames N: the screen is captured after frame N. " + Usage);
        return new DesktopOptions(dataDir, shippedDir, server, frames ?? (headless ? DefaultHeadlessFrames : 0), screenshot, headless, testScene, width, height);
    }
}
