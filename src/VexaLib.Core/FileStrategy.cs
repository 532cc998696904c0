using Vexa.Engine;

namespace VexaLib.Core;

/// <summary>
/// The framework's file locations: the writable persistent data directory, where hot-updated files live and
/// take precedence, and the read-only shipped data directory of the installed package. Main thread.
/// </summary>
public static partial class FileStrategy
{
    /// <summary>The hot-update file list, in the persistent data directory.</summary>
    public const string HotFixListFile = "_files.txt";

    /// <summary>The name of the game's code module.</summary>
    public const string HotFixDll = "__Scripts";

    private static string _writableDir = "";
    private static string? _writableAssetBundleDir;

    /// <summary>
    /// The persistent data directory. Read from the engine on first use and kept for the life of the process,
    /// so every later call returns the same path even if the engine's answer changes.
    /// </summary>
    public static string WritableDir
    {
        get
        {
            if (_writableDir.Length == 0) _writableDir = Application.PersistentDataPath;
            return _writableDir;
        }
    }

    /// <summary>
    /// The shipped data directory, read from the engine on every use. A path holding "://" is not a plain
    /// directory: its files are read through <see cref="PackageFile"/>.
    /// </summary>
    public static string ReadOnlyDir => Application.ShippedDataPath;

    /// <summary>Where hot-updated bundles live: <see cref="WritableDir"/> + "/AssetBundle".</summary>
    public static string WritableAssetBundleDir => _writableAssetBundleDir ??= WritableDir + "/AssetBundle";

    /// <summary>Forgets the cached directories; test fixtures call it between engine hosts.</summary>
    internal static void ResetCachedDirs()
    {
        _writableDir = "";
        _writableAssetBundleDir = null;
    }
}
