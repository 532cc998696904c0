using System.Numerics;

namespace Vexa.Engine;

/// <summary>Where a ray met a collider: the collider, the point and the surface normal there (world space), and the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;

    public GameObject GameObject => Collider.GameObject;
}
