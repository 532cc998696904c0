using Object = Vexa.Engine.Object;

namespace Vexa.Res;

/// <summary>
/// One host's answers of <see cref="VXResources.Load{T}(string, bool)"/> by the caller's own spelling of the
/// name, so that asking again for a loaded asset costs one dictionary lookup instead of lowering the name and
/// looking it up in the caches. Everything is forgotten when the host's cache generation moves (an unload, a
/// sweep, a new manifest, another prefix); an answer that has been destroyed since is asked again. Main thread.
/// </summary>
internal sealed class LoadedByName<T> where T : Object
{
    /// <summary>The place of this kind's answers in a host's resource state; the same in every host.</summary>
    public static readonly int Slot = AnswerSlots.Next();

    private readonly Dictionary<string, T> _answers = new(StringComparer.Ordinal);
    private int _generation;

    public bool TryGet(string name, int generation, out T? asset)
    {
        ForgetStale(generation);
        if (_answers.TryGetValue(name, out var found) && found.IsAlive)
        {
            asset = found;
            return true;
        }
        asset = null;
        return false;
    }

    /// <summary>Keeps <paramref name="asset"/>, just loaded: it is current even if the load itself moved the generation (a first manifest read).</summary>
    public void Remember(string name, T asset, int generation)
    {
        ForgetStale(generation);
        _answers[name] = asset;
    }

    private void ForgetStale(int generation)
    {
        if (_generation == generation) return;
        _answers.Clear();
        _generation = generation;
    }
}
