using Vexa.Engine;
using Object = Vexa.Engine.Object;

namespace Vexa.Res;

public static partial class VxResUnit
{
    /// <summary>
    /// Drops the cache entry of <paramref name="assetName"/> (lowered here): its template, else its asset. Nothing
    /// is destroyed now; a sweep runs <see cref="VxResData.DoUnloadFrameCount"/> + 1 frames after the first request.
    /// </summary>
    public static void Unload(string assetName) => Unload(ResState.Current, assetName);

    internal static void Unload(ResState s, string assetName)
    {
        s.UnloadRequests++;
        var name = VxResData.GetToLowerAssetName(s.Names, assetName);
        if (!s.CachedGameObject.Remove(name)) s.CachedAsset.Remove(name);
        s.CacheGeneration++;
    }

    /// <summary>
    /// The loader's frame work: resets the frame's bundle-open count and runs the sweep when it is due. The
    /// resource layer's frame system does this every frame; a further call in the same frame does nothing, so
    /// the per-frame limits hold however often it is called.
    /// </summary>
    public static void Update() => Update(ResState.Current);

    internal static void Update(ResState s)
    {
        if (!s.TryBeginFrameWork()) return;
        s.BundleLoadCount = 0;
        if (s.UnloadRequests <= 0 || s.DoUnloadFrameCount <= 0) return;
        s.UnloadFrames++;
        if (s.UnloadFrames <= s.DoUnloadFrameCount) return;
        s.UnloadFrames = 0;
        s.UnloadRequests = 0;
        DoUnload(s);
    }

    /// <summary>
    /// The sweep: closes every open bundle, destroying what was loaded from it, except "d_shader" and the bundles
    /// that a cached template, marker or asset still needs (its own bundle and, where it keeps them, its
    /// dependencies); then asks the engine to release the assets nothing references.
    /// </summary>
    public static void DoUnload() => DoUnload(ResState.Current);

    private static void DoUnload(ResState s)
    {
        var needed = s.SweepNeeded;
        var closing = s.SweepClosing;
        needed.Clear();
        closing.Clear();
        foreach (var name in s.CachedGameObject.Keys)
            if (s.GameObjectDepsDict.TryGetValue(name, out var deps)) needed.UnionWith(deps);
        foreach (var (name, info) in s.CachedAsset)
        {
            needed.Add(info.BundleName);
            if (info.IsCheckBundle && s.AssetDepsDict.TryGetValue(name, out var deps)) needed.UnionWith(deps);
        }
        foreach (var (name, bundle) in s.CachedBundle)
        {
            if (name == VxResData.ShaderBundleName || needed.Contains(name)) continue;
            bundle?.Unload(true);
            closing.Add(name);
        }
        foreach (var name in closing) s.CachedBundle.Remove(name);
        closing.Clear();
        needed.Clear();
        s.CacheGeneration++;
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Closes the cached bundle <paramref name="bundleName"/>, destroying its loaded objects with <paramref name="unloadAsset"/>.</summary>
    public static void UnloadBundle(ReadOnlySpan<char> bundleName, bool unloadAsset) => UnloadBundle(ResState.Current, bundleName, unloadAsset);

    private static void UnloadBundle(ResState s, ReadOnlySpan<char> bundleName, bool unloadAsset)
    {
        // One being opened is closed as soon as it opens: the file may be about to be replaced.
        if (s.OpeningBundles.TryGetValue(bundleName, out var opening)) opening.Cancelled = true;
        if (!s.CachedBundle.TryGetValue(bundleName, out var bundle)) return;
        s.CachedBundle.Remove(bundleName);
        s.CacheGeneration++;
        bundle?.Unload(unloadAsset);
    }

    /// <summary>As <see cref="UnloadBundle(ReadOnlySpan{char}, bool)"/>, for the bundle behind a bundle file path; nothing for another path.</summary>
    public static void UnloadBundleByFileName(string fileName, bool unloadAsset)
    {
        var s = ResState.Current;
        var bundleName = VxResData.FilePath2BundleName(s.Names, fileName);
        if (!bundleName.IsEmpty) UnloadBundle(s, bundleName, unloadAsset);
    }

    /// <summary>
    /// Closes everything and forgets the manifest, so the next request reads it again. With
    /// <paramref name="unloadAllLoadedObjects"/> the cached templates and everything loaded from the bundles are
    /// destroyed. Bundles being opened are closed as they open, unless asked for again meanwhile. Pending scene
    /// requests stay.
    /// </summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        var s = ResState.Current;
        if (!s.IsInit) return;
        s.IsInit = false;
        s.CacheGeneration++;
        if (unloadAllLoadedObjects)
            foreach (var template in s.CachedGameObject.Values) Object.DestroyImmediate(template);
        s.CachedGameObject.Clear();
        s.CachedAsset.Clear();
        foreach (var bundle in s.CachedBundle.Values) bundle?.Unload(unloadAllLoadedObjects);
        s.CachedBundle.Clear();
        foreach (var opening in s.OpeningBundles.Values) opening.Cancelled = true;
    }
}
