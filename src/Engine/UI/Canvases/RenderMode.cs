namespace Vexa.Engine;

/// <summary>How a root canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels: the canvas fills the screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>On a plane in front of <see cref="Canvas.WorldCamera"/>, filling that camera's viewport; as an overlay when no camera is set.</summary>
    ScreenSpaceCamera,
}
