using Vexa.Engine;
using Object = Vexa.Engine.Object;

namespace Vexa.Res;

public static partial class VxResUnit
{
    // Reused by every sweep.
    private static readonly HashSet<string> s_needed = new(StringComparer.Ordinal);
    private static readonly List<string> s_closing = [];

    /// <summary>
    /// Drops the cache entry of <paramref name="assetName"/> (lowered here): its template, else its asset. Nothing
    /// is destroyed now; a sweep runs <see cref="VxResData.DoUnloadFrameCount"/> + 1 frames after the first request.
    /// </summary>
    public static void Unload(string assetName)
    {
        _unloadIc++;
        var name = VxResData.GetToLowerAssetName(assetName);
        if (!VxResData.CachedGameObject.Remove(name)) VxResData.CachedAsset.Remove(name);
        VxResData.CacheGeneration++;
    }

    /// <summary>Once per frame: resets the frame's bundle-open count and runs the sweep when it is due.</summary>
    public static void Update()
    {
        VxResData.BundleLoadCount = 0;
        if (_unloadIc <= 0 || VxResData.DoUnloadFrameCount <= 0) return;
        _unloadFc++;
        if (_unloadFc <= VxResData.DoUnloadFrameCount) return;
        _unloadFc = 0;
        _unloadIc = 0;
        DoUnload();
    }

    /// <summary>
    /// The sweep: closes every open bundle, destroying what was loaded from it, except "d_shader" and the bundles
    /// that a cached template, marker or asset still needs (its own bundle and, where it keeps them, its
    /// dependencies); then asks the engine to release the assets nothing references.
    /// </summary>
    public static void DoUnload()
    {
        s_needed.Clear();
        s_closing.Clear();
        foreach (var name in VxResData.CachedGameObject.Keys)
            if (VxResData.GameObjectDepsDict.TryGetValue(name, out var deps)) s_needed.UnionWith(deps);
        foreach (var (name, info) in VxResData.CachedAsset)
        {
            s_needed.Add(info.BundleName);
            if (info.IsCheckBundle && VxResData.AssetDepsDict.TryGetValue(name, out var deps)) s_needed.UnionWith(deps);
        }
        foreach (var (name, bundle) in VxResData.CachedBundle)
        {
            if (name == VxResData.ShaderBundleName || s_needed.Contains(name)) continue;
            bundle?.Unload(true);
            s_closing.Add(name);
        }
        foreach (var name in s_closing) VxResData.CachedBundle.Remove(name);
        s_closing.Clear();
        s_needed.Clear();
        VxResData.CacheGeneration++;
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Closes the cached bundle <paramref name="bundleName"/>, destroying its loaded objects with <paramref name="unloadAsset"/>.</summary>
    public static void UnloadBundle(ReadOnlySpan<char> bundleName, bool unloadAsset)
    {
        if (!VxResData.CachedBundle.TryGetValue(bundleName, out var bundle)) return;
        VxResData.CachedBundle.Remove(bundleName);
        VxResData.CacheGeneration++;
        bundle?.Unload(unloadAsset);
    }

    /// <summary>As <see cref="UnloadBundle"/>, for the bundle behind a bundle file path; nothing for another path.</summary>
    public static void UnloadBundleByFileName(string fileName, bool unloadAsset)
    {
        var bundleName = VxResData.FilePath2BundleName(fileName);
        if (!bundleName.IsEmpty) UnloadBundle(bundleName, unloadAsset);
    }

    /// <summary>
    /// Closes everything and forgets the manifest, so the next request reads it again. With
    /// <paramref name="unloadAllLoadedObjects"/> the cached templates and everything loaded from the bundles are
    /// destroyed. Pending scene requests stay.
    /// </summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        if (!_isInit) return;
        _isInit = false;
        VxResData.CacheGeneration++;
        if (unloadAllLoadedObjects)
            foreach (var template in VxResData.CachedGameObject.Values) Object.DestroyImmediate(template);
        VxResData.CachedGameObject.Clear();
        VxResData.CachedAsset.Clear();
        foreach (var bundle in VxResData.CachedBundle.Values) bundle?.Unload(unloadAllLoadedObjects);
        VxResData.CachedBundle.Clear();
    }

    /// <summary>Back to the uninitialised state without touching any bundle; test fixtures call it between engine hosts.</summary>
    internal static void ResetState()
    {
        _isInit = false;
        _unloadIc = 0;
        _unloadFc = 0;
    }
}
