/*
 * Checks how anchors, pivot, size delta and offsets resolve into a rectangle and a local position,
 * and when a change higher up reaches the elements below. The table of cases and the offset test
 * use a bare parent of 400 x 300 without a canvas and read the results with no Step. The
 * propagation test compares reading before the layout pass with reading after it. The last test
 * covers the root canvas, whose size follows from the screen and its scaler.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.UI;

public sealed class RectTransformTests
{
    // Parent: 400 x 300 with its pivot in the middle, so its own rectangle spans (-200, -150) to (200, 150).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> own rect, local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50), Vector2.Zero },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(0, 0, 100, 50), new(-190, -130) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new Rect(-100, -50, 100, 50), new(190, 130) },
        // Stretched both ways with 10 inset on each side.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(-190, -140, 380, 280), Vector2.Zero },
        // Stretched horizontally, pinned to the top with its pivot there.
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 60), new Rect(-200, -60, 400, 60), new(0, 145) },
        // Anchors spanning the middle half; the pivot is placed between them by its own fraction.
        { new(0.25f, 0.25f), new(0.75f, 0.75f), new(0, 0), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 200, 150), new(-100, -75) },
    };

    /// <summary>
    /// The table feeds one row per run, with the expected rectangle in the child's own space and
    /// the position relative to the parent's pivot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_resolve_against_the_parent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect rect, Vector2 local)
    {
        using var ui = new UIScene();
        var parent = (RectTransform)new GameObject("Parent", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(400, 300);
        var child = (RectTransform)new GameObject("Child", typeof(RectTransform)).Transform;
        // With worldPositionStays false, the child keeps its local values instead of having them
        // recomputed to hold its place in the world.
        child.SetParent(parent, worldPositionStays: false);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = position;
        child.SizeDelta = sizeDelta;

        // Size is the anchor span times the parent's size plus sizeDelta, and the rectangle starts
        // at minus pivot times size. In the row pinned to the top, the size is 400 + 0 by 0 + 60,
        // and a pivot of (0.5, 1) puts its corner at (-200, -60).
        Assert.Equal(rect, child.Rect);
        // The position is the point between the anchors picked by the pivot, measured from the
        // parent's pivot, plus anchoredPosition. For the row pinned to the top, y is 300 - 150 - 5
        // = 145; for the row with the middle-half anchors, x is 0.25 * 400 - 200 = -100.
        Assert.Equal(new Vector3(local, 0), child.LocalPosition);
    }

    [Fact]
    public void A_change_above_reaches_rectangles_below_when_read_and_in_the_layout_pass()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var panel = UIScene.Rect("Panel", canvas, Vector2.Zero, new Vector2(300, 200));
        var inner = UIScene.Rect("Inner", panel, Vector2.Zero, Vector2.Zero);
        inner.AnchorMax = Vector2.One;
        var leaf = UIScene.Rect("Leaf", inner, Vector2.Zero, Vector2.Zero);
        // The leaf takes the right half of inner, which fills the panel, so its width is half the
        // panel's and its height the same.
        leaf.AnchorMin = new Vector2(0.5f, 0);
        leaf.AnchorMax = Vector2.One;
        // Settles the tree first, so the next read has to notice the panel's change rather than
        // compute a first value.
        ui.Step();
        Assert.Equal(new Vector2(150, 200), leaf.Size);

        panel.SizeDelta = new Vector2(500, 100);
        // Read before any pass: resolved on demand through the dirty parents.
        Assert.Equal(new Vector2(250, 100), leaf.Size);

        // This time the change is left to the pass, which must both update the leaf and clear the
        // change flags from the panel down to the leaf.
        panel.SizeDelta = new Vector2(600, 50);
        ui.Step();
        Assert.Equal(new Vector2(300, 50), leaf.Size);
        Assert.False(panel.SubtreeChanged);
        Assert.False(leaf.SubtreeChanged);
    }

    [Fact]
    public void Offsets_move_the_corners_and_keep_the_other_corner()
    {
        using var ui = new UIScene();
        var parent = (RectTransform)new GameObject("Parent", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(400, 300);
        var child = (RectTransform)new GameObject("Child", typeof(RectTransform)).Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;

        // With full stretch and a zero size delta, both offsets start at zero.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        // OffsetMin is read after OffsetMax was set, so a setter that dragged the opposite corner
        // along would show here.
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // The insets come off the parent's size: 400 - 10 - 30 = 360 and 300 - 20 - 40 = 240.
        Assert.Equal(new Vector2(360, 240), child.Size);
    }

    [Fact]
    public void A_root_canvas_takes_the_screen_divided_by_its_scale_and_sits_on_it()
    {
        using var ui = new UIScene(1500, 2668);
        var canvas = ui.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        // The screen is exactly twice the reference in width and in height, so the factor is 2
        // whichever side the scaler matches.
        scaler.ReferenceResolution = new Vector2(750, 1334);
        var child = UIScene.Rect("Child", canvas, new Vector2(100, 200), new Vector2(50, 50));
        ui.Step();

        Assert.Equal(2, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(750, 1334), canvas.RectTransform.Size);
        // Overlay world space is screen pixels: the child's corner at (100, 200) units is at (200, 400) pixels.
        Span<Vector3> corners = stackalloc Vector3[4];
        // The caller supplies room for four corners; index 0 is the lower-left one.
        child.GetWorldCorners(corners);
        Assert.Equal(200, corners[0].X, 3);
        Assert.Equal(400, corners[0].Y, 3);
    }
}
