using System.Text;
using Vexa.Engine;

namespace VexaLib.Framework.Utils;

public static partial class GLobal
{
    /// <summary>
    /// Deletes the directory <paramref name="path"/> with all its contents when it exists. Links inside it are
    /// removed as links: what they point to, inside the tree or outside it, is never entered.
    /// </summary>
    public static void DeleteDir(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var root = new DirectoryInfo(path);
        if (!root.Exists) return;
        if (root.LinkTarget != null)
        {
            root.Delete();
            return;
        }
        DeleteTree(root);
    }

    /// <summary>
    /// Copies <paramref name="from"/> into <paramref name="to"/> recursively, overwriting files; <paramref name="to"/>
    /// is created when missing and a missing <paramref name="from"/> copies nothing. Links (to files or directories)
    /// are skipped, so the copy holds only what lies inside <paramref name="from"/>.
    /// </summary>
    public static void CopyDir(string from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        ArgumentException.ThrowIfNullOrEmpty(to);
        var source = new DirectoryInfo(from);
        if (!source.Exists || source.LinkTarget != null) return;
        Directory.CreateDirectory(to);
        foreach (var sub in source.EnumerateDirectories())
        {
            if (sub.LinkTarget != null) continue;
            CopyDir(sub.FullName, Path.Combine(to, sub.Name));
        }
        foreach (var file in source.EnumerateFiles())
        {
            if (file.LinkTarget != null) continue;
            file.CopyTo(Path.Combine(to, file.Name), overwrite: true);
        }
    }

    /// <summary>
    /// The bytes of <paramref name="fileName"/> in the shipped data directory, read through the engine's package
    /// reader (a plain directory or a "://" location), blocking the calling thread. A missing or unreadable file
    /// gives null, or with <paramref name="mustHave"/> fails ("The file {0} is not exists" for a missing one).
    /// Names that lead out of the shipped data directory are refused.
    /// </summary>
    public static byte[]? LoadFileBytesFromStreamingAssets(string fileName, bool mustHave)
    {
        var path = ShippedPath(fileName);
        byte[]? bytes;
        try
        {
            bytes = PackageFile.ReadAllBytes(path);
        }
        catch (Exception e) when (!mustHave && e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidDataException)
        {
            return null;
        }
        if (bytes == null && mustHave) throw new FileNotFoundException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "The file {0} is not exists", path), path);
        return bytes;
    }

    /// <summary>The UTF-8 text of <paramref name="fileName"/> in the shipped data directory, as <see cref="LoadFileBytesFromStreamingAssets"/> reads it.</summary>
    public static string? LoadFileTextFromStreamingAssets(string fileName, bool mustHave)
    {
        var bytes = LoadFileBytesFromStreamingAssets(fileName, mustHave);
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    private static void DeleteTree(DirectoryInfo directory)
    {
        foreach (var entry in directory.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub && sub.LinkTarget == null) DeleteTree(sub);
            else entry.Delete();
        }
        directory.Delete();
    }

    // The shipped directory joined with a relative name that stays inside it.
    private static string ShippedPath(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var root = Application.ShippedDataPath;
        var relative = fileName.Replace('\\', '/').TrimStart('/');
        if (Path.IsPathRooted(relative) || relative.Split('/').Any(static part => part == ".."))
            throw new ArgumentException("A shipped file name must stay inside the shipped data directory: " + fileName, nameof(fileName));
        return root.EndsWith('/') ? root + relative : root + "/" + relative;
    }
}
