namespace Vexa.Engine;

/// <summary>
/// Where one entry of a <see cref="BundleArchive"/> lies and how it is stored (0 stored, 8 deflated). <see cref="Crc"/>
/// is the directory's checksum of the payload, known only where the directory was read; the writer's index leaves
/// it 0 and the local header gives it.
/// </summary>
internal readonly record struct ArchiveEntry(int Method, long CompressedSize, long Size, long LocalHeaderOffset, uint Crc = 0);
