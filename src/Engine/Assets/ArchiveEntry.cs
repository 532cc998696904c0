namespace Vexa.Engine;

/// <summary>One entry of a <see cref="BundleArchive"/>'s directory: its name, how it is stored and where.</summary>
internal sealed record ArchiveEntry(string Name, int Method, long CompressedSize, long Size, long LocalHeaderOffset);
