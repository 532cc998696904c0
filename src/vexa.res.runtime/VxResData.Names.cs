namespace Vexa.Res;

public static partial class VxResData
{
    /// <summary>lower(<paramref name="assetName"/>), in <see cref="NoGcAssetName"/>.</summary>
    public static ReadOnlySpan<char> GetToLowerAssetName(ReadOnlySpan<char> assetName)
    {
        NoGcString.ToLower(NoGcAssetName, assetName);
        return NoGcAssetName;
    }

    /// <summary>lower(<paramref name="assetName"/> + <paramref name="suffix"/>), in <see cref="NoGcAssetName"/>.</summary>
    public static ReadOnlySpan<char> GetToLowerAssetNameWithSuffix(ReadOnlySpan<char> assetName, ReadOnlySpan<char> suffix)
    {
        NoGcString.ToLower(NoGcAssetName, assetName, suffix);
        return NoGcAssetName;
    }

    /// <summary>lower(<paramref name="assetName"/> + decimal(<paramref name="id"/>)), in <see cref="NoGcAssetName"/>; ids below 1 write "0".</summary>
    public static ReadOnlySpan<char> GetToLowerAssetNameWithId(ReadOnlySpan<char> assetName, int id)
    {
        NoGcString.NumToStr(NoGcAssetFile, id);
        NoGcString.ToLower(NoGcAssetName, assetName, NoGcAssetFile);
        return NoGcAssetName;
    }

    /// <summary>lower(<paramref name="langCode"/> + "/" + <paramref name="assetName"/>), in <see cref="NoGcAssetName"/>.</summary>
    public static ReadOnlySpan<char> GetLangAssetName(ReadOnlySpan<char> langCode, ReadOnlySpan<char> assetName)
    {
        // Checked whole first: the name is built in two steps and must not be left half-written.
        if (langCode.Length + 1 + assetName.Length > MaxNameLength)
        {
            throw new ArgumentException("Name too long: \"" + string.Concat(langCode, "/", assetName) + "\" has "
                + (langCode.Length + 1 + assetName.Length) + " characters; its buffer holds " + MaxNameLength + ".");
        }
        NoGcString.Append(NoGcAssetName, 0, "/", assetName);
        NoGcString.ToLower(NoGcAssetName, langCode, NoGcAssetName);
        return NoGcAssetName;
    }

    /// <summary>"s_" + <paramref name="assetName"/>, in <see cref="NoGcBundleName"/>; the caller lowers the scene name.</summary>
    public static ReadOnlySpan<char> GetSceneBundleName(ReadOnlySpan<char> assetName)
    {
        NoGcString.Append(NoGcBundleName, 0, ScenePrefix, assetName);
        return NoGcBundleName;
    }

    /// <summary>"p/" + <paramref name="assetName"/>: a template object's own bundle, in <see cref="NoGcBundleName"/>.</summary>
    public static ReadOnlySpan<char> GetPfbBundleName(ReadOnlySpan<char> assetName)
    {
        NoGcString.Append(NoGcBundleName, 0, PrefabPrefix, assetName);
        return NoGcBundleName;
    }

    /// <summary><paramref name="typeName"/> + decimal(<paramref name="ti"/>), in <see cref="NoGcBundleName"/>.</summary>
    public static ReadOnlySpan<char> GetTypeBundleName(ReadOnlySpan<char> typeName, int ti)
    {
        NoGcString.NumToStr(NoGcAssetFile, ti);
        NoGcString.Append(NoGcBundleName, 0, typeName, NoGcAssetFile);
        return NoGcBundleName;
    }

    /// <summary>lower(<paramref name="typeName"/>), in <see cref="NoGcBundleName"/>.</summary>
    public static ReadOnlySpan<char> GetToLowerTypeName(ReadOnlySpan<char> typeName)
    {
        NoGcString.ToLower(NoGcBundleName, typeName);
        return NoGcBundleName;
    }

    /// <summary>
    /// The folder-derived bundle: "o/" + the part before the last '/', in <see cref="NoGcBundleName"/>; the
    /// constant <see cref="ResAbName"/> when the name has no folder (no '/', or only one in front).
    /// </summary>
    public static ReadOnlySpan<char> GetAssetPathBundleName(ReadOnlySpan<char> assetName)
    {
        var i = assetName.LastIndexOf('/');
        if (i <= 0) return ResAbName;
        if (OnePrefix.Length + i > MaxNameLength)
        {
            throw new ArgumentException("Name too long: the bundle of \"" + assetName.ToString() + "\" has "
                + (OnePrefix.Length + i) + " characters; its buffer holds " + MaxNameLength + ".");
        }
        NoGcString.SubString(NoGcBundleName, assetName, 0, i - 1);
        NoGcString.Append(NoGcBundleName, 0, OnePrefix, NoGcBundleName);
        return NoGcBundleName;
    }

    /// <summary>The part after the last '/', in <see cref="NoGcAssetFile"/>; <paramref name="assetName"/> itself when it holds no '/'.</summary>
    public static ReadOnlySpan<char> GetAssetFile(ReadOnlySpan<char> assetName)
    {
        var i = assetName.LastIndexOf('/');
        if (i < 0) return assetName;
        NoGcString.SubString(NoGcAssetFile, assetName, i + 1);
        return NoGcAssetFile;
    }

    /// <summary>With <see cref="BundleNameFix"/> set, <paramref name="bundleName"/> with each '/' turned into '_', in <see cref="NoGcBundleName"/>; otherwise <paramref name="bundleName"/> unchanged.</summary>
    public static ReadOnlySpan<char> GetFixBundleName(ReadOnlySpan<char> bundleName)
    {
        if (!BundleNameFix) return bundleName;
        NoGcString.ToFix(NoGcBundleName, bundleName);
        return NoGcBundleName;
    }

    /// <summary>
    /// The type-pack bundle of an asset whose kind is spread over <paramref name="packCount"/> bundles: the kind
    /// name alone for one pack, kind name + (h mod n + n) for n packs, h being the lower-case name's hash and
    /// "mod" keeping h's sign, so the numbers run from 1 to 2n − 1; empty when n is 0 or below.
    /// </summary>
    internal static ReadOnlySpan<char> GetTypePackBundleName(ResTypeEnum kind, ReadOnlySpan<char> lowerAssetName, int packCount)
    {
        if (packCount <= 0) return default;
        var kindName = Enum2TypeName(kind) ?? throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a resource kind.");
        if (packCount == 1) return kindName;
        return GetTypeBundleName(kindName, GetHashCode(lowerAssetName) % packCount + packCount);
    }
}
