using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// The triangles of a mesh in its object's space: <see cref="SharedMesh"/>, or when that is not set the mesh of the
/// <see cref="MeshFilter"/> beside it. A ray is tested against the mesh's bounds first, then against each triangle
/// (either face). Main thread.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;

    /// <summary>The mesh to hit; none falls back to the object's mesh filter.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }

    private Mesh? TargetMesh => _sharedMesh is { IsAlive: true } own ? own : GetComponent<MeshFilter>()?.Mesh is { IsAlive: true } filtered ? filtered : null;

    private protected override void DescribeShape(ref ColliderEntry entry) => entry.Shape = ColliderShape.Mesh;

    internal override bool HitMesh(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var mesh = TargetMesh;
        if (mesh == null) return false;
        var bounds = mesh.Bounds;
        if (!bounds.Contains(origin) && !bounds.IntersectRay(origin, direction, out _)) return false;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            Vector3 a = vertices[triangles[i]], b = vertices[triangles[i + 1]], c = vertices[triangles[i + 2]];
            if (!Triangle(origin, direction, a, b, c, out var at) || at >= t) continue;
            t = at;
            normal = Vector3.Cross(b - a, c - a);
        }
        if (float.IsPositiveInfinity(t)) return false;
        // The face seen from the ray's side.
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        return true;
    }

    // Möller and Trumbore: the barycentric coordinates and t of the line's meeting with the triangle's plane.
    private static bool Triangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var determinant = Vector3.Dot(e1, p);
        if (MathF.Abs(determinant) < 1e-12f) return false;
        var inverse = 1 / determinant;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inverse;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inverse;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inverse;
        return t > 0;
    }
}
