using System.Runtime.CompilerServices;

namespace Vexa.Engine;

/// <summary>Ray casts against the enabled colliders of the current host. Nothing here allocates. Main thread.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The nearest collider on a layer of <paramref name="layerMask"/> that <paramref name="ray"/> meets within <paramref name="maxDistance"/>.</summary>
    // Kept out of callers: inlined into one, the tests' many vector locals lose their registers and the loop runs slower.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var epoch = EngineHost.Current.Scene.TransformEpoch;
        var runtime = PhysicsRuntime.Current;
        runtime.Update(epoch);
        var matrices = runtime.Matrices;
        var entries = runtime.Entries;
        var owners = runtime.Owners;
        var best = -1;
        var bestT = maxDistance;
        for (var i = 0; i < entries.Length; i++)
        {
            ref readonly var entry = ref entries[i];
            if ((layerMask & entry.LayerBit) == 0) continue;
            // Strictly nearer than the best so far: on a tie the one enabled first stays.
            if (!PhysicsRuntime.Hit(matrices[i], entry, ray, bestT, out var t, owners, i) || (best >= 0 && t >= bestT)) continue;
            (best, bestT) = (i, t);
        }
        hit = best >= 0 ? PhysicsRuntime.Complete(matrices[best], entries[best], owners[best], ray, bestT) : default;
        return best >= 0;
    }

    /// <summary>
    /// Replaces the content of <paramref name="results"/> with every collider on a layer of <paramref name="layerMask"/>
    /// that <paramref name="ray"/> meets within <paramref name="maxDistance"/>, nearest first (ties in enabling order);
    /// returns how many.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var epoch = EngineHost.Current.Scene.TransformEpoch;
        var runtime = PhysicsRuntime.Current;
        runtime.Update(epoch);
        var matrices = runtime.Matrices;
        var entries = runtime.Entries;
        var owners = runtime.Owners;
        for (var i = 0; i < entries.Length; i++)
        {
            ref readonly var entry = ref entries[i];
            if ((layerMask & entry.LayerBit) == 0) continue;
            if (!PhysicsRuntime.Hit(matrices[i], entry, ray, maxDistance, out var t, owners, i)) continue;
            var hit = PhysicsRuntime.Complete(matrices[i], entry, owners[i], ray, t);
            // Insertion keeps the order stable and costs little: a ray meets few colliders.
            var at = results.Count;
            while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
            results.Insert(at, hit);
        }
        return results.Count;
    }
}
