using Vexa.Tools.PackModules;

// PackModules --scripts __Scripts.dll --gameplay GamePlay.dll --assets samples/Assets --out DIR
// Writes the shipped data directory of the sample (see tools/PackModules/README.md); exit 2 for a bad command line.
Dictionary<string, string> options;
try
{
    options = PackOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

var written = ShippedDataWriter.Write(options["--scripts"], options["--gameplay"], options["--assets"], options["--out"]);
Console.WriteLine("PackModules: " + written + " files written to " + options["--out"]);
return 0;
