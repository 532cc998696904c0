namespace Vexa.Engine;

/// <summary>The shape of a tween's progress over its duration; <see cref="Easing.Evaluate"/> gives the curves.</summary>
public enum Ease
{
    Linear,

    /// <summary>Quadratic, fast at first and slowing to the end: 1 − (1 − t)². The default of property tweens.</summary>
    OutQuad,

    /// <summary>Cubic, slow at first: t³.</summary>
    InCubic,

    /// <summary>Cubic, fast at first: 1 − (1 − t)³.</summary>
    OutCubic,

    /// <summary>Sine-shaped, slow at both ends: (1 − cos πt) / 2.</summary>
    InOutSine,
}
