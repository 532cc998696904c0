namespace Vexa.Res;

// Each rule has a form on the current host's buffers and one on buffers passed in, which the loader and
// the facade use once they have fetched their host's state.
public static partial class VxResData
{
    /// <summary>lower(<paramref name="assetName"/>), in <see cref="NoGcAssetName"/>.</summary>
    public static ReadOnlySpan<char> GetToLowerAssetName(ReadOnlySpan<char> assetName) => GetToLowerAssetName(ResState.CurrentNames, assetName);

    /// <summary>lower(<paramref name="assetName"/> + <paramref name="suffix"/>), in <see cref="NoGcAssetName"/>.</summary>
    public static ReadOnlySpan<char> GetToLowerAssetNameWithSuffix(ReadOnlySpan<char> assetName, ReadOnlySpan<char> suffix) =>
        GetToLowerAssetNameWithSuffix(ResState.CurrentNames, assetName, suffix);

    /// <summary>lower(<paramref name="assetName"/> + decimal(<paramref name="id"/>)), in <see cref="NoGcAssetName"/>; ids below 1 write "0".</summary>
    public static ReadOnlySpan<char> GetToLowerAssetNameWithId(ReadOnlySpan<char> assetName, int id) =>
        GetToLowerAssetNameWithId(ResState.CurrentNames, assetName, id);

    /// <summary>lower(<paramref name="langCode"/> + "/" + <paramref name="assetName"/>), in <see cref="NoGcAssetName"/>.</summary>
    public static ReadOnlySpan<char> GetLangAssetName(ReadOnlySpan<char> langCode, ReadOnlySpan<char> assetName) =>
        GetLangAssetName(ResState.CurrentNames, langCode, assetName);

    /// <summary>"s_" + <paramref name="assetName"/>, in <see cref="NoGcBundleName"/>; the caller lowers the scene name.</summary>
    public static ReadOnlySpan<char> GetSceneBundleName(ReadOnlySpan<char> assetName) => GetSceneBundleName(ResState.CurrentNames, assetName);

    /// <summary>"p/" + <paramref name="assetName"/>: a template object's own bundle, in <see cref="NoGcBundleName"/>.</summary>
    public static ReadOnlySpan<char> GetPfbBundleName(ReadOnlySpan<char> assetName) => GetPfbBundleName(ResState.CurrentNames, assetName);

    /// <summary><paramref name="typeName"/> + decimal(<paramref name="ti"/>), in <see cref="NoGcBundleName"/>.</summary>
    public static ReadOnlySpan<char> GetTypeBundleName(ReadOnlySpan<char> typeName, int ti) => GetTypeBundleName(ResState.CurrentNames, typeName, ti);

    /// <summary>lower(<paramref name="typeName"/>), in <see cref="NoGcBundleName"/>.</summary>
    public static ReadOnlySpan<char> GetToLowerTypeName(ReadOnlySpan<char> typeName)
    {
        var n = ResState.CurrentNames;
        NoGcString.ToLower(n.BundleName, typeName);
        return n.BundleName;
    }

    /// <summary>
    /// The folder-derived bundle: "o/" + the part before the last '/', in <see cref="NoGcBundleName"/>; the
    /// constant <see cref="ResAbName"/> when the name has no folder (no '/', or only one in front).
    /// </summary>
    public static ReadOnlySpan<char> GetAssetPathBundleName(ReadOnlySpan<char> assetName) => GetAssetPathBundleName(ResState.CurrentNames, assetName);

    /// <summary>The part after the last '/', in <see cref="NoGcAssetFile"/>; <paramref name="assetName"/> itself when it holds no '/'.</summary>
    public static ReadOnlySpan<char> GetAssetFile(ReadOnlySpan<char> assetName) => GetAssetFile(ResState.CurrentNames, assetName);

    /// <summary>With <see cref="BundleNameFix"/> set, <paramref name="bundleName"/> with each '/' turned into '_', in <see cref="NoGcBundleName"/>; otherwise <paramref name="bundleName"/> unchanged.</summary>
    public static ReadOnlySpan<char> GetFixBundleName(ReadOnlySpan<char> bundleName) => GetFixBundleName(ResState.CurrentNames, bundleName);

