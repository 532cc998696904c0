using System.Numerics;
using Vexa.Config;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// A canvas scaler that sets itself up for the screen's classification when created: scaling with the screen
/// size, matching the height of a too wide screen and the width otherwise, with the reference resolution of the
/// content's aspect ratio, so that the design fills the drawing area without being stretched. A desktop window
/// can be resized: when the screen's size changes, the screen is classified again and the scaler set up anew.
/// Main thread.
/// </summary>
public sealed class VXCanvasScaler : CanvasScaler
{
    private int _setUpWidth;
    private int _setUpHeight;
    private float _ownMatch;

    protected override void Awake()
    {
        _ownMatch = MatchWidthOrHeight;
        SetUp();
    }

    protected override void Update()
    {
        base.Update();
        if (Screen.Width == _setUpWidth && Screen.Height == _setUpHeight) return;
        ScreenAdapt.Resolution = AdaptResolution.Default;
        SetUp();
    }

    private void SetUp()
    {
        _setUpWidth = Screen.Width;
        _setUpHeight = Screen.Height;
        UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        var resolution = ScreenAdapt.Resolution;
        MatchWidthOrHeight = resolution == AdaptResolution.Default ? _ownMatch : resolution == AdaptResolution.Horizontal ? 1 : 0;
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
