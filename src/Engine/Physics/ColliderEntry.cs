namespace Vexa.Engine;

/// <summary>
/// What a ray cast reads of one enabled collider besides its world-to-local matrix (kept in an array of its own beside
/// this one's): the layer bit (none while the matrix cannot be inverted, so a flat object is never hit) and the shape
/// in local space (a box, or a sphere's centre and radius).
/// </summary>
internal struct ColliderEntry
{
    public Bounds Box;
    public float Radius;
    public int LayerBit;
    public ColliderShape Shape;
}
