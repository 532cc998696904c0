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
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    private protected override void DescribeShape(ref ColliderEntry entry)
    {
        entry.Shape = ColliderShape.Sphere;
        entry.Box = new Bounds(_center, Vector3.Zero);
        entry.Radius = MathF.Abs(_radius);
    }
}
