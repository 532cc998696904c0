using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// What a ray cast reads of one enabled collider, kept side by side with the others so that a cast walks one array:
/// the world-to-local matrix, the layer bit (none while the matrix cannot be inverted, so a flat object is never hit)
/// and the shape in local space (a box, or a sphere's centre and radius).
/// </summary>
internal struct ColliderEntry
{
    public Matrix4x4 WorldToLocal;
    public Bounds Box;
    public float Radius;
    public int LayerBit;
    public ColliderShape Shape;
}
