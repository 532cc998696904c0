namespace Vexa.Engine.Raylib;

/// <summary>
/// How the portrait design resolution meets a real screen: the window size that shows the whole design
/// on a monitor, and the scale and offset that letterbox the design inside a window of any size. Pure.
/// </summary>
public static class DesignFit
{
    /// <summary>Share of the monitor a new window may take, leaving room for task bars and window decorations.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>
    /// The size of a new window: the design size, scaled down (never up) with its aspect kept so that it fits
    /// <see cref="MonitorShare"/> of the monitor. A monitor of unknown size (0) leaves the design size.
    /// </summary>
    public static (int Width, int Height) WindowSize(int designWidth, int designHeight, int monitorWidth, int monitorHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designHeight);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (designWidth, designHeight);
        var scale = MathF.Min(1f, MathF.Min(monitorWidth * MonitorShare / designWidth, monitorHeight * MonitorShare / designHeight));
        return (Math.Max(1, (int)MathF.Round(designWidth * scale)), Math.Max(1, (int)MathF.Round(designHeight * scale)));
    }

    /// <summary>
    /// The uniform scale that fits the whole design into a window, and the offset in window pixels of the design's
    /// top-left corner that centres it (the bars beside or above it are the letterbox).
    /// </summary>
    public static (float Scale, float OffsetX, float OffsetY) Letterbox(int designWidth, int designHeight, int windowWidth, int windowHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designHeight);
        if (windowWidth <= 0 || windowHeight <= 0) return (0, 0, 0);
        var scale = MathF.Min((float)windowWidth / designWidth, (float)windowHeight / designHeight);
        return (scale, (windowWidth - designWidth * scale) / 2, (windowHeight - designHeight * scale) / 2);
    }
}
