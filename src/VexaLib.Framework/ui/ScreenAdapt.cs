using System.Numerics;
using Vexa.Config;
using Vexa.Engine;
using Vexa.Res;

namespace VexaLib.Framework.UI;

/// <summary>
/// Classifies the screen once against the design resolution (<see cref="FrameworkConfig"/>: 750 x 1334 portrait,
/// up to <see cref="FrameworkConfig.MaxHeight"/> tall, <see cref="FrameworkConfig.LoginHeight"/> on the login
/// screen) and derives the aspect ratio the content keeps; the camera adapters record the screen area the content
/// is drawn in. The classification is kept until <see cref="Resolution"/> is set back to
/// <see cref="AdaptResolution.Default"/>. Main thread.
/// </summary>
public static class ScreenAdapt
{
    /// <summary>The template that covers the top and bottom margins of a too tall screen.</summary>
    public const string VerticalBarsTemplate = "pfb_BlackBarVertical";

    /// <summary>The template that covers the left and right margins of a too wide screen.</summary>
    public const string HorizontalBarsTemplate = "pfb_BlackBarHorizontal";

    /// <summary>Lower-left corner of the area the content is drawn in, in pixels.</summary>
    public static Vector2 RealOrigin
    {
        get => State.RealOrigin;
        set => State.RealOrigin = value;
    }

    public static float RealWidth
    {
        get => State.RealWidth;
        set => State.RealWidth = value;
    }

    public static float RealHeight
    {
        get => State.RealHeight;
        set => State.RealHeight = value;
    }

    /// <summary>The middle of the drawing area's size: (<see cref="RealWidth"/> / 2, <see cref="RealHeight"/> / 2).</summary>
    public static Vector2 RealCenter => new(RealWidth * 0.5f, RealHeight * 0.5f);

    /// <summary>The login screen is showing: the tallest design height is the login one. Changing it does not classify again.</summary>
    public static bool InLogin
    {
        get => State.InLogin;
        set => State.InLogin = value;
    }

    /// <summary>Screen width over height.</summary>
    public static float ScreenAspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 0;

    public static float MaxAspect => FrameworkConfig.IsPortrait
        ? (float)FrameworkConfig.DesignWidth / FrameworkConfig.DesignHeight
        : (float)TallestHeight / FrameworkConfig.DesignWidth;

    public static float MinAspect => FrameworkConfig.IsPortrait
        ? (float)FrameworkConfig.DesignWidth / TallestHeight
        : (float)FrameworkConfig.DesignHeight / FrameworkConfig.DesignWidth;

    /// <summary>The screen's classification, made on first read and kept; setting <see cref="AdaptResolution.Default"/> makes the next read classify again.</summary>
    public static AdaptResolution Resolution
    {
        get
        {
            var state = State;
            if (state.Resolution == AdaptResolution.Default) state.Resolution = Classify();
            return state.Resolution;
        }
        set => State.Resolution = value;
    }

    /// <summary>The aspect ratio the content keeps: the screen's when it fits, otherwise the nearest the design allows.</summary>
    public static float DesignAspect
    {
        get
        {
            var resolution = Resolution;
            if (resolution == AdaptResolution.Expected) return ScreenAspect;
            if (FrameworkConfig.IsPortrait) return resolution == AdaptResolution.Horizontal ? MaxAspect : MinAspect;
            return resolution == AdaptResolution.Horizontal ? MinAspect : MaxAspect;
        }
    }

    private static int TallestHeight => InLogin ? FrameworkConfig.LoginHeight : FrameworkConfig.MaxHeight;

    private static ScreenAdaptState State => EngineHost.Current.Services.GetOrAdd(static _ => new ScreenAdaptState());

    /// <summary>
    /// Once: covers the margins of a too tall ("pfb_BlackBarVertical") or too wide ("pfb_BlackBarHorizontal")
    /// screen with the bars template, kept across scene loads; a fitting screen gets none. A missing template is
    /// logged as an error.
    /// </summary>
    public static void HandleBlackBar()
    {
        var state = State;
        if (state.BarsHandled) return;
        state.BarsHandled = true;
        var template = Resolution switch
        {
            AdaptResolution.Vertical => VerticalBarsTemplate,
            AdaptResolution.Horizontal => HorizontalBarsTemplate,
            _ => null,
        };
        if (template == null) return;
        try
        {
            Vexa.Engine.Object.DontDestroyOnLoad(VXResources.LoadInstance(template));
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogError("ScreenAdapt: the margins stay uncovered, the template " + template + " cannot be loaded: " + e.Message);
        }
    }

    /// <summary>A position in design units (750 wide) of the drawing area to screen pixels of it.</summary>
    public static Vector2 AnchorPosToScreenPixPos(Vector2 anchorPos) =>
        new(anchorPos.X / (RealWidth / 750), anchorPos.Y / (RealHeight * DesignAspect / 750));

    /// <summary>Screen pixels of the drawing area to a position in design units.</summary>
    public static Vector2 ScreenPixPosToAnchorPos(Vector2 screenPixPos) =>
        new(screenPixPos.X * RealWidth / 750, screenPixPos.Y * RealHeight * DesignAspect / 750);

    /// <summary>Sets <paramref name="camera"/>'s aspect and, for a shape outside the design's, a viewport that keeps it, and records the drawing area.</summary>
    internal static void FitViewport(Camera camera, AdaptResolution resolution, bool recordExpected)
    {
        float w = Screen.Width, h = Screen.Height;
        var screenAspect = ScreenAspect;
        var designAspect = DesignAspect;
        camera.Aspect = designAspect;
        switch (resolution)
        {
            case AdaptResolution.Vertical:
                var f = screenAspect / designAspect;
                var b = (1 - f) * 0.5f;
                camera.Rect = new Rect(0, b, 1, f);
                (RealOrigin, RealWidth, RealHeight) = (new Vector2(0, b * h), w, f * h);
                break;
            case AdaptResolution.Horizontal:
                var x = (1 - designAspect / screenAspect) * 0.5f;
                var width = 1 - 2 * x;
                camera.Rect = new Rect(x, 0, width, 1);
                (RealOrigin, RealWidth, RealHeight) = (new Vector2(x * w, 0), width * w, h);
                break;
            case AdaptResolution.Expected:
                camera.Rect = new Rect(0, 0, 1, 1);
                if (recordExpected) (RealOrigin, RealWidth, RealHeight) = (Vector2.Zero, w, h);
                break;
        }
    }

    private static AdaptResolution Classify()
    {
        var aspect = ScreenAspect;
        var portrait = FrameworkConfig.IsPortrait;
        if (MaxAspect < aspect) return portrait ? AdaptResolution.Horizontal : AdaptResolution.Vertical;
        if (MinAspect > aspect && aspect > 0) return portrait ? AdaptResolution.Vertical : AdaptResolution.Horizontal;
        return AdaptResolution.Expected;
    }

    private sealed class ScreenAdaptState
    {
        public Vector2 RealOrigin { get; set; }

        public float RealWidth { get; set; }

        public float RealHeight { get; set; }

        public bool InLogin { get; set; }

        public AdaptResolution Resolution { get; set; }

        public bool BarsHandled { get; set; }
    }
}
