/*
 * Turns the argument array into a map from option name to full path, throwing ArgumentException
 * with the usage text on bad input, which the program reports before exiting with 2.
 */
namespace Vexa.Tools.PackModules;

/// <summary>The command line: four options, each with a value, all required.</summary>
internal static class PackOptions
{
    public const string Usage = "usage: PackModules --scripts __Scripts.dll --gameplay GamePlay.dll --assets DIR --out DIR";

    private static readonly string[] s_names = ["--scripts", "--gameplay", "--assets", "--out"];

    public static Dictionary<string, string> Parse(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i += 2)
        {
            // Arguments are read in pairs, so a known name in last place has no value and fails
            // here too.
            if (Array.IndexOf(s_names, args[i]) < 0 || i + 1 >= args.Length) throw new ArgumentException("Unknown option or missing value: " + args[i] + ". " + Usage);
            // A repeated option overwrites the earlier value. Relative paths resolve against the
            // current directory.
            options[args[i]] = Path.GetFullPath(args[i + 1]);
        }
        foreach (var name in s_names)
        {
            if (!options.ContainsKey(name)) throw new ArgumentException("Missing " + name + ". " + Usage);
        }
        return options;
    }
}
