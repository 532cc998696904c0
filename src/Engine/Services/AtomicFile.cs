namespace Vexa.Engine;

/// <summary>
/// Writes that a crash at any instant leaves either the old file or the complete new one, never a torn one:
/// the bytes go to a temporary file beside the target, are flushed to the disk, and the temporary file is
/// then moved over the target. Any thread; the directory of the target is created when missing.
/// </summary>
public static class AtomicFile
{
    /// <summary>The suffix of the temporary file beside a target while it is written.</summary>
    public const string TemporarySuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = OpenTemporary(path, out var temporary);
        try
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            Discard(stream, temporary);
            throw;
        }
        stream.Dispose();
        Commit(temporary, path);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes the target through <paramref name="write"/>; if it throws, the target is untouched and the temporary file removed.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var stream = OpenTemporary(path, out var temporary);
        try
        {
            write(stream);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            Discard(stream, temporary);
            throw;
        }
        stream.Dispose();
        Commit(temporary, path);
    }

    /// <summary>
    /// Opens the temporary file of <paramref name="path"/> for a write that spans more than one call (a download);
    /// the caller flushes, closes and then calls <see cref="Commit"/>, or deletes <paramref name="temporaryPath"/> to give up.
    /// </summary>
    public static FileStream OpenTemporary(string path, out string temporaryPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        temporaryPath = path + TemporarySuffix;
        return new FileStream(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
    }

    /// <summary>Moves the complete, closed temporary file over <paramref name="path"/>.</summary>
    public static void Commit(string temporaryPath, string path) => File.Move(temporaryPath, path, overwrite: true);

    private static void Discard(FileStream stream, string temporary)
    {
        stream.Dispose();
        try { File.Delete(temporary); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
