using VexaLib.Core;

namespace Vexa.Res;

/// <summary>
/// Plain files of the two data directories, the hot-updated copy in the persistent data directory taking
/// precedence over the shipped one. Main thread.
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

    private static string? _writePrefix;
    private static string? _readPrefix;

    /// <summary>
    /// persistent data directory + "/" + <paramref name="fileName"/>; null for an empty name. The first call
    /// creates the persistent data directory when it is missing.
    /// </summary>
    public static string? GetWritePath(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (_writePrefix == null)
        {
            var dir = VxPathInternal.WritableDir;
            Directory.CreateDirectory(dir);
            _writePrefix = dir + "/";
        }
        return _writePrefix + fileName;
    }

    /// <summary>shipped data directory + "/" + <paramref name="fileName"/>; null for an empty name. The prefix is built on first use.</summary>
    public static string? GetReadPath(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        _readPrefix ??= FileStrategy.ReadOnlyDir + "/";
        return _readPrefix + fileName;
    }

    /// <summary>
    /// The bytes of <paramref name="fileName"/>: the writable copy when it exists, otherwise the shipped file
    /// through <see cref="VxPathInternal.ReadAllBytesFromReadPath"/> (which leaves a writable copy behind);
    /// null when neither can be read. Blocks until the file is read.
    /// </summary>
    public static byte[]? ReadAllBytes(string? fileName)
    {
        var writePath = GetWritePath(fileName);
        if (writePath == null) return null;
        if (File.Exists(writePath)) return File.ReadAllBytes(writePath);
        return VxPathInternal.ReadAllBytesFromReadPath(fileName);
    }

    /// <summary>Forgets the built prefixes; test fixtures call it between engine hosts.</summary>
    internal static void ResetPrefixes()
    {
        _writePrefix = null;
        _readPrefix = null;
    }
}
