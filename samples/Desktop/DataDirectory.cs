namespace Vexa.Desktop;

/// <summary>The persistent data directory, checked before the engine starts: it must be a directory the client can write to.</summary>
internal static class DataDirectory
{
    /// <summary>
    /// Creates <paramref name="path"/> when missing and proves it writable with a file that is deleted at once; null when
    /// it can be used, else one sentence saying why not.
    /// </summary>
    public static string? Prepare(string path)
    {
        var subject = "The persistent data directory " + path;
        if (File.Exists(path)) return subject + " is a file, not a directory; choose a directory with --data-dir DIR.";
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return subject + " cannot be created: " + WhyNotCreated(path, e) + "; choose another with --data-dir DIR.";
        }
        try
        {
            using var probe = new FileStream(Path.Combine(path, ".write-test-" + Environment.ProcessId), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            probe.WriteByte(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return subject + " is not writable (" + e.Message.TrimEnd('.') + "); choose another with --data-dir DIR.";
        }
        return null;
    }

    // The system's message names a part of the path it tried last, which is seldom the reason; the nearest existing
    // ancestor usually is: a file where a directory should be, or one the user may not write into.
    private static string WhyNotCreated(string path, Exception e)
    {
        for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) return dir + " is a file";
            if (Directory.Exists(dir)) return e is UnauthorizedAccessException ? "no permission to write into " + dir : dir + " does not accept new directories (" + e.Message.TrimEnd('.') + ")";
        }
        return e.Message.TrimEnd('.');
    }
}
