namespace Vexa.Engine;

/// <summary>How a screen of another aspect than the reference resolution is matched.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1) by <see cref="CanvasScaler.MatchWidthOrHeight"/>, logarithmically.</summary>
    MatchWidthOrHeight,

    /// <summary>The canvas is at least the reference resolution: the smaller factor of the two sides.</summary>
    Expand,

    /// <summary>The canvas is at most the reference resolution: the larger factor of the two sides.</summary>
    Shrink,
}
