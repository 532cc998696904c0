namespace Vexa.Res;

public static partial class VxResUnit
{
    /// <summary>
    /// Opens the scene bundle "s_" + lower(<paramref name="sceneName"/>) and queues its dependency bundles (from
    /// <see cref="VxResData.AssetDepsDict"/>) under <paramref name="sceneName"/> as given, for
    /// <see cref="IsAsynEnd"/> to open. Nothing happens for a bundle already opened this way or one that fails to open.
    /// </summary>
    public static void LoadSceneBundle(string sceneName)
    {
        Init();
        var bundle = VxResData.GetFixBundleName(VxResData.GetSceneBundleName(VxResData.GetToLowerAssetName(sceneName)));
        if (VxResData.CachedAsset.ContainsKey(bundle)) return;
        var bundleName = bundle.ToString();
        if (LoadAndCacheBundle(bundleName, true) == null) return;
        var info = new AssetResInfo(null, bundleName, false);
        VxResData.CachedAsset.Add(bundleName, info);
        if (VxResData.AssetDepsDict.TryGetValue(bundleName, out var deps))
        {
            info.IsCheckBundle = true;
            VxResData.BundleRequestDict[sceneName] = [.. deps];
        }
    }

    /// <summary>
    /// Whether every dependency bundle of <paramref name="sceneName"/> is open. Each call opens more, from the
    /// end of the list, until 6 bundles have been opened from disk this frame; already open ones do not count.
    /// </summary>
    public static bool IsAsynEnd(string sceneName)
    {
        if (VxResData.BundleLoadCount >= MaxBundleOpensPerFrame) return false;
        if (!VxResData.BundleRequestDict.TryGetValue(sceneName, out var pending)) return true;
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            LoadAndCacheBundle(pending[i], true);
            pending.RemoveAt(i);
            if (VxResData.BundleLoadCount >= MaxBundleOpensPerFrame) break;
        }
        if (pending.Count > 0) return false;
        VxResData.BundleRequestDict.Remove(sceneName);
        return true;
    }
}
