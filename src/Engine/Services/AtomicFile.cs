namespace Vexa.Engine;

/// <summary>
/// Writes that a crash at any instant leaves either the old file or the complete new one, never a torn one:
/// the bytes go to a temporary file beside the target, are flushed to the disk (unless a caller asks otherwise and
/// makes the file durable later), and the temporary file is then moved over the target. Any thread; the directory of the target is created when missing.
/// </summary>
public static class AtomicFile
{
    /// <summary>The suffix of the temporary file beside a target while it is written.</summary>
    public const string TemporarySuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, flushToDisk: true);

    /// <summary>
    /// Writes <paramref name="bytes"/> as the target in one move. Without <paramref name="flushToDisk"/> the move still
    /// survives a killed process (the system keeps the written pages), but not a power loss until the caller makes the
    /// file durable (<see cref="FlushToDisk"/>).
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk)
    {
        // Written in one call, so the stream needs no buffer of its own; its blocks are reserved up front, which on
        // delayed-allocation file systems costs a fraction of allocating them as the bytes land.
        using var stream = Open(path, out var temporary, bufferSize: 0, bytes.Length);
        try
        {
            stream.Write(bytes);
            if (flushToDisk) stream.Flush(flushToDisk: true);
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
    public static FileStream OpenTemporary(string path, out string temporaryPath) => Open(path, out temporaryPath, 64 * 1024, preallocationSize: 0);

    /// <summary>Flushes the complete file at <paramref name="path"/> (one written without flushing) to the disk.</summary>
    public static void FlushToDisk(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Moves the complete, closed temporary file over <paramref name="path"/>.</summary>
    public static void Commit(string temporaryPath, string path) => File.Move(temporaryPath, path, overwrite: true);

    private static FileStream Open(string path, out string temporaryPath, int bufferSize, long preallocationSize)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        temporaryPath = path + TemporarySuffix;
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = bufferSize,
            PreallocationSize = preallocationSize,
        };
        try
        {
            return new FileStream(temporaryPath, options);
        }
        catch (DirectoryNotFoundException)
        {
            // Looked for only when missing: most writes go to a directory that exists.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return new FileStream(temporaryPath, options);
        }
    }

    private static void Discard(FileStream stream, string temporary)
    {
        stream.Dispose();
        try { File.Delete(temporary); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
