namespace VexaLib.Framework.Update;

/// <summary>
/// Confines the paths of a server's file list to the persistent data directory: a path may begin with one "/" (the
/// list's format allows it), but one that is absolute beyond that, has a ".." segment, holds a NUL character, names
/// no file or resolves outside the directory is refused. Any thread.
/// </summary>
internal static class HotfixPaths
{
    /// <summary>Why <paramref name="path"/> is refused below <paramref name="root"/>, or null when it is not.</summary>
    public static string? Refusal(string root, ReadOnlySpan<char> path)
    {
        var relative = path.StartsWith('/') ? path[1..] : path;
        if (relative.IsEmpty || relative.EndsWith('/') || relative.EndsWith('\\')) return Refused(path, "it names no file");
        if (relative.Contains('\0')) return Refused(path, "it holds a NUL character");
        if (relative[0] is '/' or '\\' || Path.IsPathRooted(relative)) return Refused(path, "it is an absolute path");
        foreach (var range in relative.SplitAny('/', '\\'))
        {
            if (relative[range] is "..") return Refused(path, "it leads out of its directory through \"..\"");
        }
        var full = Path.GetFullPath(Path.Join(root, relative));
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) return Refused(path, "it resolves outside " + rootFull);
        return null;
    }

    /// <summary>The full path of <paramref name="path"/> below <paramref name="root"/>.</summary>
    /// <exception cref="InvalidDataException">The path is refused (<see cref="Refusal"/>).</exception>
    public static string Resolve(string root, string path)
    {
        var refusal = Refusal(root, path);
        if (refusal != null) throw new InvalidDataException(refusal);
        return Path.GetFullPath(Path.Join(root, path.StartsWith('/') ? path[1..] : path));
    }

    private static string Refused(ReadOnlySpan<char> path, string why) =>
        "The file list entry \"" + path.ToString() + "\" is refused: " + why + "; nothing of the hot update is written.";
}
