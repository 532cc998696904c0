namespace Vexa.BundleBuilder;

/// <summary>What a build wrote: each bundle with its file size, and the two file lists.</summary>
public sealed class BuildReport
{
    /// <summary>Bundle name (as the loader opens it) → file size in bytes, ordered by name.</summary>
    public required IReadOnlyList<(string Bundle, long Size)> Bundles { get; init; }

    /// <summary>The shipped set's "_files.txt" text.</summary>
    public required string ShippedList { get; init; }

    /// <summary>The game database's tables with their row counts, in the order written; empty without a database.</summary>
    public IReadOnlyList<(string Table, int Rows)> Tables { get; init; } = [];

    /// <summary>The hot-update set's "_files.txt" text (empty without a hot-update set).</summary>
    public required string HotList { get; init; }
}
