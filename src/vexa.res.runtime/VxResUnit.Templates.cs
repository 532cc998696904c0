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
    public static GameObject? LoadPrefab(ReadOnlySpan<char> noGcAssetName) => LoadPrefab(ResState.Current, noGcAssetName);

    internal static GameObject? LoadPrefab(ResState s, ReadOnlySpan<char> noGcAssetName)
    {
        Init(s);
        if (s.CachedGameObjectLookup.TryGetValue(noGcAssetName, out var cached) && cached != null && cached.IsAlive) return cached;

        var name = noGcAssetName.ToString();
        var (bundleName, bundle) = OpenTemplateBundle(s, name);
        if (bundle == null) return null;
        var template = bundle.LoadAsset<GameObject>(VxResData.GetAssetFile(s.Names, name).ToString());
        if (template == null) return null;
        s.CachedGameObject[name] = template;
        s.CachedBundle.Remove(bundleName);
        bundle.Unload(false);
        return template;
    }

    /// <summary>
    /// A new instance of the template <paramref name="assetName"/> (lowered here), under <paramref name="p"/> or at
    /// the scene root. A template not kept by <see cref="LoadPrefab(ReadOnlySpan{char})"/> is loaded from its bundle, instantiated, and
    /// destroyed with its bundle; an empty marker in <see cref="VxResData.CachedGameObject"/> then keeps its
    /// dependency bundles open through sweeps until <see cref="Unload(string)"/> of the name.
    /// </summary>
    public static GameObject? Instantiate(string assetName, Transform? p, bool worldPositionStays)
    {
        var s = ResState.Current;
        Init(s);
        var lowered = VxResData.GetToLowerAssetName(s.Names, assetName);
        var hasMarker = false;
        if (s.CachedGameObjectLookup.TryGetValue(lowered, out var cached))
        {
            if (cached != null && cached.IsAlive) return Object.Instantiate(cached, p, worldPositionStays);
            hasMarker = true;
        }

        var name = lowered.ToString();
        var (bundleName, bundle) = OpenTemplateBundle(s, name);
        if (bundle == null) return null;
        var template = bundle.LoadAsset<GameObject>(VxResData.GetAssetFile(s.Names, name).ToString());
        if (template == null) return null;
        var instance = Object.Instantiate(template, p, worldPositionStays);
        s.CachedBundle.Remove(bundleName);
        bundle.Unload(true);
        if (!hasMarker) s.CachedGameObject.Add(name, null);
        return instance;
    }

    private static (string BundleName, AssetBundle? Bundle) OpenTemplateBundle(ResState s, string name)
    {
        var bundleName = VxResData.GetFixBundleName(s.Names, VxResData.GetPfbBundleName(s.Names, name)).ToString();
        var bundle = LoadAndCacheBundle(s, bundleName, true);
        if (bundle != null && s.GameObjectDepsDict.TryGetValue(name, out var deps)) OpenAll(s, deps);
        return (bundleName, bundle);
    }
}
