using Vexa.Engine;
using Object = Vexa.Engine.Object;

namespace Vexa.Res;

/// <summary>
/// The one entry point through which the framework and the game load resources. Names are lower-cased here
/// (ASCII capitals only); with a <see cref="Prefix"/> set, the prefixed name is tried first. A missing resource
/// asked for with mustHave throws <see cref="InvalidOperationException"/> "Can't load asset from Assets: " + name,
/// after the loader's own log lines. A cached asset is found without allocating. Main thread only.
/// </summary>
public static class VXResources
{
    private static readonly List<MultiBundleLoader> s_loaders = [];
    private static string? _prefix = "";

    /// <summary>The alternative-asset prefix (such as "hd/"), stored lower-cased; null or empty for none.</summary>
    public static string? Prefix
    {
        set
        {
            _prefix = value == null ? null : VxResData.GetToLowerAssetName(value).ToString();
            VxResData.CacheGeneration++;
        }
    }

    /// <summary>The pending scene loads, in request order.</summary>
    public static IReadOnlyList<MultiBundleLoader> MultiBundleLoaders => s_loaders;

    public static T? Load<T>(string assetName, bool mustHave = true) where T : Object
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (LoadedByName<T>.TryGet(assetName, out var known)) return known;
        var found = LoadInner<T>(VxResData.GetToLowerAssetName(assetName), mustHave);
        if (found != null) LoadedByName<T>.Remember(assetName, found);
        return found;
    }

    /// <summary>The asset lower(<paramref name="assetName"/> + decimal(<paramref name="id"/>)).</summary>
    public static T? Load<T>(string assetName, int id, bool mustHave = true) where T : Object =>
        LoadInner<T>(VxResData.GetToLowerAssetNameWithId(assetName, id), mustHave);

    /// <summary>The asset lower(<paramref name="assetName"/> + <paramref name="suffix"/>).</summary>
    public static T? Load<T>(string assetName, string suffix, bool mustHave = true) where T : Object =>
        LoadInner<T>(VxResData.GetToLowerAssetNameWithSuffix(assetName, suffix), mustHave);

    /// <summary>The template lower(<paramref name="assetName"/>), kept loaded.</summary>
    public static GameObject? LoadPrefab(string assetName, bool mustHave = true) =>
        LoadPrefabInner(VxResData.GetToLowerAssetName(assetName), mustHave);

    public static GameObject? LoadPrefab(string assetName, int id, bool mustHave = true) =>
        LoadPrefabInner(VxResData.GetToLowerAssetNameWithId(assetName, id), mustHave);

    public static GameObject? LoadPrefab(string assetName, string suffix, bool mustHave = true) =>
        LoadPrefabInner(VxResData.GetToLowerAssetNameWithSuffix(assetName, suffix), mustHave);

    /// <summary>A new instance of the kept template, at the scene root; the template must exist.</summary>
    public static GameObject LoadInstance(string assetName) => Object.Instantiate(LoadPrefab(assetName, true)!);

    public static GameObject LoadInstance(string assetNamePre, string suffix) => Object.Instantiate(LoadPrefab(assetNamePre, suffix, true)!);

    /// <summary>A new instance of the kept template under <paramref name="p"/>; the template must exist.</summary>
    public static GameObject LoadInstance(string assetName, Transform? p, bool worldPositionStays) =>
        Object.Instantiate(LoadPrefab(assetName, true)!, p, worldPositionStays);

    /// <summary>A one-off instance at the scene root; the template is not kept. Null when it is missing.</summary>
    public static GameObject? Instance(string assetName) => VxResUnit.Instantiate(assetName, null, false);

    public static GameObject? Instance(string assetName, Transform? p, bool worldPositionStays) =>
        VxResUnit.Instantiate(assetName, p, worldPositionStays);

    /// <summary>The language asset lower(<paramref name="langCode"/> + "/" + <paramref name="assetName"/>); no prefix, no error: null when absent.</summary>
    public static T? LoadLangAsset<T>(string langCode, string assetName) where T : Object =>
        VxResUnit.LoadLangAsset<T>(VxResData.GetLangAssetName(langCode, assetName));

    /// <summary>Drops the cache entry of <paramref name="assetName"/>; its bundle is closed by a later sweep.</summary>
    public static void Unload(string assetName) => VxResUnit.Unload(assetName);

    /// <summary>
    /// Opens the scene's bundle and queues its dependencies; <paramref name="onSceneLoaded"/> runs in a later
    /// <see cref="Update"/> once they are all open (the callback loads the scene itself).
    /// </summary>
    public static MultiBundleLoader LoadSceneAssetBundleAsyn(string sceneName, Action? onSceneLoaded)
    {
        VxResUnit.LoadSceneBundle(sceneName);
        var loader = new MultiBundleLoader(sceneName, onSceneLoaded);
        s_loaders.Add(loader);
        return loader;
    }

    /// <summary>
    /// Once per frame, from the boot component: the loader's frame work and sweep, then the pending scene loads
    /// strictly in request order, as many as complete this frame.
    /// </summary>
    public static void Update()
    {
        VxResUnit.Update();
        while (s_loaders.Count > 0 && VxResUnit.IsAsynEnd(s_loaders[0].Name))
        {
            var loader = s_loaders[0];
            // Removed before the call: a callback that throws must not run again every frame.
            s_loaders.RemoveAt(0);
            loader.OnAllLoaded?.Invoke();
        }
    }

    private static T? LoadInner<T>(ReadOnlySpan<char> name, bool mustHave) where T : Object
    {
        if (!string.IsNullOrEmpty(_prefix))
        {
            var found = WithPrefix(name.Length, static n => VxResUnit.Load<T>(n, false));
            if (found != null) return found;
        }
        var result = VxResUnit.Load<T>(name, true);
        if (result == null && mustHave) throw new InvalidOperationException("Can't load asset from Assets: " + name.ToString());
        return result;
    }

    private static GameObject? LoadPrefabInner(ReadOnlySpan<char> name, bool mustHave)
    {
        if (!string.IsNullOrEmpty(_prefix))
        {
            var found = WithPrefix(name.Length, static n => VxResUnit.LoadPrefab(n));
            if (found != null) return found;
        }
        var result = VxResUnit.LoadPrefab(name);
        if (result == null && mustHave) throw new InvalidOperationException("Can't load asset from Assets: " + name.ToString());
        return result;
    }

    // The prefixed name is built in place in the asset-name buffer and taken off again, so the caller's view
    // of the plain name stays valid and nothing is allocated.
    private static T? WithPrefix<T>(int nameLength, Func<ReadOnlySpan<char>, T?> load) where T : class
    {
        var buffer = VxResData.NoGcAssetName;
        var prefix = _prefix!;
        NoGcString.Append(buffer, 0, prefix, buffer.AsSpan()[..nameLength]);
        // Restored only once the prefix went in: a name too long to take it leaves the buffer as it was.
        try
        {
            return load(buffer);
        }
        finally
        {
            NoGcString.SubString(buffer, buffer, prefix.Length);
        }
    }

    /// <summary>Back to no prefix and no pending loads; test fixtures call it between engine hosts.</summary>
    internal static void ResetState()
    {
        _prefix = "";
        s_loaders.Clear();
        VxResData.CacheGeneration++;
    }
}
