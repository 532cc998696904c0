namespace Vexa.Res;

public static partial class VxResUnit
{
    /// <summary>
    /// Opens the scene bundle "s_" + lower(<paramref name="sceneName"/>) and queues its dependency bundles (from
    /// <see cref="VxResData.AssetDepsDict"/>) under <paramref name="sceneName"/> as given, for
    /// <see cref="IsAsynEnd(string)"/> to open. Nothing happens for a bundle already opened this way or one that fails to open.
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
    /// Whether every dependency bundle of <paramref name="sceneName"/> is open. Each call opens more, from the
    /// end of the list, until 6 bundles have been opened from disk this frame; already open ones do not count.
    /// </summary>
    public static bool IsAsynEnd(string sceneName) => IsAsynEnd(ResState.Current, sceneName);

    internal static bool IsAsynEnd(ResState s, string sceneName)
    {
        if (s.BundleLoadCount >= MaxBundleOpensPerFrame) return false;
        if (!s.BundleRequestDict.TryGetValue(sceneName, out var pending)) return true;
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            LoadAndCacheBundle(s, pending[i], true);
            pending.RemoveAt(i);
            if (s.BundleLoadCount >= MaxBundleOpensPerFrame) break;
        }
        if (pending.Count > 0) return false;
        s.BundleRequestDict.Remove(sceneName);
        return true;
    }
}
