using System.Numerics;

namespace Vexa.Engine;

/// <summary>Animates a transform's world or local rotation along the shortest way.</summary>
internal sealed class RotationTween(Transform target, bool local, Quaternion to, float duration)
    : Tween(target, duration, Tweens.DefaultEase)
{
    private Quaternion _from;
    private Quaternion _to;

    internal override bool IsTargetAlive => target.IsAlive;

    internal override bool Involves(object other) => ReferenceEquals(target, other);

    private protected override void Begin()
    {
        _from = local ? target.LocalRotation : target.Rotation;
        _to = IsRelative ? Quaternion.Concatenate(_from, to) : Quaternion.Normalize(to);
    }

    // Slerp turns the shorter way round, whichever sign the two quaternions carry.
    private protected override void Evaluate(double elapsed) => Write(Quaternion.Slerp(_from, _to, Eased(elapsed)));

    private protected override void EvaluateEnd() => Write(_to);

    private void Write(Quaternion value)
    {
        if (local) target.LocalRotation = value;
        else target.Rotation = value;
    }
}
