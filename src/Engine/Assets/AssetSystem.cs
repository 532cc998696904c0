namespace Vexa.Engine;

/// <summary>
/// The asset state of one engine host: the bundles open now (in the order they were opened), the asynchronous
/// loads in flight and their workers, pending scene loads, the built-in resources loaded so far and the backend
/// objects to release with their assets. A new host starts with none; disposing a host stops the workers, drops
/// the loads in flight and closes every bundle's file. Main thread.
/// </summary>
internal sealed class AssetSystem
{
    private readonly List<AssetBundle> _openBundles = [];
    private readonly List<(WeakReference<Object> Asset, NativeSlot Slot)> _natives = [];
    // Asynchronous bundle opens in flight by file and offset, so that a second request joins the first.
    private readonly Dictionary<(string Path, ulong Offset), BundleOpenJob> _opening = [];

    internal AssetSystem(EngineHost host)
    {
        Host = host;
        Workers = new AssetLoadWorkers(host.Dispatcher);
        Scenes = new SceneLoader(this);
        host.AddSystem(FramePhase.EarlyUpdate, FrameSystemOrder.SceneLoads, "scene loads", Scenes.RunPending);
    }

    public static AssetSystem Current => EngineHost.Current.Assets;

    public EngineHost Host { get; }

    public IReadOnlyList<AssetBundle> OpenBundles => _openBundles;

    public SceneLoader Scenes { get; }

    /// <summary>The threads that read and decode for asynchronous loads.</summary>
    public AssetLoadWorkers Workers { get; }

    /// <summary>Built-in resources by kind and name, held weakly: one stays the same object while anything uses it.</summary>
    public Dictionary<(Type Type, string Name), WeakReference<Object>> BuiltIn { get; } = [];

    public void AddBundle(AssetBundle bundle) => _openBundles.Add(bundle);

    public void RemoveBundle(AssetBundle bundle) => _openBundles.Remove(bundle);

    /// <summary>Opens a bundle on a worker; a request for a file and offset being opened joins that open.</summary>
    public AssetBundleCreateRequest OpenAsync(string path, ulong offset)
    {
        var request = new AssetBundleCreateRequest();
        if (!_opening.TryGetValue((path, offset), out var job))
        {
            job = new BundleOpenJob(this, path, offset);
            _opening[(path, offset)] = job;
            job.Join(request);
            Workers.Start(job);
        }
        else
        {
            job.Join(request);
        }
        return request;
    }

    /// <summary>A bundle was opened synchronously: an asynchronous open of the same file still in flight gives it to its requests.</summary>
    public void OpenedSynchronously(AssetBundle bundle)
    {
        if (_opening.Count > 0 && _opening.TryGetValue((bundle.FilePath, bundle.Offset), out var job)) job.OpenedMeanwhile ??= bundle;
    }

    public void EndOpening(BundleOpenJob job) => _opening.Remove((job.Path, job.Offset));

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

    /// <summary>
    /// The host is going away: stops the workers (waiting for them to end), drops the loads in flight with the files
    /// they opened, and closes the files of every open bundle without touching what was loaded.
    /// </summary>
    public void CloseAll()
    {
        Workers.Dispose();
        _opening.Clear();
        foreach (var bundle in _openBundles.ToArray()) bundle.CloseFile();
        _openBundles.Clear();
    }
}
