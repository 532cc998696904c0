using Vexa.Engine;
using Object = Vexa.Engine.Object;

namespace Vexa.Res;

/// <summary>
/// The loader behind the resource facade: opens bundle files (the hot-updated copy first, at the head offset of
/// their name), keeps them open in <see cref="VxResData.CachedBundle"/>, loads assets and templates out of them
/// with the bundles they depend on, spreads a scene's dependency opens over frames, and closes what nothing
/// cached needs in a sweep <see cref="VxResData.DoUnloadFrameCount"/> + 1 frames after an unload request. It
/// reads the bundle manifest on first use. Names passed in are lower-case views (the facade lowers them); a
/// cache hit allocates nothing. Failures are log lines and a null result. Main thread only.
/// </summary>
public static partial class VxResUnit
{
    private const int MaxBundleOpensPerFrame = 6;

    private static bool _isInit;
    private static int _unloadIc;
    private static int _unloadFc;

    /// <summary>
    /// Reads the manifest into the <see cref="VxResData"/> tables and opens "d_shader", once; every entry point
    /// calls it first. A missing or unreadable manifest throws <see cref="InvalidOperationException"/> (after the
    /// "bundle null:" line), and the next request tries again.
    /// </summary>
    public static void Init()
    {
        if (!_isInit) InitOnce();
    }

    private static void InitOnce()
    {
        _isInit = true;
        _unloadIc = 0;
        VxResData.CacheGeneration++;
        VxResData.AssetBundleNameDict.Clear();
        VxResData.SpriteBundleNameDict.Clear();
        VxResData.AssetDepsDict.Clear();
        VxResData.GameObjectDepsDict.Clear();
        VxResData.TypePackNumDict.Clear();
        try
        {
            var bundle = LoadAndCacheBundle(VxResData.ManifestBundleName, true)
                ?? throw new InvalidOperationException("The bundle manifest cannot be read: bundle null:" + VxResData.ManifestBundleName);
            try
            {
                var manifest = bundle.LoadAsset<VxResManifest>(VxResData.ManifestBundleName)
                    ?? throw new InvalidOperationException("The bundle " + VxResData.ManifestBundleName + " holds no manifest asset " + VxResData.ManifestBundleName + ".");
                manifest.Init();
            }
            finally
            {
                VxResData.CachedBundle.Remove(VxResData.ManifestBundleName);
                bundle.Unload(true);
            }
        }
        catch
        {
            // Without this a failed start would leave the loader running on empty tables for good.
            _isInit = false;
            throw;
        }
        LoadAndCacheBundle(VxResData.ShaderBundleName, true);
    }

    /// <summary>
    /// The open bundle of that name, opened and cached on a miss: the writable copy when its file exists and
    /// opens, otherwise the shipped one. A bundle that fails to open is not cached (logged "bundle null:" with
    /// <paramref name="mustHave"/>), so the next request tries the disk again.
    /// </summary>
    public static AssetBundle? LoadAndCacheBundle(ReadOnlySpan<char> bundleName, bool mustHave)
    {
        if (VxResData.CachedBundleLookup.TryGetValue(bundleName, out var cached))
        {
            if (cached == null) EngineLog.LogError("bundle cache null:" + bundleName.ToString());
            return cached;
        }

        var offset = VxResData.GetHeadOffset(bundleName);
        AssetBundle? bundle = null;
        var writePath = VxResData.GetWritePath(bundleName).ToString();
        if (File.Exists(writePath)) bundle = AssetBundle.LoadFromFile(writePath, offset);
        bundle ??= AssetBundle.LoadFromFile(VxResData.GetReadPath(bundleName).ToString(), offset);
        if (bundle == null)
        {
            if (mustHave) EngineLog.LogError("bundle null:" + bundleName.ToString());
            return null;
        }
        VxResData.BundleLoadCount++;
        VxResData.CachedBundle.Add(bundleName.ToString(), bundle);
        return bundle;
    }

    /// <summary>Opens the bundles <see cref="VxResData.AssetDepsDict"/> lists for <paramref name="assetName"/>, in list order.</summary>
    public static void CheckAssetDeps(ReadOnlySpan<char> assetName)
    {
        if (VxResData.AssetDepsDict.TryGetValue(assetName, out var deps)) OpenAll(deps);
    }

