using System.Text;

namespace Vexa.BundleBuilder.Tests;

/// <summary>A temporary folder of asset sources with an output folder beside it.</summary>
internal sealed class SourceTree : IDisposable
{
    public SourceTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-builder-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "src");
        Out = Path.Combine(Root, "out", "data");
        Hot = Path.Combine(Root, "out", "hot");
        Directory.CreateDirectory(Source);
    }

    public string Root { get; }
    public string Source { get; }
    public string Out { get; }
    public string Hot { get; }

    /// <summary>The repository's root, found from the test's output folder.</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "Vexa.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("Vexa.slnx not found above " + AppContext.BaseDirectory);
            return dir;
        }
    }

    /// <summary>A small valid PNG (one of the sample's icons).</summary>
    public static byte[] Png => File.ReadAllBytes(Path.Combine(RepoRoot, "samples", "Assets", "icons", "gold.png"));

    public SourceTree Text(string relative, string text) => Bytes(relative, Encoding.UTF8.GetBytes(text));

    public SourceTree Image(string relative) => Bytes(relative, Png);

    public SourceTree Bytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>A template whose root carries one component of <paramref name="type"/> with the given stored fields (JSON).</summary>
    public SourceTree Template(string relative, string type = "Vexa.Engine.Image", string fields = "{}") =>
        Text(relative, "{ \"format\": 1, \"root\": { \"name\": \"" + Path.GetFileNameWithoutExtension(relative)
            + "\", \"components\": [ { \"type\": \"" + type + "\", \"fields\": " + fields + " } ] } }");

    public BuildReport Build(string? version = null) =>
        BundleBuild.Run(new BuildRequest { SourceDir = Source, OutDir = Out, HotDir = Hot, Version = version });

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
