using Object = Vexa.Engine.Object;

namespace Vexa.Res;

/// <summary>
/// The answers of <see cref="VXResources.Load{T}(string, bool)"/> by the caller's own spelling of the name, so
/// that asking again for a loaded asset costs one dictionary lookup instead of lowering the name and looking it
/// up in the caches. Everything is forgotten when <see cref="VxResData.CacheGeneration"/> moves (an unload, a
/// sweep, a new manifest, another prefix); an answer that has been destroyed since is asked again. Main thread.
/// </summary>
internal static class LoadedByName<T> where T : Object
{
    private static readonly Dictionary<string, T> s_answers = new(StringComparer.Ordinal);
    private static int s_generation;

    public static bool TryGet(string name, out T? asset)
    {
        ForgetStale();
        if (s_answers.TryGetValue(name, out var found) && found.IsAlive)
        {
            asset = found;
            return true;
        }
        asset = null;
        return false;
    }

    /// <summary>Keeps <paramref name="asset"/>, just loaded: it is current even if the load itself moved the generation (a first manifest read).</summary>
    public static void Remember(string name, T asset)
    {
        ForgetStale();
        s_answers[name] = asset;
    }

    private static void ForgetStale()
    {
        if (s_generation == VxResData.CacheGeneration) return;
        s_answers.Clear();
        s_generation = VxResData.CacheGeneration;
    }
}