    /// <summary>
    /// The asset <paramref name="noGcAssetName"/> (lower-case) of kind <typeparamref name="T"/>, from the cache or
    /// from its bundle: a sprite from <see cref="VxResData.SpriteBundleNameDict"/> or its texture's bundle, without
    /// the dependency check; anything else from the manifest's bundle, its kind's type pack, or its folder.
    /// </summary>
    public static T? Load<T>(ReadOnlySpan<char> noGcAssetName, bool mustHave) where T : Object
    {
        Init();
        if (VxResData.CachedAssetLookup.TryGetValue(noGcAssetName, out var info)) return CachedAs<T>(info, noGcAssetName);

        var lookupType = typeof(T);
        var checkDeps = true;
        ReadOnlySpan<char> raw = default;
        string? listed = null;
        if (lookupType == typeof(Sprite))
        {
            lookupType = typeof(Texture2D);
            checkDeps = false;
            VxResData.SpriteBundleNameDict.TryGetValue(noGcAssetName, out listed);
        }
        else
        {
            VxResData.AssetBundleNameDict.TryGetValue(noGcAssetName, out listed);
        }
        if (listed != null)
        {
            raw = listed;
        }
        else
        {
            var packKind = typeof(ScriptableObject).IsAssignableFrom(lookupType) ? ResTypeEnum.ScriptableObject : VxResData.Type2Enum(lookupType);
            if (VxResData.TypePackNumDict.TryGetValue(packKind, out var packs)) raw = VxResData.GetTypePackBundleName(packKind, noGcAssetName, packs);
            if (raw.IsEmpty) raw = VxResData.GetAssetPathBundleName(noGcAssetName);
        }
        var bundleName = VxResData.GetFixBundleName(raw).ToString();
        return LoadFrom<T>(noGcAssetName, bundleName, checkDeps, mustHave ? "asset load4 null:" : null, "asset load3 null:");
    }

    /// <summary>
    /// The language asset <paramref name="noGcAssetName"/> ("code/name", lower-case) of kind <typeparamref name="T"/>,
    /// from the bundle <see cref="VxResData.AssetBundleNameDict"/> names for it, used as stored (it may lie in a
    /// sub-folder of "AssetBundle"); null without a log when the manifest does not name it.
    /// </summary>
    public static T? LoadLangAsset<T>(ReadOnlySpan<char> noGcAssetName) where T : Object
    {
        Init();
        if (VxResData.CachedAssetLookup.TryGetValue(noGcAssetName, out var info)) return CachedAs<T>(info, noGcAssetName);
        if (!VxResData.AssetBundleNameDict.TryGetValue(noGcAssetName, out var bundleName)) return null;
        return LoadFrom<T>(noGcAssetName, bundleName, true, null, "asset load1 null:");
    }

    private static T? CachedAs<T>(AssetResInfo info, ReadOnlySpan<char> name) where T : Object
    {
        if (info.Asset is T asset && asset.IsAlive) return asset;
        EngineLog.LogError("asset cache null:" + name.ToString());
        return null;
    }

    private static T? LoadFrom<T>(ReadOnlySpan<char> name, string bundleName, bool checkDeps, string? missingLog, string wrongKindLog) where T : Object
    {
        var bundle = LoadAndCacheBundle(bundleName, true);
        if (bundle == null) return null;
        if (checkDeps) CheckAssetDeps(name);
        var loaded = bundle.LoadAsset(VxResData.GetAssetFile(name).ToString(), typeof(T));
        if (loaded == null)
        {
            // The code the tools look for, then the same in words: what was asked for and which file could not give it.
            if (missingLog != null) EngineLog.LogError(missingLog + name.ToString() + ":" + bundleName + " (no " + typeof(T).Name + " \"" + name.ToString() + "\" could be loaded from " + bundle.FilePath + ")");
            return null;
        }
        VxResData.CachedAsset.Add(name.ToString(), new AssetResInfo(loaded, bundleName, checkDeps));
        if (loaded is T asset) return asset;
        EngineLog.LogError(wrongKindLog + name.ToString() + ":" + bundleName);
        return null;
    }

    private static void OpenAll(string[] bundleNames)
    {
        foreach (var dep in bundleNames) LoadAndCacheBundle(dep, true);
    }
}
