namespace Vexa.Engine;

/// <summary>Ray casts against the enabled colliders of the current host. Nothing here allocates. Main thread.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The nearest collider on a layer of <paramref name="layerMask"/> that <paramref name="ray"/> meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var epoch = EngineHost.Current.Scene.TransformEpoch;
        var runtime = PhysicsRuntime.Current;
        var entries = runtime.EntriesAt(epoch);
        var owners = runtime.Owners;
        var best = -1;
        var bestT = maxDistance;
        for (var i = 0; i < entries.Length; i++)
        {
            ref readonly var entry = ref entries[i];
            if ((layerMask & entry.LayerBit) == 0) continue;
            // Strictly nearer than the best so far: on a tie the one enabled first stays.
            if (!PhysicsRuntime.Hit(entry, ray, bestT, out var t, owners, i) || (best >= 0 && t >= bestT)) continue;
            (best, bestT) = (i, t);
        }
        hit = best >= 0 ? PhysicsRuntime.Complete(entries[best], runtime.Owner(best), ray, bestT) : default;
        return best >= 0;
    }

    /// <summary>
    /// Replaces the content of <paramref name="results"/> with every collider on a layer of <paramref name="layerMask"/>
    /// that <paramref name="ray"/> meets within <paramref name="maxDistance"/>, nearest first (ties in enabling order);
    /// returns how many.
    /// </summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var epoch = EngineHost.Current.Scene.TransformEpoch;
        var runtime = PhysicsRuntime.Current;
        var entries = runtime.EntriesAt(epoch);
        var owners = runtime.Owners;
        for (var i = 0; i < entries.Length; i++)
        {
            ref readonly var entry = ref entries[i];
            if ((layerMask & entry.LayerBit) == 0) continue;
            if (!PhysicsRuntime.Hit(entry, ray, maxDistance, out var t, owners, i)) continue;
            var hit = PhysicsRuntime.Complete(entry, runtime.Owner(i), ray, t);
            // Insertion keeps the order stable and costs little: a ray meets few colliders.
            var at = results.Count;
            while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
            results.Insert(at, hit);
        }
        return results.Count;
    }
}
