using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexa.Engine;

/// <summary>
/// The tweening service of the current host: makes tweens that animate transforms and colours, sequences of them,
/// and kills them by target. A new tween starts in the first frame after it is made (after its delay). Main thread.
/// </summary>
public static class Tweens
{
    /// <summary>The easing of a property tween unless <see cref="Tween.SetEase"/> says otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Moves <paramref name="target"/>'s world position to <paramref name="to"/> (or by it, when relative).</summary>
    public static Tween Move(Transform target, Vector3 to, float duration) => new VectorTween(NotNull(target), TransformProperty.Position, to, duration);

    /// <summary>Moves <paramref name="target"/>'s local position to <paramref name="to"/> (or by it, when relative).</summary>
    public static Tween LocalMove(Transform target, Vector3 to, float duration) => new VectorTween(NotNull(target), TransformProperty.LocalPosition, to, duration);

    /// <summary>Scales <paramref name="target"/>'s local scale to <paramref name="to"/> (or by adding it, when relative).</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration) => new VectorTween(NotNull(target), TransformProperty.LocalScale, to, duration);

    /// <summary>Turns <paramref name="target"/>'s world rotation to <paramref name="to"/> the shortest way (or by it, when relative).</summary>
    public static Tween Rotate(Transform target, Quaternion to, float duration) => new RotationTween(NotNull(target), local: false, to, duration);

    /// <summary>Turns <paramref name="target"/>'s local rotation to <paramref name="to"/> the shortest way (or by it, when relative).</summary>
    public static Tween LocalRotate(Transform target, Quaternion to, float duration) => new RotationTween(NotNull(target), local: true, to, duration);

    /// <summary>Fades the alpha of <paramref name="target"/>'s colour to <paramref name="alpha"/> (or by it, when relative).</summary>
    public static Tween Fade(IColored target, float alpha, float duration) => new FadeTween(NotNull(target), alpha, duration);

    /// <summary>A new, empty sequence; place its members before the next frame starts it.</summary>
    public static Sequence Sequence() => new();

    /// <summary>
    /// Kills every tween animating <paramref name="target"/>, including sequences with a member that still has to
    /// animate it, where they stand or (with <paramref name="complete"/>) at their end. Returns how many were killed.
    /// </summary>
    public static int Kill(object target, bool complete = false) => EngineHost.Current.Tweens.Kill(NotNull(target), complete);

    /// <summary>Whether a tween or sequence that has not ended animates <paramref name="target"/>.</summary>
    public static bool IsTweening(object target) => EngineHost.Current.Tweens.IsTweening(NotNull(target));

    private static T NotNull<T>(T value, [CallerArgumentExpression(nameof(value))] string? name = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(value, name);
        return value;
    }
}
