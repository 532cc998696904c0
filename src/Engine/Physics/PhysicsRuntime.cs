using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// The enabled colliders of one host, in the order they were enabled, as the arrays a ray cast walks (their
/// world-to-local matrices and their <see cref="ColliderEntry"/>) and a parallel array of the colliders themselves. The entries are read again, all of them, at the
/// first cast after any transform or layer of the scene changed; a collider whose shape changed is read again at once.
/// Main thread.
/// </summary>
internal sealed class PhysicsRuntime
{
    private Matrix4x4[] _matrices = new Matrix4x4[16];
    private ColliderEntry[] _entries = new ColliderEntry[16];
    private Collider[] _owners = new Collider[16];
    private long _epoch = -1;

    /// <summary>The physics state of <see cref="EngineHost.Current"/>.</summary>
    public static PhysicsRuntime Current => EngineHost.Current.Physics;

    public int Count { get; private set; }

    /// <summary>Brings the matrices and entries up to <paramref name="epoch"/> (the scene's transform epoch).</summary>
    public void Update(long epoch)
    {
        if (epoch == _epoch) return;
        for (var i = 0; i < Count; i++) Read(_owners[i], ref _matrices[i], ref _entries[i]);
        _epoch = epoch;
    }

    public ReadOnlySpan<Matrix4x4> Matrices => _matrices.AsSpan(0, Count);

    public ReadOnlySpan<ColliderEntry> Entries => _entries.AsSpan(0, Count);

    /// <summary>The colliders, in the entries' order.</summary>
    public Collider[] Owners => _owners;

    public void Add(Collider collider)
    {
        if (collider.Slot >= 0) return;
        if (Count == _entries.Length)
        {
            Array.Resize(ref _matrices, Count * 2);
            Array.Resize(ref _entries, Count * 2);
            Array.Resize(ref _owners, Count * 2);
        }
        _owners[Count] = collider;
        Read(collider, ref _matrices[Count], ref _entries[Count]);
        collider.Slot = Count++;
    }

    /// <summary>Takes the collider out, keeping the others in enabling order.</summary>
    public void Remove(Collider collider)
    {
        var slot = collider.Slot;
        if (slot < 0) return;
        collider.Slot = -1;
        Array.Copy(_matrices, slot + 1, _matrices, slot, Count - slot - 1);
        Array.Copy(_entries, slot + 1, _entries, slot, Count - slot - 1);
        Array.Copy(_owners, slot + 1, _owners, slot, Count - slot - 1);
        Count--;
        _entries[Count] = default;
        _owners[Count] = null!;
        for (var i = slot; i < Count; i++) _owners[i].Slot = i;
    }

    /// <summary>The collider's shape changed: its entry is read again.</summary>
    public void Invalidate(Collider collider)
    {
        if (collider.Slot >= 0) Read(collider, ref _matrices[collider.Slot], ref _entries[collider.Slot]);
    }

    /// <summary>Reads the collider's world-to-local matrix, layer and shape.</summary>
    public static void Read(Collider collider, ref Matrix4x4 worldToLocal, ref ColliderEntry entry)
    {
        var invertible = Matrix4x4.Invert(collider.Transform.LocalToWorldMatrix, out worldToLocal);
        entry.LayerBit = invertible ? 1 << collider.GameObject.Layer : 0;
        collider.Describe(ref entry);
    }

    /// <summary>
    /// Where <paramref name="ray"/> first meets the entry's shape within <paramref name="maxDistance"/>: the distance along
    /// it. The ray is taken into the collider's space; the transform is linear, so t means the same in both spaces, and
    /// with a unit direction it is the world distance. A ray that starts inside a shape does not hit it.
    /// </summary>
    /// <param name="owners">The colliders of the entries, of which <paramref name="index"/> is this entry's: only a mesh's is asked.</param>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool Hit(in Matrix4x4 worldToLocal, in ColliderEntry entry, in Ray ray, float maxDistance, out float t, Collider[] owners, int index)
    {
        t = 0;
        var origin = Vector3.Transform(ray.Origin, worldToLocal);
        var direction = Vector3.TransformNormal(ray.Direction, worldToLocal);
        bool hit;
        switch (entry.Shape)
        {
            case ColliderShape.Box:
                hit = !entry.Box.Contains(origin) && entry.Box.IntersectRay(origin, direction, out t);
                break;
            case ColliderShape.Sphere:
                hit = Sphere(entry.Box.Center, entry.Radius, origin, direction, out t);
                break;
            default:
                hit = owners[index].HitMesh(origin, direction, out t, out _);
                break;
        }
        return hit && t <= maxDistance;
    }

    /// <summary>The full hit at distance <paramref name="t"/> of a test that <see cref="Hit"/> passed: the world point and the outward normal there.</summary>
    public static RaycastHit Complete(in Matrix4x4 worldToLocal, in ColliderEntry entry, Collider owner, in Ray ray, float t)
    {
        var origin = Vector3.Transform(ray.Origin, worldToLocal);
        var direction = Vector3.TransformNormal(ray.Direction, worldToLocal);
        var local = origin + direction * t;
        var localNormal = entry.Shape switch
        {
            ColliderShape.Box => BoxNormal(entry.Box, local),
            ColliderShape.Sphere => (local - entry.Box.Center) / Math.Max(entry.Radius, 1e-12f),
            _ => owner.HitMesh(origin, direction, out _, out var n) ? n : Vector3.Zero,
        };
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(worldToLocal));
        var length = normal.Length();
        return new RaycastHit(owner, ray.GetPoint(t), length > 0 ? normal / length : normal, t);
    }

    private static bool Sphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, out float t)
    {
        t = 0;
        var offset = origin - center;
        var c = offset.LengthSquared() - radius * radius;
        if (c <= 0) return false;
        var a = direction.LengthSquared();
        var b = Vector3.Dot(offset, direction);
        var discriminant = b * b - a * c;
        if (a == 0 || discriminant < 0 || b > 0) return false;
        t = (-b - MathF.Sqrt(discriminant)) / a;
        return true;
    }

    // The outward normal of the face of the box that the point (on its surface) lies on.
    private static Vector3 BoxNormal(in Bounds box, Vector3 point)
    {
        var local = (point - box.Center) / Vector3.Max(box.Extents, new Vector3(1e-12f));
        var a = Vector3.Abs(local);
        if (a.X >= a.Y && a.X >= a.Z) return new Vector3(MathF.Sign(local.X), 0, 0);
        return a.Y >= a.Z ? new Vector3(0, MathF.Sign(local.Y), 0) : new Vector3(0, 0, MathF.Sign(local.Z));
    }
}
