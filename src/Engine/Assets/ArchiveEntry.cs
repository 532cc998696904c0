namespace Vexa.Engine;

/// <summary>Where one entry of a <see cref="BundleArchive"/> lies and how it is stored (0 stored, 8 deflated).</summary>
internal readonly record struct ArchiveEntry(int Method, long CompressedSize, long Size, long LocalHeaderOffset);
