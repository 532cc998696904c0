namespace Vexa.Engine;

/// <summary>The easing curves. Pure functions; any thread.</summary>
public static class Easing
{
    /// <summary>The eased progress for linear progress <paramref name="t"/> (clamped to 0..1); 0 and 1 map to themselves exactly.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                var u = 1f - t;
                return 1f - (u * u * u);
            case Ease.InOutSine:
                // cos(π) is not exactly −1 in floating point; keep the end points exact.
                return t >= 1f ? 1f : (1f - MathF.Cos(MathF.PI * t)) * 0.5f;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Undefined easing.");
        }
    }
}
