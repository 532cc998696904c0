namespace Vexa.Engine;

/// <summary>
/// The asset state of one engine host: the bundles open now (in the order they were opened), pending scene
/// loads, the built-in resources loaded so far and the backend objects to release with their assets. A new
/// host starts with none; disposing a host closes its bundles' files. Main thread.
/// </summary>
internal sealed class AssetSystem
{
    private readonly List<AssetBundle> _openBundles = [];
    private readonly List<(WeakReference<Object> Asset, NativeSlot Slot)> _natives = [];

    internal AssetSystem(EngineHost host)
    {
        Host = host;
        Scenes = new SceneLoader(this);
        host.AddSystem(FramePhase.EarlyUpdate, FrameSystemOrder.SceneLoads, "scene loads", Scenes.RunPending);
    }

    public static AssetSystem Current => EngineHost.Current.Assets;

    public EngineHost Host { get; }

    public IReadOnlyList<AssetBundle> OpenBundles => _openBundles;

    public SceneLoader Scenes { get; }

    /// <summary>Built-in resources by kind and name, held weakly: one stays the same object while anything uses it.</summary>
    public Dictionary<(Type Type, string Name), WeakReference<Object>> BuiltIn { get; } = [];

    public void AddBundle(AssetBundle bundle) => _openBundles.Add(bundle);

    public void RemoveBundle(AssetBundle bundle) => _openBundles.Remove(bundle);

    /// <summary>The first open bundle of that name (its file name without ".vbundle"), ignoring case.</summary>
    public AssetBundle? FindOpenBundle(string name)
    {
        foreach (var bundle in _openBundles)
        {
            if (string.Equals(bundle.Name, name, StringComparison.OrdinalIgnoreCase)) return bundle;
        }
        return null;
    }

    public void TrackNative(Object asset, NativeSlot slot)
    {
        slot.IsTracked = true;
        _natives.Add((new WeakReference<Object>(asset), slot));
    }

    /// <summary>Releases the backend objects of assets that were destroyed or that nothing references any more.</summary>
    public void ReleaseUnused()
    {
        // Only a collection tells which assets nothing references; finalizers may drop the last references.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = 0;
        for (var i = 0; i < _natives.Count; i++)
        {
            var (asset, slot) = _natives[i];
            var gone = !asset.TryGetTarget(out var target) || !target.IsAlive;
            if (!gone && slot.Native != null)
            {
                _natives[kept++] = _natives[i];
                continue;
            }
            slot.Release();
            slot.IsTracked = false;
        }
        _natives.RemoveRange(kept, _natives.Count - kept);
        foreach (var (key, weak) in BuiltIn.ToArray())
        {
            if (!weak.TryGetTarget(out var target) || !target.IsAlive) BuiltIn.Remove(key);
        }
    }

    /// <summary>Closes the files of every open bundle without touching what was loaded (the host is going away).</summary>
    public void CloseAll()
    {
        foreach (var bundle in _openBundles.ToArray()) bundle.CloseFile();
        _openBundles.Clear();
    }
}
