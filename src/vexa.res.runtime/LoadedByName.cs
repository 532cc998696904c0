using System.Runtime.CompilerServices;
using Object = Vexa.Engine.Object;

namespace Vexa.Res;

/// <summary>
/// One host's answers of <see cref="VXResources.Load{T}(string, bool)"/> by the caller's own spelling of the
/// name, so that asking again for a loaded asset neither lowers the name nor looks it up in the caches. A host
/// service of its own per kind, so that a cached load reaches it in one step from the host. Everything is
/// forgotten when the host's cache generation moves (an unload, a sweep, a new manifest, another prefix); an
/// answer that has been destroyed since is asked again. Main thread.
/// </summary>
internal sealed class LoadedByName<T> where T : Object
{
    // A small table indexed by a hash of a few characters sits in front of the dictionary: a repeated name
    // (usually the same literal) is found with one array read and no hashing of the whole name.
    private const int FrontSize = 128;

    private readonly KeyValuePair<string?, T?>[] _front = new KeyValuePair<string?, T?>[FrontSize];
    private readonly Dictionary<string, T> _answers = new(StringComparer.Ordinal);
    private int _generation;

    private LoadedByName(ResState state)
    {
        State = state;
        _generation = state.CacheGeneration;
    }

    /// <summary>The answers of the current host, made on first use; the engine's error when there is no host.</summary>
    public static LoadedByName<T> Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ResState.CurrentHost.Services.GetOrAdd(static h => new LoadedByName<T>(ResState.Of(h)));
    }

    /// <summary>The resource state of the same host.</summary>
    public ResState State { get; }

    public bool TryGet(string name, out T? asset)
    {
        ForgetStale();
        ref var front = ref _front[FrontIndex(name)];
        if (front.Key is { } key && (ReferenceEquals(key, name) || key == name) && front.Value!.IsAlive)
        {
            asset = front.Value;
            return true;
        }
        if (_answers.TryGetValue(name, out var found) && found.IsAlive)
        {
            front = new(name, found);
            asset = found;
            return true;
        }
        asset = null;
        return false;
    }

    /// <summary>Keeps <paramref name="asset"/>, just loaded: it is current even if the load itself moved the generation (a first manifest read).</summary>
    public void Remember(string name, T asset)
    {
        ForgetStale();
        _answers[name] = asset;
        _front[FrontIndex(name)] = new(name, asset);
    }

    // The length and two characters: cheap, and names that differ only in a number at the end spread.
    private static int FrontIndex(string name)
    {
        var length = name.Length;
        if (length == 0) return 0;
        return (length * 31 + name[length - 1] * 7 + name[length >> 1]) & (FrontSize - 1);
    }

    private void ForgetStale()
    {
        var generation = State.CacheGeneration;
        if (_generation == generation) return;
        _answers.Clear();
        Array.Clear(_front);
        _generation = generation;
    }
}
