using System.IO.Compression;

namespace Vexa.Engine;

/// <summary>
/// The one reader of shipped-or-plain paths: plain file paths, "file://" addresses of plain files, and
/// "jar:file://archive!/entry" addresses of entries inside a package archive (as phone packages store them),
/// so callers never branch on "://". Blocks the calling thread; meant for start-up and small files.
/// </summary>
public static class PackageFile
{
    private const long DeflateMaxRatio = 1032;
    private const long LikelyRatio = 16;
    private const int MinCapacity = 64 * 1024;

    /// <summary>Whether <paramref name="path"/> must be read through this reader rather than as a plain file.</summary>
    public static bool IsPackagePath(string path) => path.Contains("://", StringComparison.Ordinal);

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>, a plain path or a package address; null when it does not exist.
    /// An archive entry is read to its end, its buffer sized by no more than the entry's stored bytes can hold,
    /// whatever length it claims.
    /// </summary>
    public static byte[]? ReadAllBytes(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.StartsWith("jar:", StringComparison.Ordinal))
        {
            var bang = path.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0) throw new ArgumentException("A package-archive address needs \"!/\" between the archive and the entry: " + path, nameof(path));
            var archivePath = LocalPath(path[4..bang]);
            if (!File.Exists(archivePath)) return null;
            using var file = File.OpenRead(archivePath);
            using var archive = new ZipArchive(file, ZipArchiveMode.Read);
            var entry = archive.GetEntry(path[(bang + 2)..]);
            if (entry == null) return null;
            using var stream = entry.Open();
            return ReadToEnd(stream, CapacityFor(entry, file.Length));
        }
        var local = IsPackagePath(path) ? LocalPath(path) : path;
        return File.Exists(local) ? File.ReadAllBytes(local) : null;
    }

    // The sizes an entry claims are only claims: its stored bytes lie in the archive, and deflate makes at most 1032
    // bytes of one. The buffer starts at the claimed length within a few times the stored bytes, so that a damaged or
    // hostile claim allocates no more than the entry could hold, and grows for an entry that holds more.
    private static int CapacityFor(ZipArchiveEntry entry, long archiveLength)
    {
        var stored = Math.Clamp(entry.CompressedLength, 0, archiveLength);
        var likely = Math.Max(stored * LikelyRatio, MinCapacity);
        return (int)Math.Clamp(Math.Min(entry.Length, Math.Min(stored * DeflateMaxRatio, likely)), 0, Array.MaxLength);
    }

    private static byte[] ReadToEnd(Stream stream, int capacity)
    {
        var buffer = GC.AllocateUninitializedArray<byte>(capacity);
        var filled = 0;
        while (true)
        {
            filled += stream.ReadAtLeast(buffer.AsSpan(filled), buffer.Length - filled, throwOnEndOfStream: false);
            if (filled < buffer.Length) return buffer.AsSpan(0, filled).ToArray();
            var next = stream.ReadByte();
            if (next < 0) return buffer;
            if (buffer.Length == Array.MaxLength) throw new IOException("The entry is larger than an array can hold.");
            Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, MinCapacity), Array.MaxLength));
            buffer[filled++] = (byte)next;
        }
    }

    private static string LocalPath(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile)
            throw new NotSupportedException("Only file:// package addresses can be read here: " + address);
        return uri.LocalPath;
    }
}
