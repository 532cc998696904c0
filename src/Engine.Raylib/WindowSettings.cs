namespace Vexa.Engine.Raylib;

/// <summary>How <see cref="RaylibWindow.Open"/> opens the window.</summary>
public sealed record WindowSettings
{
    /// <summary>The portrait design resolution the game is laid out for.</summary>
    public const int DesignWidth = 750, DesignHeight = 1334;

    public string Title { get; init; } = "Vexa";

    /// <summary>Window width in pixels; 0 fits the design resolution to the monitor (see <see cref="DesignFit.WindowSize"/>).</summary>
    public int Width { get; init; }

    /// <summary>Window height in pixels; 0 fits the design resolution to the monitor.</summary>
    public int Height { get; init; }

    /// <summary>Whether the user may resize the window; the design stays fitted inside it.</summary>
    public bool Resizable { get; init; } = true;
}
