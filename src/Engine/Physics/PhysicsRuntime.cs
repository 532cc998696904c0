namespace Vexa.Engine;

/// <summary>The enabled colliders of one host, in the order they were enabled. Main thread.</summary>
internal sealed class PhysicsRuntime
{
    private readonly List<Collider> _colliders = [];

    /// <summary>The physics state of <see cref="EngineHost.Current"/>.</summary>
    public static PhysicsRuntime Current => EngineHost.Current.Physics;

    public List<Collider> Colliders => _colliders;

    public void Add(Collider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    public void Remove(Collider collider) => _colliders.Remove(collider);
}
