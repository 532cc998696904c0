using Vexa.Engine;
using VexaLib.Core;
using Object = Vexa.Engine.Object;

namespace Vexa.Res;

/// <summary>
/// The loader behind the resource facade: opens bundle files (the hot-updated copy first, at the head offset of
/// their name), keeps them open in <see cref="VxResData.CachedBundle"/>, loads assets and templates out of them
/// with the bundles they depend on, opens a scene's dependencies on the engine's workers, a few a frame, and closes what nothing
/// cached needs in a sweep <see cref="VxResData.DoUnloadFrameCount"/> + 1 frames after an unload request. It
/// reads the bundle manifest on first use. Names passed in are lower-case views (the facade lowers them); a
/// cache hit allocates nothing. Failures are log lines and a null result. Everything it keeps belongs to the
/// current engine host. Main thread only.
/// </summary>
public static partial class VxResUnit
{
    private const int MaxBundleOpensPerFrame = 6;

    /// <summary>
    /// Reads the manifest into the <see cref="VxResData"/> tables and opens "d_shader", once; every entry point
    /// calls it first. A missing or unreadable manifest throws <see cref="InvalidOperationException"/> (after the
    /// "bundle null:" line), and the next request tries again.
    /// </summary>
    public static void Init() => Init(ResState.Current);

    internal static void Init(ResState s)
    {
        if (!s.IsInit) InitOnce(s);
    }

    private static void InitOnce(ResState s)
    {
        s.IsInit = true;
        s.UnloadRequests = 0;
        s.CacheGeneration++;
        s.AssetBundleNameDict.Clear();
        s.SpriteBundleNameDict.Clear();
        s.AssetDepsDict.Clear();
        s.GameObjectDepsDict.Clear();
        s.TypePackNumDict.Clear();
        try
        {
            var bundle = LoadAndCacheBundle(s, VxResData.ManifestBundleName, true)
                ?? throw new InvalidOperationException("The bundle manifest cannot be read: bundle null:" + VxResData.ManifestBundleName);
            try
            {
                var manifest = bundle.LoadAsset<VxResManifest>(VxResData.ManifestBundleName)
                    ?? throw new InvalidOperationException("The bundle " + VxResData.ManifestBundleName + " holds no manifest asset " + VxResData.ManifestBundleName + ".");
                manifest.Init(s);
            }
            finally
            {
                s.CachedBundle.Remove(VxResData.ManifestBundleName);
                bundle.Unload(true);
            }
        }
        catch
        {
            // Without this a failed start would leave the loader running on empty tables for good.
            s.IsInit = false;
            throw;
        }
        LoadAndCacheBundle(s, VxResData.ShaderBundleName, true);
    }

    /// <summary>
    /// The open bundle of that name, opened and cached on a miss: the hot-updated copy when its file exists and
    /// opens, otherwise the shipped one. A bundle that fails to open is not cached (logged "bundle null:" with
    /// <paramref name="mustHave"/>), so the next request tries the disk again.
    /// </summary>
    public static AssetBundle? LoadAndCacheBundle(ReadOnlySpan<char> bundleName, bool mustHave) => LoadAndCacheBundle(ResState.Current, bundleName, mustHave);

    internal static AssetBundle? LoadAndCacheBundle(ResState s, ReadOnlySpan<char> bundleName, bool mustHave)
    {
        if (s.CachedBundleLookup.TryGetValue(bundleName, out var cached))
        {
            if (cached == null) EngineLog.LogError("bundle cache null:" + bundleName.ToString());
            return cached;
        }

        var offset = VxResData.GetHeadOffset(s.Names, bundleName);
        var path = FileStrategy.HotUpdatedFirst(VxResData.BundleFile(bundleName), out var hotUpdated);
        var bundle = AssetBundle.LoadFromFile(path, offset);
        // A hot-updated copy that does not open must not hide the shipped one.
        if (bundle == null && hotUpdated) bundle = AssetBundle.LoadFromFile(VxResData.GetReadPath(s, bundleName).ToString(), offset);
        if (bundle == null)
        {
            if (mustHave) EngineLog.LogError("bundle null:" + bundleName.ToString());
            return null;
        }
        s.BundleLoadCount++;
        s.CachedBundle.Add(bundleName.ToString(), bundle);
        return bundle;
    }

    /// <summary>Opens the bundles <see cref="VxResData.AssetDepsDict"/> lists for <paramref name="assetName"/>, in list order.</summary>
    public static void CheckAssetDeps(ReadOnlySpan<char> assetName) => CheckAssetDeps(ResState.Current, assetName);

    private static void CheckAssetDeps(ResState s, ReadOnlySpan<char> assetName)
    {
        if (s.AssetDepsDict.TryGetValue(assetName, out var deps)) OpenAll(s, deps);
    }

