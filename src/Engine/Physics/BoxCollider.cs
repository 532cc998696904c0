using System.Numerics;

namespace Vexa.Engine;

/// <summary>A box in its object's space: <see cref="Center"/> and <see cref="Size"/>. Main thread.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The box's full size along each axis; negative values count as their size.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    private protected override void DescribeShape(ref ColliderEntry entry)
    {
        entry.Shape = ColliderShape.Box;
        entry.Box = new Bounds(_center, Vector3.Abs(_size));
    }
}
