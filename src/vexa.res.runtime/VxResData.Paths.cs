using VexaLib.Core;

namespace Vexa.Res;

public static partial class VxResData
{
    /// <summary>
    /// persistent data directory + "/AssetBundle/" + <paramref name="bundleName"/> + ".vbundle", in the write-path
    /// buffer. Throws <see cref="ArgumentException"/> for a bundle name over <see cref="MaxNameLength"/>.
    /// </summary>
    public static ReadOnlySpan<char> GetWritePath(ReadOnlySpan<char> bundleName) => GetWritePath(ResState.Current, bundleName);

    /// <summary>
    /// shipped data directory + "/AssetBundle/" + <paramref name="bundleName"/> + ".vbundle", in the read-path
    /// buffer. Throws <see cref="ArgumentException"/> for a bundle name over <see cref="MaxNameLength"/>.
    /// </summary>
    public static ReadOnlySpan<char> GetReadPath(ReadOnlySpan<char> bundleName) => GetReadPath(ResState.Current, bundleName);

    internal static ReadOnlySpan<char> GetWritePath(ResState s, ReadOnlySpan<char> bundleName)
    {
        CheckBundleName(bundleName);
        if (s.WritePath == null)
        {
            s.WritePath = NewPathBuffer(FileStrategy.WritableDir);
            s.WritePathPrefixLength = s.WritePath.Length;
        }
        NoGcString.Append(s.WritePath, s.WritePathPrefixLength, bundleName, BundleSuffix);
        return s.WritePath;
    }

    internal static ReadOnlySpan<char> GetReadPath(ResState s, ReadOnlySpan<char> bundleName)
    {
        CheckBundleName(bundleName);
        if (s.ReadPath == null)
        {
            s.ReadPath = NewPathBuffer(FileStrategy.ReadOnlyDir);
            s.ReadPathPrefixLength = s.ReadPath.Length;
        }
        NoGcString.Append(s.ReadPath, s.ReadPathPrefixLength, bundleName, BundleSuffix);
        return s.ReadPath;
    }

    /// <summary>
    /// The byte offset of the bundle data in the file: with <see cref="UsingEncrypt"/> set, a head as long as the
    /// bundle's file name (name length + 8 for ".vbundle"); otherwise 0.
    /// </summary>
    public static ulong GetHeadOffset(ReadOnlySpan<char> bundleName) => GetHeadOffset(ResState.CurrentNames, bundleName);

    internal static ulong GetHeadOffset(ResNames n, ReadOnlySpan<char> bundleName) =>
        n.UsingEncrypt ? (ulong)(bundleName.Length + BundleSuffix.Length) : 0UL;

    /// <summary>The path of the bundle file below either data directory: "AssetBundle/" + <paramref name="bundleName"/> + ".vbundle".</summary>
    internal static string BundleFile(ReadOnlySpan<char> bundleName)
    {
        CheckBundleName(bundleName);
        return string.Concat(VxPath.AssetBundlePath + "/", bundleName, BundleSuffix);
    }

    /// <summary>
    /// The bundle name of a bundle file path: what lies between the last "/AssetBundle/" and the last ".vbundle",
    /// in <see cref="NoGcBundleName"/>. Empty (no bundle) when the pattern is missing, "/AssetBundle/" starts the
    /// path, nothing lies between, or the name is longer than any bundle name can be.
    /// </summary>
    public static ReadOnlySpan<char> FilePath2BundleName(ReadOnlySpan<char> filePath) => FilePath2BundleName(ResState.CurrentNames, filePath);

    internal static ReadOnlySpan<char> FilePath2BundleName(ResNames n, ReadOnlySpan<char> filePath)
    {
        var s = filePath.LastIndexOf(AssetBundleDirPart) + AssetBundleDirPart.Length;
        var e = filePath.LastIndexOf(BundleSuffix);
        if (s < AssetBundleDirPart.Length + 1 || s >= e || e - s > MaxNameLength) return default;
        NoGcString.SubString(n.BundleName, filePath, s, e - 1);
        return n.BundleName;
    }

    private static NoGcString NewPathBuffer(string dir)
    {
        var buffer = new NoGcString(dir.Length + AssetBundleDirPart.Length + BundleSuffix.Length + MaxNameLength);
        NoGcString.Append(buffer, 0, dir, AssetBundleDirPart);
        return buffer;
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
