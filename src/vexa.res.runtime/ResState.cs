using System.Runtime.CompilerServices;
using Vexa.Engine;

namespace Vexa.Res;

/// <summary>
/// Everything the resource layer of one host remembers: the tables and caches, the name and path buffers, the
/// loader's counters and frame guard, the facade's prefix and pending scene loads (the answers remembered by
/// name are services of their own, <see cref="LoadedByName{T}"/>). Made on first use, which also adds the
/// layer's frame system (<see cref="FrameSystemOrder.Resources"/>). Main thread.
/// </summary>
internal sealed class ResState
{
    private readonly EngineClock _clock;
    private int _frameWorkDoneAt = -1;

    public ResState(EngineHost host)
    {
        _clock = host.Clock;
        CachedBundleLookup = CachedBundle.GetAlternateLookup<ReadOnlySpan<char>>();
        CachedAssetLookup = CachedAsset.GetAlternateLookup<ReadOnlySpan<char>>();
        CachedGameObjectLookup = CachedGameObject.GetAlternateLookup<ReadOnlySpan<char>>();
        host.AddSystem(FramePhase.EarlyUpdate, FrameSystemOrder.Resources, "resources", () => VXResources.Update(this));
    }

    /// <summary>The state of the current host, made on first use; the engine's error when there is no host.</summary>
    public static ResState Current
    {
        // Every entry point starts here: inlined, it costs the engine's thread-static read and an array read.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Of(CurrentHost);
    }

    /// <summary>The current host; the engine's error when there is none.</summary>
    public static EngineHost CurrentHost
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => EngineHost.CurrentOrNull ?? NoHost();
    }

    /// <summary>The name buffers of the current host; outside any host a fresh set, so that pure name rules still work there.</summary>
    public static ResNames CurrentNames => EngineHost.CurrentOrNull is { } host ? Of(host).Names : new ResNames();

    public ResNames Names { get; } = new();

    public int BundleLoadCount { get; set; }

    public int DoUnloadFrameCount { get; set; } = 3000;

    public Dictionary<string, string> AssetBundleNameDict { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> SpriteBundleNameDict { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string[]> GameObjectDepsDict { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string[]> AssetDepsDict { get; } = new(StringComparer.Ordinal);

    public Dictionary<ResTypeEnum, int> TypePackNumDict { get; } = [];

    public Dictionary<string, AssetBundle?> CachedBundle { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, AssetResInfo> CachedAsset { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, GameObject?> CachedGameObject { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, List<string>> BundleRequestDict { get; } = new(StringComparer.Ordinal);

    /// <summary>Dependency bundles being opened on the engine's workers, by name: a second request joins the opening.</summary>
    public Dictionary<string, BundleOpening> OpeningBundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Scene name → the openings its dependencies started or joined, which it waits for once its list is empty.</summary>
    public Dictionary<string, List<BundleOpening>> SceneOpenings { get; } = new(StringComparer.Ordinal);

    // The caches are read on every request: their span lookups are made once instead of per call.
    public Dictionary<string, AssetBundle?>.AlternateLookup<ReadOnlySpan<char>> CachedBundleLookup { get; }

    public Dictionary<string, AssetResInfo>.AlternateLookup<ReadOnlySpan<char>> CachedAssetLookup { get; }

    public Dictionary<string, GameObject?>.AlternateLookup<ReadOnlySpan<char>> CachedGameObjectLookup { get; }

    /// <summary>Changes whenever a cache entry, a bundle, the manifest or the prefix goes, so that answers remembered by name are asked again.</summary>
    public int CacheGeneration { get; set; }

    // Each path buffer keeps its directory part, written once; calls overwrite only what follows it.
    public NoGcString? WritePath { get; set; }

    public int WritePathPrefixLength { get; set; }

    public NoGcString? ReadPath { get; set; }

    public int ReadPathPrefixLength { get; set; }

    /// <summary>The persistent data directory + "/", built (and the directory made) on first use by <see cref="VxPath"/>.</summary>
    public string? PlainWritePrefix { get; set; }

    /// <summary>The shipped data directory + "/", built on first use by <see cref="VxPath"/>.</summary>
    public string? PlainReadPrefix { get; set; }

    public bool UseFileApi { get; set; }

    public bool IsInit { get; set; }

    /// <summary>Unload requests since the last sweep.</summary>
    public int UnloadRequests { get; set; }

    /// <summary>Frames counted towards the next sweep.</summary>
    public int UnloadFrames { get; set; }

    // Reused by every sweep.
    public HashSet<string> SweepNeeded { get; } = new(StringComparer.Ordinal);

    public List<string> SweepClosing { get; } = [];

    /// <summary>The alternative-asset prefix, lower-cased; null or empty for none.</summary>
    public string? Prefix { get; set; } = "";

    public List<MultiBundleLoader> Loaders { get; } = [];

    // Kept out of Current, which is inlined into every entry point.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static EngineHost NoHost() => EngineHost.Current;

    /// <summary>The state of <paramref name="host"/>, made on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ResState Of(EngineHost host) => host.Services.GetOrAdd(static h => new ResState(h));

    /// <summary>
    /// True the first time in a frame: the loader's per-frame work (the bundle-open count and the sweep's
    /// frame count) runs once a frame, however often it is asked for.
    /// </summary>
    public bool TryBeginFrameWork()
    {
        var frame = _clock.FrameCount;
        if (_frameWorkDoneAt == frame) return false;
        _frameWorkDoneAt = frame;
        return true;
    }
}
