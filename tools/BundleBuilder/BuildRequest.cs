namespace Vexa.BundleBuilder;

/// <summary>What one build reads and where it writes.</summary>
public sealed class BuildRequest
{
    /// <summary>The folder of asset sources; asset names are paths below it.</summary>
    public required string SourceDir { get; init; }

    /// <summary>The shipped data directory to produce (replaced whole on success, untouched on failure).</summary>
    public required string OutDir { get; init; }

    /// <summary>The hot-update set to produce (bundles and their "_files.txt"), or null for none.</summary>
    public string? HotDir { get; init; }

    /// <summary>The build description; null means "build.json" in the source folder, when it exists.</summary>
    public string? DescriptionFile { get; init; }

    /// <summary>Overrides the description's version.</summary>
    public string? Version { get; init; }

    /// <summary>Assemblies loaded before the build so that templates may name their component types.</summary>
    public IReadOnlyList<string> Modules { get; init; } = [];

    /// <summary>Extra text assets (asset name → file), assigned to bundles like any source.</summary>
    public IReadOnlyList<(string AssetName, string File)> Texts { get; init; } = [];

    /// <summary>Extra prebuilt entries, put into their named bundles unchanged.</summary>
    public IReadOnlyList<ExtraEntry> Entries { get; init; } = [];
}
