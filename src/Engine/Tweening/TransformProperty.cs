namespace Vexa.Engine;

/// <summary>The vector of a transform that a <see cref="VectorTween"/> animates.</summary>
internal enum TransformProperty
{
    Position,
    LocalPosition,
    LocalScale,
}
