using Vexa.Engine;
using Object = Vexa.Engine.Object;

namespace Vexa.Res;

public static partial class VxResUnit
{
    /// <summary>
    /// The template <paramref name="noGcAssetName"/> (lower-case), kept loaded in <see cref="VxResData.CachedGameObject"/>:
    /// loaded from its own bundle "p/" + name with its dependency bundles open, after which its own bundle is
    /// closed keeping the template. Null when the bundle or the template is missing.
    /// </summary>
    public static GameObject? LoadPrefab(ReadOnlySpan<char> noGcAssetName)
    {
        Init();
        if (VxResData.CachedGameObjectLookup.TryGetValue(noGcAssetName, out var cached) && cached != null && cached.IsAlive) return cached;

        var name = noGcAssetName.ToString();
        var (bundleName, bundle) = OpenTemplateBundle(name);
        if (bundle == null) return null;
        var template = bundle.LoadAsset<GameObject>(VxResData.GetAssetFile(name).ToString());
        if (template == null) return null;
        VxResData.CachedGameObject[name] = template;
        VxResData.CachedBundle.Remove(bundleName);
        bundle.Unload(false);
        return template;
    }

    /// <summary>
    /// A new instance of the template <paramref name="assetName"/> (lowered here), under <paramref name="p"/> or at
    /// the scene root. A template not kept by <see cref="LoadPrefab"/> is loaded from its bundle, instantiated, and
    /// destroyed with its bundle; an empty marker in <see cref="VxResData.CachedGameObject"/> then keeps its
    /// dependency bundles open through sweeps until <see cref="Unload"/> of the name.
    /// </summary>
    public static GameObject? Instantiate(string assetName, Transform? p, bool worldPositionStays)
    {
        Init();
        var lowered = VxResData.GetToLowerAssetName(assetName);
        var hasMarker = false;
        if (VxResData.CachedGameObjectLookup.TryGetValue(lowered, out var cached))
        {
            if (cached != null && cached.IsAlive) return Object.Instantiate(cached, p, worldPositionStays);
            hasMarker = true;
        }

        var name = lowered.ToString();
        var (bundleName, bundle) = OpenTemplateBundle(name);
        if (bundle == null) return null;
        var template = bundle.LoadAsset<GameObject>(VxResData.GetAssetFile(name).ToString());
        if (template == null) return null;
        var instance = Object.Instantiate(template, p, worldPositionStays);
        VxResData.CachedBundle.Remove(bundleName);
        bundle.Unload(true);
        if (!hasMarker) VxResData.CachedGameObject.Add(name, null);
        return instance;
    }

    private static (string BundleName, AssetBundle? Bundle) OpenTemplateBundle(string name)
    {
        var bundleName = VxResData.GetFixBundleName(VxResData.GetPfbBundleName(name)).ToString();
        var bundle = LoadAndCacheBundle(bundleName, true);
        if (bundle != null && VxResData.GameObjectDepsDict.TryGetValue(name, out var deps)) OpenAll(deps);
        return (bundleName, bundle);
    }
}
