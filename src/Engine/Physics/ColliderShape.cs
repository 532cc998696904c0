namespace Vexa.Engine;

/// <summary>The kinds of collider shape the ray cast tests.</summary>
internal enum ColliderShape : byte
{
    Box,
    Sphere,
    Mesh,
}
