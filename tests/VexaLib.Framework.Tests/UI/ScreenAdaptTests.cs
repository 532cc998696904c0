/*
 * Checks how ScreenAdapt sorts a screen shape into a case and how the UI camera, canvas scaler,
 * second camera, black bars and banner follow from it. A test builds a DialogHost with a screen
 * size and then reads the adapted values. The classification is static and is kept after its first
 * reading, so inputs such as InLogin must be set before anything asks for it, or Resolution must
 * be put back to Default.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.UI;

public sealed class ScreenAdaptTests
{
    // The four shapes the window must serve: the design's own, a tall phone, a 4:3 tablet, a landscape desktop window.
    [Theory]
    [InlineData(750, 1334, false, AdaptResolution.Expected, 0, 0, 1, 1)]
    [InlineData(1125, 2436, false, AdaptResolution.Vertical, 0, 0.0376, 1, 0.9249)]
    [InlineData(1125, 2436, true, AdaptResolution.Expected, 0, 0, 1, 1)]
    [InlineData(1536, 2048, false, AdaptResolution.Horizontal, 0.1252, 0, 0.7496, 1)]
    [InlineData(1600, 900, false, AdaptResolution.Horizontal, 0.3419, 0, 0.3162, 1)]
    [InlineData(1080, 1920, false, AdaptResolution.Horizontal, 0.0002, 0, 0.9995, 1)]
    public void Each_screen_shape_is_classified_and_the_ui_camera_keeps_the_design_aspect(int width, int height, bool inLogin, AdaptResolution expected, float x, float y, float w, float h)
    {
        using var host = new DialogHost(width, height);
        // Set before the camera is read, since a classification already made would not notice the
        // change.
        ScreenAdapt.InLogin = inLogin;

        var camera = UiCamera.Camera!;

        Assert.Equal(expected, ScreenAdapt.Resolution);
        var rect = camera.Rect;
        // For 1125 × 2436 the picture is 1125 × 1502 / 750 = 2253 high, 0.9249 of the screen, and
        // half of the rest, 0.0376, lies below it. For 1536 × 2048 it is 2048 × 750 / 1334 ≈ 1151
        // wide, 0.7496 of the screen, with 0.1252 at the left.
        Assert.Equal((x, y, w, h), (MathF.Round(rect.X, 4), MathF.Round(rect.Y, 4), MathF.Round(rect.Width, 4), MathF.Round(rect.Height, 4)));
        var pixels = camera.PixelRect;
        // DesignAspect depends on the case: 750:1502 for Vertical, 750:1334 for Horizontal, and
        // the screen's own aspect in login, where the camera fills the screen.
        Assert.Equal(ScreenAdapt.DesignAspect, pixels.Width / pixels.Height, 3);
        // Compared without tolerance, so the camera and the Real values must come out of the same
        // figures.
        Assert.Equal((pixels.X, pixels.Y, pixels.Width, pixels.Height), (ScreenAdapt.RealOrigin.X, ScreenAdapt.RealOrigin.Y, ScreenAdapt.RealWidth, ScreenAdapt.RealHeight));
        Assert.Equal(1 << UiCamera.UILayer, camera.CullingMask);
        Assert.Same(camera, UiCamera.Camera);
    }

    /// <summary>
    /// The camera shows five units above and below its centre. On the tall phone these are 1502 / 2
    /// = 751 design units, so one world unit is 150.2 and 2.5 are 375.5. On the tablet they are
    /// 1334 / 2 = 667, and the lower-left corner lands at (-375, -667).
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, 0, 0, 0, 0)]
    [InlineData(1125, 2436, 1, 2.5f, 150.2f, 375.5f)]
    [InlineData(1536, 2048, -5 * 750 / 1334f, -5, -375, -667)]
    public void A_world_position_converts_to_the_anchored_position_it_shows_at_through_the_ui_camera(int width, int height, float x, float y, float designX, float designY)
    {
        using var host = new DialogHost(width, height);
        var marker = new GameObject("Marker").Transform;
        // The offset is taken from the camera, so the result does not depend on where the camera
        // stands; the 10 puts the marker in front of it.
        marker.Position = UiCamera.Camera!.Transform.Position + new Vector3(x, y, 10);

        var anchored = marker.ConvertToScreenPos();

        Assert.Equal(designX, anchored.X, 1);
        Assert.Equal(designY, anchored.Y, 1);
    }

    [Fact]
    public void The_classification_is_kept_until_it_is_reset()
    {
        using var host = new DialogHost(1125, 2436);
        Assert.Equal(AdaptResolution.Vertical, ScreenAdapt.Resolution);

        ScreenAdapt.InLogin = true;
        Assert.Equal(AdaptResolution.Vertical, ScreenAdapt.Resolution);
        // Default stands for "not classified yet": the next reading works the case out again and
        // now sees InLogin.
        ScreenAdapt.Resolution = AdaptResolution.Default;
        Assert.Equal(AdaptResolution.Expected, ScreenAdapt.Resolution);
    }

    [Fact]
    public void The_canvas_scaler_matches_the_side_that_keeps_the_design_whole()
    {
        using var tall = new DialogHost(1125, 2436);
        var scaler = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(VXCanvasScaler)).GetComponent<VXCanvasScaler>()!;
        // Match 0 scales by the width, so the 750 stay whole and the reference height grows to
        // 1502. On the wide screen below, match 1 scales by the height and keeps 750 × 1334.
        Assert.Equal((UIScaleMode.ScaleWithScreenSize, 0f), (scaler.UIScaleMode, scaler.MatchWidthOrHeight));
        Assert.Equal(750 / ScreenAdapt.DesignAspect, scaler.ReferenceResolution.Y, 2);
        Assert.Equal(1502, scaler.ReferenceResolution.Y, 0);

        using var wide = new DialogHost(1536, 2048);
        scaler = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(VXCanvasScaler)).GetComponent<VXCanvasScaler>()!;
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        Assert.Equal(new Vector2(750, 1334), scaler.ReferenceResolution);
    }

    [Fact]
    public void Another_camera_scales_its_orthographic_size_and_an_undefined_value_is_an_error()
    {
        using var host = new DialogHost(1125, 2436);
        var go = new GameObject("World", typeof(Camera));
        var camera = go.GetComponent<Camera>()!;
        camera.Orthographic = true;
        var adapt = go.AddComponent<CameraAdapt2>();
        adapt.InitOrthograhpicSize = 10;

        adapt.UpdateAspect();
        // The size grows with the design height, 10 × 1502 / 1334 ≈ 11.26, so that the width shown
        // stays the same.
        Assert.Equal(10 * 1502 / 1334f, camera.OrthographicSize, 3);
        Assert.Equal(0.9249f, camera.Rect.Height, 3);

        // Writes a value with no case of its own over the kept classification; UpdateAspect must
        // throw and not pick a default.
        ScreenAdapt.Resolution = (AdaptResolution)7;
        var error = Assert.Throws<InvalidOperationException>(adapt.UpdateAspect);
        Assert.Equal("Undefined ScreenAdapt.Resolution: 7", error.Message);
    }

    [Theory]
    [InlineData(1125, 2436, "pfb_BlackBarVertical")]
    [InlineData(1536, 2048, "pfb_BlackBarHorizontal")]
    public void The_black_bars_are_made_once_for_a_shape_with_margins(int width, int height, string template)
    {
        using var host = new DialogHost(width, height);
        host.ShipTemplate(template, "{ \"format\": 1, \"root\": { \"name\": \"" + template + "\" } }");

        ScreenAdapt.HandleBlackBar();
        // A repeated call must go through without logging an error.
        ScreenAdapt.HandleBlackBar();

        // The bar is accepted under the template's name with or without the clone suffix.
        Assert.NotNull(GameObject.Find("/" + template + "(Clone)") ?? GameObject.Find("/" + template));
        Assert.Empty(host.Texts(LogType.Error));
    }

    [Fact]
    public void The_banner_moves_its_decorations_into_the_margins()
    {
        using var host = new DialogHost(1125, 2436);
        var banner = new GameObject("Banner", typeof(RectTransform), typeof(Canvas));
        // The adapter finds its decorations by these child names, so the mixed upper and lower
        // case matters.
        foreach (var name in new[] { "Top", "Bottom", "left", "right" })
        {
            new GameObject(name, typeof(RectTransform)).Transform.SetParent(banner.Transform, worldPositionStays: false);
        }
        BannerAdapter.BannerCanvas = banner.GetComponent<Canvas>();

        BannerAdapter.SetBannerAdapter(false);

        // The height beyond the design, in design units, halved for one side: (2.1653 - 2.0027) ×
        // 750 / 2 ≈ 61. The free space is above and below, so the side decorations are switched
        // off.
        var o = (2436f / 1125 - 1502f / 750) * 750 * 0.5f;
        Assert.Equal(-o, ((RectTransform)banner.Transform.Find("Top")!).AnchoredPosition.Y, 3);
        Assert.Equal(o, ((RectTransform)banner.Transform.Find("Bottom")!).AnchoredPosition.Y, 3);
        Assert.False(banner.Transform.Find("left")!.GameObject.ActiveSelf);
        Assert.True(banner.Transform.Find("Top")!.GameObject.ActiveSelf);
        Assert.False(ScreenAdapt.InLogin);
    }
}
