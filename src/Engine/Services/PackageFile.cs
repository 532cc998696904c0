using System.IO.Compression;

namespace Vexa.Engine;

/// <summary>
/// The one reader of shipped-or-plain paths: plain file paths, "file://" addresses of plain files, and
/// "jar:file://archive!/entry" addresses of entries inside a package archive (as phone packages store them),
/// so callers never branch on "://". Blocks the calling thread; meant for start-up and small files.
/// </summary>
public static class PackageFile
{
    /// <summary>Whether <paramref name="path"/> must be read through this reader rather than as a plain file.</summary>
    public static bool IsPackagePath(string path) => path.Contains("://", StringComparison.Ordinal);

    /// <summary>The bytes of the file at <paramref name="path"/>, a plain path or a package address; null when it does not exist.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.StartsWith("jar:", StringComparison.Ordinal))
        {
            var bang = path.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0) throw new ArgumentException("A package-archive address needs \"!/\" between the archive and the entry: " + path, nameof(path));
            var archivePath = LocalPath(path[4..bang]);
            if (!File.Exists(archivePath)) return null;
            using var archive = ZipFile.OpenRead(archivePath);
            var entry = archive.GetEntry(path[(bang + 2)..]);
            if (entry == null) return null;
            using var stream = entry.Open();
            using var buffer = new MemoryStream((int)entry.Length);
            stream.CopyTo(buffer);
            return buffer.ToArray();
        }
        var local = IsPackagePath(path) ? LocalPath(path) : path;
        return File.Exists(local) ? File.ReadAllBytes(local) : null;
    }

    private static string LocalPath(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile)
            throw new NotSupportedException("Only file:// package addresses can be read here: " + address);
        return uri.LocalPath;
    }
}
