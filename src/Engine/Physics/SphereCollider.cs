using System.Numerics;

namespace Vexa.Engine;

/// <summary>A sphere in its object's space (an ellipsoid when the object is scaled unevenly). Main thread.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set => _center = value;
    }

    public float Radius
    {
        get => _radius;
        set => _radius = value;
    }

    private protected override bool HitLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var r = MathF.Abs(_radius);
        var offset = origin - _center;
        var c = offset.LengthSquared() - r * r;
        if (c <= 0) return false;
        var a = direction.LengthSquared();
        var b = Vector3.Dot(offset, direction);
        var discriminant = b * b - a * c;
        if (a == 0 || discriminant < 0 || b > 0) return false;
        t = (-b - MathF.Sqrt(discriminant)) / a;
        normal = (offset + direction * t) / r;
        return true;
    }
}
