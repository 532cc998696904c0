namespace Vexa.Engine;

/// <summary>How a <see cref="CanvasScaler"/> chooses its canvas's scale factor.</summary>
public enum UIScaleMode
{
    /// <summary>A fixed factor: one UI unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The factor that maps <see cref="CanvasScaler.ReferenceResolution"/> onto the screen, as <see cref="CanvasScaler.ScreenMatchMode"/> says.</summary>
    ScaleWithScreenSize,
}
