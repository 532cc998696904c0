using Vexa.Engine;

namespace VexaLib.Core;

/// <summary>
/// The framework's file locations: the writable persistent data directory, where hot-updated files live and
/// take precedence, and the read-only shipped data directory of the installed package. The directories are
/// those of the current engine host. Main thread.
/// </summary>
public static partial class FileStrategy
{
    /// <summary>The hot-update file list, in the persistent data directory.</summary>
    public const string HotFixListFile = "_files.txt";

    /// <summary>The name of the game's code module.</summary>
    public const string HotFixDll = "__Scripts";

    private static FileStrategyState State => EngineHost.Current.Services.GetOrAdd(static _ => new FileStrategyState());

    /// <summary>
    /// The persistent data directory. Read from the engine on first use and kept for the life of the host,
    /// so every later call returns the same path even if the engine's answer changes.
    /// </summary>
    public static string WritableDir => State.WritableDir;

    /// <summary>
    /// The shipped data directory, read from the engine on every use. A path holding "://" is not a plain
    /// directory: its files are read through <see cref="PackageFile"/>.
    /// </summary>
    public static string ReadOnlyDir => Application.ShippedDataPath;

    /// <summary>Where hot-updated bundles live: <see cref="WritableDir"/> + "/AssetBundle".</summary>
    public static string WritableAssetBundleDir => State.WritableAssetBundleDir;

    /// <summary>
    /// Where to read <paramref name="relativePath"/> ('/'-separated, below either data directory) from: the
    /// hot-updated copy <see cref="WritableDir"/> + "/" + path when that file exists, otherwise the shipped
    /// <see cref="ReadOnlyDir"/> + "/" + path, which need not exist and may be a package address holding "://"
    /// (read it with <see cref="PackageFile.ReadAllBytes"/>). Checks the disk once, blocking. Main thread.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="relativePath"/> is null or empty.</exception>
    public static string HotUpdatedFirst(string relativePath) => HotUpdatedFirst(relativePath, out _);

    /// <summary>As <see cref="HotUpdatedFirst(string)"/>; <paramref name="hotUpdated"/> tells whether the answer is the hot-updated copy.</summary>
    public static string HotUpdatedFirst(string relativePath, out bool hotUpdated)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        var writable = WritableDir + "/" + relativePath;
        hotUpdated = File.Exists(writable);
        return hotUpdated ? writable : ReadOnlyDir + "/" + relativePath;
    }
}
