namespace VexaLib.Framework.UI;

/// <summary>How the screen's shape meets the design's (see <see cref="ScreenAdapt"/>).</summary>
public enum AdaptResolution
{
    /// <summary>Not classified yet.</summary>
    Default = 0,

    /// <summary>Too wide: margins at the left and right (in portrait).</summary>
    Horizontal = 1,

    /// <summary>The screen fits the design's range of shapes.</summary>
    Expected = 2,

    /// <summary>Too tall: margins at the top and bottom (in portrait).</summary>
    Vertical = 3,
}
