using Vexa.Engine;
using Object = Vexa.Engine.Object;

namespace Vexa.Res;

/// <summary>
/// The one entry point through which the framework and the game load resources. Names are lower-cased here
/// (ASCII capitals only); with a <see cref="Prefix"/> set, the prefixed name is tried first. A missing resource
/// asked for with mustHave throws <see cref="InvalidOperationException"/> "Can't load asset from Assets: " + name,
/// after the loader's own log lines. A cached asset is found without allocating. Works on the current engine
/// host's resources, whose frame work runs as the host's "resources" frame system. Main thread only.
/// </summary>
public static class VXResources
{
    /// <summary>The alternative-asset prefix (such as "hd/"), stored lower-cased; null or empty for none.</summary>
    public static string? Prefix
    {
        set
        {
            var s = ResState.Current;
            s.Prefix = value == null ? null : VxResData.GetToLowerAssetName(s.Names, value).ToString();
            s.CacheGeneration++;
        }
    }

    /// <summary>The pending scene loads, in request order.</summary>
    public static IReadOnlyList<MultiBundleLoader> MultiBundleLoaders => ResState.Current.Loaders;

    public static T? Load<T>(string assetName, bool mustHave = true) where T : Object
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var answers = LoadedByName<T>.Current;
        if (answers.TryGet(assetName, out var known)) return known;
        var s = answers.State;
        var found = LoadInner<T>(s, VxResData.GetToLowerAssetName(s.Names, assetName), mustHave);
        if (found != null) answers.Remember(assetName, found);
        return found;
    }

    /// <summary>The asset lower(<paramref name="assetName"/> + decimal(<paramref name="id"/>)).</summary>
    public static T? Load<T>(string assetName, int id, bool mustHave = true) where T : Object
    {
        var s = ResState.Current;
        return LoadInner<T>(s, VxResData.GetToLowerAssetNameWithId(s.Names, assetName, id), mustHave);
    }

    /// <summary>The asset lower(<paramref name="assetName"/> + <paramref name="suffix"/>).</summary>
    public static T? Load<T>(string assetName, string suffix, bool mustHave = true) where T : Object
    {
        var s = ResState.Current;
        return LoadInner<T>(s, VxResData.GetToLowerAssetNameWithSuffix(s.Names, assetName, suffix), mustHave);
    }

    /// <summary>The template lower(<paramref name="assetName"/>), kept loaded.</summary>
    public static GameObject? LoadPrefab(string assetName, bool mustHave = true)
    {
        var s = ResState.Current;
        return LoadPrefabInner(s, VxResData.GetToLowerAssetName(s.Names, assetName), mustHave);
    }

    public static GameObject? LoadPrefab(string assetName, int id, bool mustHave = true)
    {
        var s = ResState.Current;
        return LoadPrefabInner(s, VxResData.GetToLowerAssetNameWithId(s.Names, assetName, id), mustHave);
    }

    public static GameObject? LoadPrefab(string assetName, string suffix, bool mustHave = true)
    {
        var s = ResState.Current;
        return LoadPrefabInner(s, VxResData.GetToLowerAssetNameWithSuffix(s.Names, assetName, suffix), mustHave);
    }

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
    public static T? LoadLangAsset<T>(string langCode, string assetName) where T : Object
    {
        var s = ResState.Current;
        return VxResUnit.LoadLangAsset<T>(s, VxResData.GetLangAssetName(s.Names, langCode, assetName));
    }

    /// <summary>Drops the cache entry of <paramref name="assetName"/>; its bundle is closed by a later sweep.</summary>
    public static void Unload(string assetName) => VxResUnit.Unload(assetName);

    /// <summary>
    /// Opens the scene's bundle and queues its dependencies, which open on the engine's workers, at most 6 started a
    /// frame; <paramref name="onSceneLoaded"/> runs on the main thread in the frame work of a later frame once they are
    /// all open, after the scene loads asked for before it (the callback loads the scene itself).
    /// </summary>
    public static MultiBundleLoader LoadSceneAssetBundleAsyn(string sceneName, Action? onSceneLoaded)
    {
        var s = ResState.Current;
        VxResUnit.LoadSceneBundle(s, sceneName);
        var loader = new MultiBundleLoader(sceneName, onSceneLoaded);
        s.Loaders.Add(loader);
        return loader;
    }

    /// <summary>
    /// The frame work of the resource layer: the loader's (<see cref="VxResUnit.Update()"/>: the bundle-open count
    /// and the sweep), then the pending scene loads strictly in request order, as many as complete this frame.
    /// The host's "resources" frame system runs it early in every frame; calling it as well is harmless, since
    /// the loader's part runs once a frame and the scene loads keep to the frame's bundle-open limit.
    /// </summary>
    public static void Update() => Update(ResState.Current);

    internal static void Update(ResState s)
    {
        VxResUnit.Update(s);
        var loaders = s.Loaders;
        while (loaders.Count > 0 && VxResUnit.IsAsynEnd(s, loaders[0].Name))
        {
            var loader = loaders[0];
            // Removed before the call: a callback that throws must not run again every frame.
            loaders.RemoveAt(0);
            loader.OnAllLoaded?.Invoke();
        }
    }

    private static T? LoadInner<T>(ResState s, ReadOnlySpan<char> name, bool mustHave) where T : Object
    {
        if (!string.IsNullOrEmpty(s.Prefix))
        {
            var found = WithPrefix(s, name.Length, static (st, n) => VxResUnit.Load<T>(st, n, false));
            if (found != null) return found;
        }
        var result = VxResUnit.Load<T>(s, name, true);
        if (result == null && mustHave) throw new InvalidOperationException("Can't load asset from Assets: " + name.ToString());
        return result;
    }

    private static GameObject? LoadPrefabInner(ResState s, ReadOnlySpan<char> name, bool mustHave)
    {
        if (!string.IsNullOrEmpty(s.Prefix))
        {
            var found = WithPrefix(s, name.Length, static (st, n) => VxResUnit.LoadPrefab(st, n));
            if (found != null) return found;
        }
        var result = VxResUnit.LoadPrefab(s, name);
        if (result == null && mustHave) throw new InvalidOperationException("Can't load asset from Assets: " + name.ToString());
        return result;
    }

    // The prefixed name is built in place in the asset-name buffer and taken off again, so the caller's view
    // of the plain name stays valid and nothing is allocated.
    private static T? WithPrefix<T>(ResState s, int nameLength, Func<ResState, ReadOnlySpan<char>, T?> load) where T : class
    {
        var buffer = s.Names.AssetName;
        var prefix = s.Prefix!;
        NoGcString.Append(buffer, 0, prefix, buffer.AsSpan()[..nameLength]);
        // Restored only once the prefix went in: a name too long to take it leaves the buffer as it was.
        try
        {
            return load(s, buffer);
        }
        finally
        {
            NoGcString.SubString(buffer, buffer, prefix.Length);
        }
    }
}