    /// <summary>
    /// The type-pack bundle of an asset whose kind is spread over <paramref name="packCount"/> bundles: the kind
    /// name alone for one pack, kind name + (h mod n + n) for n packs, h being the lower-case name's hash and
    /// "mod" keeping h's sign, so the numbers run from 1 to 2n − 1; empty when n is 0 or below.
    /// </summary>
    internal static ReadOnlySpan<char> GetTypePackBundleName(ResTypeEnum kind, ReadOnlySpan<char> lowerAssetName, int packCount) =>
        GetTypePackBundleName(ResState.CurrentNames, kind, lowerAssetName, packCount);

    internal static ReadOnlySpan<char> GetToLowerAssetName(ResNames n, ReadOnlySpan<char> assetName)
    {
        NoGcString.ToLower(n.AssetName, assetName);
        return n.AssetName;
    }

    internal static ReadOnlySpan<char> GetToLowerAssetNameWithSuffix(ResNames n, ReadOnlySpan<char> assetName, ReadOnlySpan<char> suffix)
    {
        NoGcString.ToLower(n.AssetName, assetName, suffix);
        return n.AssetName;
    }

    internal static ReadOnlySpan<char> GetToLowerAssetNameWithId(ResNames n, ReadOnlySpan<char> assetName, int id)
    {
        NoGcString.NumToStr(n.AssetFile, id);
        NoGcString.ToLower(n.AssetName, assetName, n.AssetFile);
        return n.AssetName;
    }

    internal static ReadOnlySpan<char> GetLangAssetName(ResNames n, ReadOnlySpan<char> langCode, ReadOnlySpan<char> assetName)
    {
        // Checked whole first: the name is built in two steps and must not be left half-written.
        if (langCode.Length + 1 + assetName.Length > MaxNameLength)
        {
            throw new ArgumentException("Name too long: \"" + string.Concat(langCode, "/", assetName) + "\" has "
                + (langCode.Length + 1 + assetName.Length) + " characters; its buffer holds " + MaxNameLength + ".");
        }
        NoGcString.Append(n.AssetName, 0, "/", assetName);
        NoGcString.ToLower(n.AssetName, langCode, n.AssetName);
        return n.AssetName;
    }

    internal static ReadOnlySpan<char> GetSceneBundleName(ResNames n, ReadOnlySpan<char> assetName)
    {
        NoGcString.Append(n.BundleName, 0, ScenePrefix, assetName);
        return n.BundleName;
    }

    internal static ReadOnlySpan<char> GetPfbBundleName(ResNames n, ReadOnlySpan<char> assetName)
    {
        NoGcString.Append(n.BundleName, 0, PrefabPrefix, assetName);
        return n.BundleName;
    }

    internal static ReadOnlySpan<char> GetTypeBundleName(ResNames n, ReadOnlySpan<char> typeName, int ti)
    {
        NoGcString.NumToStr(n.AssetFile, ti);
        NoGcString.Append(n.BundleName, 0, typeName, n.AssetFile);
        return n.BundleName;
    }

    internal static ReadOnlySpan<char> GetAssetPathBundleName(ResNames n, ReadOnlySpan<char> assetName)
    {
        var i = assetName.LastIndexOf('/');
        if (i <= 0) return ResAbName;
        if (OnePrefix.Length + i > MaxNameLength)
        {
            throw new ArgumentException("Name too long: the bundle of \"" + assetName.ToString() + "\" has "
                + (OnePrefix.Length + i) + " characters; its buffer holds " + MaxNameLength + ".");
        }
        NoGcString.SubString(n.BundleName, assetName, 0, i - 1);
        NoGcString.Append(n.BundleName, 0, OnePrefix, n.BundleName);
        return n.BundleName;
    }

    internal static ReadOnlySpan<char> GetAssetFile(ResNames n, ReadOnlySpan<char> assetName)
    {
        var i = assetName.LastIndexOf('/');
        if (i < 0) return assetName;
        NoGcString.SubString(n.AssetFile, assetName, i + 1);
        return n.AssetFile;
    }

    internal static ReadOnlySpan<char> GetFixBundleName(ResNames n, ReadOnlySpan<char> bundleName)
    {
        if (!n.BundleNameFix) return bundleName;
        NoGcString.ToFix(n.BundleName, bundleName);
        return n.BundleName;
    }

    internal static ReadOnlySpan<char> GetTypePackBundleName(ResNames n, ResTypeEnum kind, ReadOnlySpan<char> lowerAssetName, int packCount)
    {
        if (packCount <= 0) return default;
        var kindName = Enum2TypeName(kind) ?? throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a resource kind.");
        if (packCount == 1) return kindName;
        return GetTypeBundleName(n, kindName, GetHashCode(lowerAssetName) % packCount + packCount);
    }
}
