/*
 * Checks which elements a pointer position hits and in what order, front to back. The tests lay
 * images over one shared point, then compare the names that Hits collects from the event system's
 * RaycastAll, so objects need distinct names within a test. Sorting orders, sibling order, masks,
 * transforms and camera viewports are varied one after another, and a property changed between two
 * Hits calls shows in the second. Only the check of the pointer state goes through simulated
 * input, and that needs a Step after the pointer moves.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.UI;

public sealed class RaycastTests
{
    /// <summary>
    /// The centre of the 100 x 100 images placed at (100, 100), which span 100 to 200 both ways.
    /// </summary>
    private static readonly Vector2 s_point = new(150, 150);

    [Fact]
    public void Canvases_are_cast_from_the_highest_sorting_order_down_and_siblings_from_the_last_drawn()
    {
        // The canvases are created in the order 5, 10, 7, so neither creation order nor its
        // reverse could produce the expected list.
        using var ui = new UIScene();
        var low = ui.Canvas("Low", order: 5);
        var high = ui.Canvas("High", order: 10);
        var middle = ui.Canvas("Middle", order: 7);
        UIScene.Add<Image>("LowImage", low, new Vector2(100, 100), new Vector2(100, 100));
        UIScene.Add<Image>("HighFirst", high, new Vector2(100, 100), new Vector2(100, 100));
        var panel = UIScene.Add<Image>("HighSecond", high, new Vector2(100, 100), new Vector2(100, 100));
        UIScene.Add<Image>("HighSecondChild", panel, Vector2.Zero, new Vector2(100, 100));
        UIScene.Add<Image>("MiddleImage", middle, new Vector2(100, 100), new Vector2(100, 100));

        // A child is drawn after its parent, so HighSecondChild comes before HighSecond, and both
        // come before the earlier sibling.
        Assert.Equal(["HighSecondChild", "HighSecond", "HighFirst", "MiddleImage", "LowImage"], Hits(ui, s_point));

        // Orders change at run time; a nested canvas that overrides the sorting goes by its own order.
        low.SortingOrder = 20;
        var nested = new GameObject("Nested", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        // Anchors stretched to the whole parent with no size delta give the nested canvas its
        // parent's rectangle, so an image at (100, 100) inside it still covers the shared point.
        nested.Transform.SetParent(middle.Transform, worldPositionStays: false);
        ((RectTransform)nested.Transform).AnchorMin = Vector2.Zero;
        ((RectTransform)nested.Transform).AnchorMax = Vector2.One;
        ((RectTransform)nested.Transform).SizeDelta = Vector2.Zero;
        nested.OverrideSorting = true;
        nested.SortingOrder = 30;
        UIScene.Add<Image>("NestedImage", nested, new Vector2(100, 100), new Vector2(100, 100));
        // By order: 30 nested, 20 low, 10 high, 7 middle. The nested canvas leads although its
        // parent canvas comes last.
        Assert.Equal(["NestedImage", "LowImage", "HighSecondChild", "HighSecond", "HighFirst", "MiddleImage"], Hits(ui, s_point));
    }

    [Fact]
    public void Only_active_enabled_raycast_targets_under_the_point_and_inside_their_mask_are_hit()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var target = UIScene.Add<Image>("Target", canvas, new Vector2(100, 100), new Vector2(100, 100));
        UIScene.Add<Image>("Elsewhere", canvas, new Vector2(300, 300), new Vector2(100, 100));
        var notTarget = UIScene.Add<Image>("NotTarget", canvas, new Vector2(100, 100), new Vector2(100, 100));
        notTarget.RaycastTarget = false;
        var hidden = UIScene.Add<Image>("Hidden", canvas, new Vector2(100, 100), new Vector2(100, 100));
        hidden.GameObject.SetActive(false);
        var disabled = UIScene.Add<Image>("Disabled", canvas, new Vector2(100, 100), new Vector2(100, 100));
        disabled.Enabled = false;
        var transparent = UIScene.Add<Image>("Transparent", canvas, new Vector2(100, 100), new Vector2(100, 100));
        // Zero alpha does not take an image out of the cast: it stays in both expected lists
        // below.
        transparent.Color = Color.Clear;
        // A mask that covers only the left half of the point's neighbourhood.
        var mask = UIScene.Add<RectMask2D>("Mask", canvas, new Vector2(0, 0), new Vector2(140, 1000));
        UIScene.Add<Image>("Masked", mask, new Vector2(100, 100), new Vector2(100, 100));

        // The mask ends at x = 140, so the masked image, spanning 100 to 200, is missed at 150 and
        // hit at 120. The mask object itself is not reported, as it has no image.
        Assert.Equal(["Transparent", "Target"], Hits(ui, s_point));
        Assert.Equal(["Masked", "Transparent", "Target"], Hits(ui, new Vector2(120, 150)));
        // (250, 250) lies in the gap between Target, which ends at 200, and Elsewhere, which
        // starts at 300.
        Assert.Empty(Hits(ui, new Vector2(250, 250)));

        ui.Input.MovePointer(s_point);
        // The event system takes up the new pointer position during the step, so the state is
        // asked for only afterwards.
        ui.Step();
        Assert.True(ui.EventSystem.IsPointerOverGameObject());
        ui.Input.MovePointer(new Vector2(250, 250));
        ui.Step();
        Assert.False(ui.EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void A_scaled_and_moved_element_is_hit_where_it_is_drawn()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var image = UIScene.Add<Image>("Image", canvas, new Vector2(100, 100), new Vector2(100, 100));
        image.Transform.LocalScale = new Vector3(2, 2, 1);
        // Doubled about its lower-left corner, the image runs from 100 to 300; unscaled it would
        // end at 200 and miss 290.
        Assert.Equal(["Image"], Hits(ui, new Vector2(290, 290)));

        image.Transform.LocalScale = Vector3.One;
        ((RectTransform)image.Transform).AnchoredPosition = new Vector2(400, 400);
        // At (400, 400) and back at scale 1 the image spans 400 to 500, so its old place must be
        // empty.
        Assert.Empty(Hits(ui, new Vector2(150, 150)));
        Assert.Equal(["Image"], Hits(ui, new Vector2(450, 450)));
    }

    [Fact]
    public void A_canvas_through_a_camera_fills_the_camera_viewport_and_is_hit_only_inside_it()
    {
        using var ui = new UIScene(1000, 2000);
        var camera = new GameObject("UICamera", typeof(Camera)).GetComponent<Camera>()!;
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        // Half the height starting a quarter of the way up: pixels 500 to 1500 of a screen 2000
        // high.
        camera.Rect = new Rect(0, 0.25f, 1, 0.5f);
        var canvas = ui.Canvas("CameraCanvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var full = UIScene.Rect("Full", canvas, Vector2.Zero, Vector2.Zero);
        full.AnchorMax = Vector2.One;
        full.GameObject.AddComponent<Image>();
        ui.Step();

        // The canvas takes its size from the viewport's pixels, 1000 x 1000, not from the camera's
        // orthographic size of 5.
        Assert.Equal(new Vector2(1000, 1000), canvas.RectTransform.Size);
        Assert.Equal(camera, canvas.EventCamera);
        Assert.Equal(["Full"], Hits(ui, new Vector2(500, 1000)));
        // y = 400 is on the screen but below the viewport, which starts at 500.
        Assert.Empty(Hits(ui, new Vector2(500, 400)));
        var command = canvas.DrawCommands[0];
        // Draw commands are in pixels of the whole screen, so the canvas's lower-left corner
        // appears at y = 500 and not at 0.
        Assert.Equal(new Vector2(0, 500), command.BottomLeft);
        Assert.Equal(new Vector2(1000, 1500), command.TopRight);

        // Overlays lie above canvases seen through cameras, whatever their orders.
        canvas.SortingOrder = 100;
        var overlay = ui.Canvas("Overlay", order: -5);
        UIScene.Add<Image>("OverlayImage", overlay, new Vector2(400, 900), new Vector2(200, 200));
        Assert.Equal(["OverlayImage", "Full"], Hits(ui, new Vector2(500, 1000)));
    }

    /// <summary>
    /// Returns the hit names in the order RaycastAll reports them. A fresh list and fresh event
    /// data per call keep one query's results out of the next.
    /// </summary>
    private static string[] Hits(UIScene ui, Vector2 at)
    {
        var results = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = at }, results);
        return results.Select(r => r.GameObject!.Name).ToArray();
    }
}
