namespace Vexa.Engine;

/// <summary>
/// A shape of its object that rays, and through <see cref="PhysicsRaycaster"/> the pointer, can hit. The shape lives in
/// the object's own space and follows its transform, scale included. A ray that starts inside the shape does not hit
/// it. Only enabled colliders on active objects are hit by <see cref="Physics"/>'s casts. Main thread.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>This collider's place among the host's enabled colliders; −1 while it is not enabled.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Where <paramref name="ray"/> first meets this collider within <paramref name="maxDistance"/>, enabled or not.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var worldToLocal = default(System.Numerics.Matrix4x4);
        var entry = default(ColliderEntry);
        PhysicsRuntime.Read(this, ref worldToLocal, ref entry);
        hit = default;
        if (entry.LayerBit == 0) return false;
        float t;
        if (entry.Shape == ColliderShape.Mesh)
        {
            var origin = System.Numerics.Vector3.Transform(ray.Origin, worldToLocal);
            var direction = System.Numerics.Vector3.TransformNormal(ray.Direction, worldToLocal);
            if (!HitMesh(origin, direction, out t, out _) || t > maxDistance) return false;
        }
        else if (!PhysicsRuntime.Hit(worldToLocal, entry, ray, maxDistance, out t, [], 0))
        {
            return false;
        }
        hit = PhysicsRuntime.Complete(worldToLocal, entry, this, ray, t);
        return true;
    }

    /// <summary>Writes the shape in the collider's own space into <paramref name="entry"/>.</summary>
    private protected abstract void DescribeShape(ref ColliderEntry entry);

    /// <summary>The mesh test of a mesh collider: the first t ≥ 0 where origin + t × direction meets a triangle, and the face's normal towards the ray.</summary>
    internal virtual bool HitMesh(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, out float t, out System.Numerics.Vector3 normal)
    {
        t = 0;
        normal = default;
        return false;
    }

    internal void Describe(ref ColliderEntry entry) => DescribeShape(ref entry);

    /// <summary>The shape's settings changed: the next cast reads them again.</summary>
    private protected void ShapeChanged()
    {
        if (Slot >= 0 && IsAlive) PhysicsRuntime.Current.Invalidate(this);
    }

    protected override void OnEnable() => PhysicsRuntime.Current.Add(this);

    protected override void OnDisable() => PhysicsRuntime.Current.Remove(this);
}