    /// <summary>
    /// The asset <paramref name="noGcAssetName"/> (lower-case) of kind <typeparamref name="T"/>, from the cache or
    /// from its bundle: a sprite from <see cref="VxResData.SpriteBundleNameDict"/> or its texture's bundle, without
    /// the dependency check; anything else from the manifest's bundle, its kind's type pack, or its folder.
    /// </summary>
    public static T? Load<T>(ReadOnlySpan<char> noGcAssetName, bool mustHave) where T : Object => Load<T>(ResState.Current, noGcAssetName, mustHave);

    internal static T? Load<T>(ResState s, ReadOnlySpan<char> noGcAssetName, bool mustHave) where T : Object
    {
        Init(s);
        if (s.CachedAssetLookup.TryGetValue(noGcAssetName, out var info)) return CachedAs<T>(info, noGcAssetName);

        var lookupType = typeof(T);
        var checkDeps = true;
        ReadOnlySpan<char> raw = default;
        string? listed = null;
        if (lookupType == typeof(Sprite))
        {
            lookupType = typeof(Texture2D);
            checkDeps = false;
            s.SpriteBundleNameDict.TryGetValue(noGcAssetName, out listed);
        }
        else
        {
            s.AssetBundleNameDict.TryGetValue(noGcAssetName, out listed);
        }
        if (listed != null)
        {
            raw = listed;
        }
        else
        {
            var packKind = typeof(ScriptableObject).IsAssignableFrom(lookupType) ? ResTypeEnum.ScriptableObject : VxResData.Type2Enum(lookupType);
            if (s.TypePackNumDict.TryGetValue(packKind, out var packs)) raw = VxResData.GetTypePackBundleName(s.Names, packKind, noGcAssetName, packs);
            if (raw.IsEmpty) raw = VxResData.GetAssetPathBundleName(s.Names, noGcAssetName);
        }
        var bundleName = VxResData.GetFixBundleName(s.Names, raw).ToString();
        return LoadFrom<T>(s, noGcAssetName, bundleName, checkDeps, mustHave ? "asset load4 null:" : null, "asset load3 null:");
    }

    /// <summary>
    /// The language asset <paramref name="noGcAssetName"/> ("code/name", lower-case) of kind <typeparamref name="T"/>,
    /// from the bundle <see cref="VxResData.AssetBundleNameDict"/> names for it, used as stored (it may lie in a
    /// sub-folder of "AssetBundle"); null without a log when the manifest does not name it.
    /// </summary>
    public static T? LoadLangAsset<T>(ReadOnlySpan<char> noGcAssetName) where T : Object => LoadLangAsset<T>(ResState.Current, noGcAssetName);

    internal static T? LoadLangAsset<T>(ResState s, ReadOnlySpan<char> noGcAssetName) where T : Object
    {
        Init(s);
        if (s.CachedAssetLookup.TryGetValue(noGcAssetName, out var info)) return CachedAs<T>(info, noGcAssetName);
        if (!s.AssetBundleNameDict.TryGetValue(noGcAssetName, out var bundleName)) return null;
        return LoadFrom<T>(s, noGcAssetName, bundleName, true, null, "asset load1 null:");
    }

    private static T? CachedAs<T>(AssetResInfo info, ReadOnlySpan<char> name) where T : Object
    {
        if (info.Asset is T asset && asset.IsAlive) return asset;
        EngineLog.LogError("asset cache null:" + name.ToString());
        return null;
    }

    private static T? LoadFrom<T>(ResState s, ReadOnlySpan<char> name, string bundleName, bool checkDeps, string? missingLog, string wrongKindLog) where T : Object
    {
        var bundle = LoadAndCacheBundle(s, bundleName, true);
        if (bundle == null) return null;
        if (checkDeps) CheckAssetDeps(s, name);
        var loaded = bundle.LoadAsset(VxResData.GetAssetFile(s.Names, name).ToString(), typeof(T));
        if (loaded == null)
        {
            // The code the tools look for, then the same in words: what was asked for and which file could not give it.
            if (missingLog != null) EngineLog.LogError(missingLog + name.ToString() + ":" + bundleName + " (no " + typeof(T).Name + " \"" + name.ToString() + "\" could be loaded from " + bundle.FilePath + ")");
            return null;
        }
        s.CachedAsset.Add(name.ToString(), new AssetResInfo(loaded, bundleName, checkDeps));
        if (loaded is T asset) return asset;
        EngineLog.LogError(wrongKindLog + name.ToString() + ":" + bundleName);
        return null;
    }

    private static void OpenAll(ResState s, string[] bundleNames)
    {
        foreach (var dep in bundleNames) LoadAndCacheBundle(s, dep, true);
    }
}
