using VexaLib.Core;

namespace Vexa.Res;

public static partial class VxResData
{
    // Each path buffer keeps its directory part, written once; calls overwrite only what follows it.
    private static NoGcString? _writePath;
    private static int _writePrefixLength;
    private static NoGcString? _readPath;
    private static int _readPrefixLength;

    /// <summary>
    /// persistent data directory + "/AssetBundle/" + <paramref name="bundleName"/> + ".vbundle", in the write-path
    /// buffer. Throws <see cref="ArgumentException"/> for a bundle name over <see cref="MaxNameLength"/>.
    /// </summary>
    public static ReadOnlySpan<char> GetWritePath(ReadOnlySpan<char> bundleName)
    {
        CheckBundleName(bundleName);
        if (_writePath == null) (_writePath, _writePrefixLength) = NewPathBuffer(FileStrategy.WritableDir);
        NoGcString.Append(_writePath, _writePrefixLength, bundleName, BundleSuffix);
        return _writePath;
    }

    /// <summary>
    /// shipped data directory + "/AssetBundle/" + <paramref name="bundleName"/> + ".vbundle", in the read-path
    /// buffer. Throws <see cref="ArgumentException"/> for a bundle name over <see cref="MaxNameLength"/>.
    /// </summary>
    public static ReadOnlySpan<char> GetReadPath(ReadOnlySpan<char> bundleName)
    {
        CheckBundleName(bundleName);
        if (_readPath == null) (_readPath, _readPrefixLength) = NewPathBuffer(FileStrategy.ReadOnlyDir);
        NoGcString.Append(_readPath, _readPrefixLength, bundleName, BundleSuffix);
        return _readPath;
    }

    /// <summary>
    /// The byte offset of the bundle data in the file: with <see cref="UsingEncrypt"/> set, a head as long as the
    /// bundle's file name (name length + 8 for ".vbundle"); otherwise 0.
    /// </summary>
    public static ulong GetHeadOffset(ReadOnlySpan<char> bundleName) =>
        UsingEncrypt ? (ulong)(bundleName.Length + BundleSuffix.Length) : 0UL;

    /// <summary>
    /// The bundle name of a bundle file path: what lies between the last "/AssetBundle/" and the last ".vbundle",
    /// in <see cref="NoGcBundleName"/>. Empty (no bundle) when the pattern is missing, "/AssetBundle/" starts the
    /// path, nothing lies between, or the name is longer than any bundle name can be.
    /// </summary>
    public static ReadOnlySpan<char> FilePath2BundleName(ReadOnlySpan<char> filePath)
    {
        var s = filePath.LastIndexOf(AssetBundleDirPart) + AssetBundleDirPart.Length;
        var e = filePath.LastIndexOf(BundleSuffix);
        if (s < AssetBundleDirPart.Length + 1 || s >= e || e - s > MaxNameLength) return default;
        NoGcString.SubString(NoGcBundleName, filePath, s, e - 1);
        return NoGcBundleName;
    }

    private static (NoGcString Buffer, int PrefixLength) NewPathBuffer(string dir)
    {
        var buffer = new NoGcString(dir.Length + AssetBundleDirPart.Length + BundleSuffix.Length + MaxNameLength);
        NoGcString.Append(buffer, 0, dir, AssetBundleDirPart);
        return (buffer, buffer.Length);
    }

    private static void CheckBundleName(ReadOnlySpan<char> bundleName)
    {
        if (bundleName.Length > MaxNameLength)
        {
            throw new ArgumentException("Bundle name too long: \"" + bundleName.ToString() + "\" has " + bundleName.Length
                + " characters; the limit is " + MaxNameLength + ".");
        }
    }
}
