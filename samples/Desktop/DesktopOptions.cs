namespace Vexa.Desktop;

/// <summary>The command line of the desktop client.</summary>
internal sealed record DesktopOptions(string DataDir, string ShippedDir, int Frames)
{
    public const string Usage = "usage: Vexa.Desktop [--data-dir DIR] [--shipped-dir DIR] [--frames N]";

    /// <summary>Reads the options; an unknown option or a missing value is an error with the usage text.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        var dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vexa");
        var shippedDir = Path.Combine(AppContext.BaseDirectory, "data");
        var frames = 300;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value. " + Usage);
            switch (args[i])
            {
                case "--data-dir": dataDir = Path.GetFullPath(Value()); break;
                case "--shipped-dir": shippedDir = Path.GetFullPath(Value()); break;
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, out frames) || frames < 1) throw new ArgumentException("--frames needs a positive number, not \"" + text + "\". " + Usage);
                    break;
                default: throw new ArgumentException("Unknown option " + args[i] + ". " + Usage);
            }
        }
        return new DesktopOptions(dataDir, shippedDir, frames);
    }
}
