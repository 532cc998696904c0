using VexaLib.Core;

namespace Vexa.Res;

/// <summary>
/// Plain files of the two data directories of the current engine host, the hot-updated copy in the persistent
/// data directory taking precedence over the shipped one. Main thread.
/// </summary>
public static class VxPath
{
    /// <summary>The game's code module.</summary>
    public const string HotfixName = "__Scripts";

    public const string HotfixDll = "__Scripts.dll";

    public const string HotfixPdb = "__Scripts.pdb";

    /// <summary>The hot-update file list.</summary>
    public const string HotfixList = "_files.txt";

    /// <summary>The sub-folder of either data directory that holds the bundle files.</summary>
    public const string AssetBundlePath = "AssetBundle";

    /// <summary>
    /// persistent data directory + "/" + <paramref name="fileName"/>; null for an empty name. The first call
    /// in a host creates the persistent data directory when it is missing.
    /// </summary>
    public static string? GetWritePath(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var s = ResState.Current;
        if (s.PlainWritePrefix == null)
        {
            var dir = VxPathInternal.WritableDir;
            Directory.CreateDirectory(dir);
            s.PlainWritePrefix = dir + "/";
        }
        return s.PlainWritePrefix + fileName;
    }

    /// <summary>shipped data directory + "/" + <paramref name="fileName"/>; null for an empty name. The prefix is built on first use in a host.</summary>
    public static string? GetReadPath(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var s = ResState.Current;
        s.PlainReadPrefix ??= FileStrategy.ReadOnlyDir + "/";
        return s.PlainReadPrefix + fileName;
    }

    /// <summary>
    /// The bytes of <paramref name="fileName"/>: the hot-updated copy when it exists
    /// (<see cref="FileStrategy.HotUpdatedFirst(string, out bool)"/>), otherwise the shipped file through
    /// <see cref="VxPathInternal.ReadAllBytesFromReadPath"/> (which leaves a writable copy behind); null for an
    /// empty name and when neither can be read. Blocks until the file is read.
    /// </summary>
    public static byte[]? ReadAllBytes(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var path = FileStrategy.HotUpdatedFirst(fileName, out var hotUpdated);
        return hotUpdated ? File.ReadAllBytes(path) : VxPathInternal.ReadAllBytesFromReadPath(fileName);
    }
}
