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
        var colliders = PhysicsRuntime.Current.Colliders;
        hit = default;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if ((layerMask & (1 << collider.GameObject.Layer)) == 0) continue;
            if (!collider.TryRaycast(ray, found ? hit.Distance : maxDistance, epoch, out var candidate)) continue;
            if (found && candidate.Distance >= hit.Distance) continue;
            hit = candidate;
            found = true;
        }
        return found;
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
        var colliders = PhysicsRuntime.Current.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if ((layerMask & (1 << collider.GameObject.Layer)) == 0) continue;
            if (!collider.TryRaycast(ray, maxDistance, epoch, out var hit)) continue;
            // Insertion keeps the order stable and costs little: a ray meets few colliders.
            var at = results.Count;
            while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
            results.Insert(at, hit);
        }
        return results.Count;
    }
}
