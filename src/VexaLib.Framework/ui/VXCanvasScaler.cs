using System.Numerics;
using Vexa.Config;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// A canvas scaler that sets itself up for the screen's classification when created: scaling with the screen
/// size, matching the height of a too wide screen and the width otherwise, with the reference resolution of the
/// content's aspect ratio, so that the design fills the drawing area without being stretched. Main thread.
/// </summary>
public sealed class VXCanvasScaler : CanvasScaler
{
    protected override void Awake()
    {
        UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        var resolution = ScreenAdapt.Resolution;
        if (resolution != AdaptResolution.Default) MatchWidthOrHeight = resolution == AdaptResolution.Horizontal ? 1 : 0;
        var designWidth = FrameworkConfig.DesignWidth;
        var aspect = ScreenAdapt.DesignAspect;
        if (FrameworkConfig.IsPortrait)
        {
            ReferenceResolution = new Vector2(designWidth, designWidth / aspect);
        }
        else
        {
            MatchWidthOrHeight = 1 - MatchWidthOrHeight;
            ReferenceResolution = new Vector2(aspect * designWidth, designWidth);
        }
    }
}
