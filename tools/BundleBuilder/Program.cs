/*
 * Parses the command line into local variables, passes them to BundleBuild.Run as one request, and
 * prints the sizes and row counts it reports. Parsing and building have separate try blocks, so a
 * bad argument prints the usage text while a bad source prints only its own message. Exceptions of
 * other types are not caught here.
 */
using Vexa.BundleBuilder;

// Vexa.BundleBuilder: asset sources -> shipped data directory and hot-update set.
// Exit codes: 0 built, 1 a bad source (the message names the file), 2 a bad command line.
const string Usage = "usage: Vexa.BundleBuilder --source DIR --out DIR [--hot DIR] [--description FILE] [--version TEXT]"
    + " [--module FILE.dll]... [--text ASSET=FILE]... [--entry BUNDLE:NAME.KIND=FILE]...";

string? source = null, output = null, hot = null, description = null, version = null;
var modules = new List<string>();
var texts = new List<(string, string)>();
var entries = new List<ExtraEntry>();
try
{
    for (var i = 0; i < args.Length; i++)
    {
        // Steps i onto the value, so the loop's own i++ then moves to the next option. When
        // nothing follows, i is unchanged and the message names the option itself.
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value.");
        switch (args[i])
        {
            case "--source": source = Value(); break;
            case "--out": output = Value(); break;
            case "--hot": hot = Value(); break;
            case "--description": description = Value(); break;
            case "--version": version = Value(); break;
            case "--module": modules.Add(Value()); break;
            case "--text":
                // Splits at the first '=' only, so the file path may itself contain '='. An empty
                // path also ends as a usage error, since Path.GetFullPath throws ArgumentException
                // for it.
                var text = Value().Split('=', 2);
                if (text.Length != 2 || text[0].Length == 0) throw new ArgumentException("--text takes ASSET=FILE.");
                texts.Add((text[0], Path.GetFullPath(text[1])));
                break;
            case "--entry":
                var entry = Value().Split('=', 2);
                var head = entry[0].Split(':', 2);
                // The last dot separates name from kind, so "ui:logo.v2.textasset=a.bin" gives
                // bundle "ui", name "logo.v2" and kind "textasset". A missing colon or dot gives
                // -1 and an empty name gives 0, both refused by the check below.
                var dot = head.Length == 2 ? head[1].LastIndexOf('.') : -1;
                if (entry.Length != 2 || dot <= 0) throw new ArgumentException("--entry takes BUNDLE:NAME.KIND=FILE.");
                entries.Add(new ExtraEntry(head[0], head[1][..dot], head[1][(dot + 1)..], Path.GetFullPath(entry[1])));
                break;
            default: throw new ArgumentException("unknown argument " + args[i] + ".");
        }
    }
    if (source == null || output == null) throw new ArgumentException("--source and --out are required.");
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

try
{
    var report = BundleBuild.Run(new BuildRequest
    {
        SourceDir = source,
        OutDir = output,
        HotDir = hot,
        DescriptionFile = description,
        Version = version,
        Modules = modules,
        Texts = texts,
        Entries = entries,
    });
    foreach (var (bundle, size) in report.Bundles) Console.WriteLine($"{bundle,-32} {size,10:N0} bytes");
    // "table " takes 6 characters and the name 26, matching the 32 of the bundle lines, so the
    // numbers line up unless a name is longer.
    foreach (var (table, rows) in report.Tables) Console.WriteLine($"table {table,-26} {rows,10:N0} rows");
    Console.WriteLine($"{report.Bundles.Count} bundles, {report.Bundles.Sum(b => b.Size):N0} bytes, in {Path.GetFullPath(output)}");
    return 0;
}
catch (BundleBuildException e)
{
    Console.Error.WriteLine("bundle build failed: " + e.Message);
    return 1;
}
