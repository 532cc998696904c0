namespace Vexa.Res;

public static partial class VxResUnit
{
    /// <summary>
    /// Opens the scene bundle "s_" + lower(<paramref name="sceneName"/>) and queues its dependency bundles (from
    /// <see cref="VxResData.AssetDepsDict"/>) under <paramref name="sceneName"/> as given, for
    /// <see cref="IsAsynEnd(string)"/> to open. The scene bundle itself opens now. Nothing happens for a bundle
    /// already opened this way or one that fails to open.
    /// </summary>
    public static void LoadSceneBundle(string sceneName) => LoadSceneBundle(ResState.Current, sceneName);

    internal static void LoadSceneBundle(ResState s, string sceneName)
    {
        Init(s);
        var n = s.Names;
        var bundle = VxResData.GetFixBundleName(n, VxResData.GetSceneBundleName(n, VxResData.GetToLowerAssetName(n, sceneName)));
        if (s.CachedAsset.ContainsKey(bundle)) return;
        var bundleName = bundle.ToString();
        if (LoadAndCacheBundle(s, bundleName, true) == null) return;
        var info = new AssetResInfo(null, bundleName, false);
        s.CachedAsset.Add(bundleName, info);
        if (s.AssetDepsDict.TryGetValue(bundleName, out var deps))
        {
            info.IsCheckBundle = true;
            s.BundleRequestDict[sceneName] = [.. deps];
        }
    }

    /// <summary>
    /// Whether every dependency bundle of <paramref name="sceneName"/> is open. Each call starts opening more on the
    /// engine's workers, from the end of the list, until 6 bundles have been opened from disk this frame (already open
    /// ones and ones another scene is opening do not count), and the answer is true once the list is empty and the
    /// openings it started or joined have finished; each opened bundle is cached as it opens, at the start of a frame.
    /// A dependency that does not open is logged ("bundle null:" + name) and skipped.
    /// </summary>
    public static bool IsAsynEnd(string sceneName) => IsAsynEnd(ResState.Current, sceneName);

    internal static bool IsAsynEnd(ResState s, string sceneName)
    {
        if (s.BundleLoadCount >= MaxBundleOpensPerFrame) return false;
        if (!s.BundleRequestDict.TryGetValue(sceneName, out var pending)) return true;
        s.SceneOpenings.TryGetValue(sceneName, out var openings);
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            if (OpenAsync(s, pending[i]) is { } opening) (openings ??= s.SceneOpenings[sceneName] = []).Add(opening);
            pending.RemoveAt(i);
            if (s.BundleLoadCount >= MaxBundleOpensPerFrame) break;
        }
        if (pending.Count > 0) return false;
        if (openings != null)
        {
            foreach (var opening in openings)
                if (!opening.IsDone) return false;
            s.SceneOpenings.Remove(sceneName);
        }
        s.BundleRequestDict.Remove(sceneName);
        return true;
    }

    // The opening of a bundle that is not open yet, started now (counted as a bundle opened from disk this frame)
    // unless one is under way; null when it is open.
    private static BundleOpening? OpenAsync(ResState s, string bundleName)
    {
        if (s.CachedBundle.ContainsKey(bundleName)) return null;
        if (s.OpeningBundles.TryGetValue(bundleName, out var opening))
        {
            opening.Cancelled = false;
            return opening;
        }
        opening = BundleOpening.Start(s, bundleName);
        s.BundleLoadCount++;
        return opening;
    }
}
