namespace VexaLib.Framework.UI;

/// <summary>A request <see cref="NetworkLoading"/> tracks: its indices, the grace time left, and whether the grace ran out.</summary>
public struct TimeListItem
{
    /// <summary>The request index.</summary>
    public int Index;

    public int SocketIndex;

    /// <summary>Seconds of grace left.</summary>
    public float Time;

    /// <summary>The grace ran out: the request keeps the indicator visible.</summary>
    public bool IsOver;
}
