/*
 * Animates one Vector3 property of a transform: Begin reads the start value and settles the end,
 * Evaluate writes the eased blend between the two, and EvaluateEnd writes the end itself.
 */
using System.Numerics;

namespace Vexa.Engine;

/// <summary>Animates a transform's world position, local position or local scale.</summary>
internal sealed class VectorTween(Transform target, TransformProperty property, Vector3 to, float duration)
    : Tween(target, duration, Tweens.DefaultEase)
{
    private Vector3 _from;
    private Vector3 _to;

    internal override bool IsTargetAlive => target.IsAlive;

    internal override bool Involves(object other) => ReferenceEquals(target, other);

    private protected override void Begin()
    {
        _from = Read();
        // A relative tween takes the given value as an offset: starting at (1, 0, 0), an offset of
        // (2, 0, 0) ends at (3, 0, 0).
        _to = IsRelative ? _from + to : to;
    }

    private protected override void Evaluate(double elapsed) => Write(Vector3.Lerp(_from, _to, Eased(elapsed)));

    /// <summary>
    /// Writes the stored end directly, so no rounding from easing or interpolation remains.
    /// </summary>
    private protected override void EvaluateEnd() => Write(_to);

    private Vector3 Read() => property switch
    {
        TransformProperty.Position => target.Position,
        TransformProperty.LocalPosition => target.LocalPosition,
        _ => target.LocalScale,
    };

    private void Write(Vector3 value)
    {
        switch (property)
        {
            case TransformProperty.Position:
                target.Position = value;
                break;
            case TransformProperty.LocalPosition:
                target.LocalPosition = value;
                break;
            default:
                target.LocalScale = value;
                break;
        }
    }
}
