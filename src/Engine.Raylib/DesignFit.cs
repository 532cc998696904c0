namespace Vexa.Engine.Raylib;

/// <summary>
/// How the portrait design resolution meets a real monitor: the size of a window that shows the whole design.
/// Inside the window the canvas scaler fits the design. Pure.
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
}
