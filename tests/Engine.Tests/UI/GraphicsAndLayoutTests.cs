/*
 * Checks what the UI draws and where layout puts things, by comparing numbers worked out by hand
 * with a canvas's DrawCommands and with the sizes and positions of rectangles. Reading
 * DrawCommands after a change already gives the new quads, so many tests read it without a Step;
 * layout groups get a Step or a forced rebuild before their children are measured. The image tests
 * cover native size, slicing, tiling and fills, while the others deal with layout, change
 * tracking, copying, added components and canvas scaling. Local, Left, Shoelace and AssertNear
 * turn quads and transforms into values that can be compared.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.UI;

public sealed class GraphicsAndLayoutTests
{
    [Fact]
    public void An_image_takes_its_native_size_in_UI_units_and_keeps_the_aspect_when_asked()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var texture = new Texture2D(256, 128);
        var image = UIScene.Add<Image>("Logo", canvas, Vector2.Zero, new Vector2(10, 10));
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), pixelsPerUnit: 200);
        canvas.ReferencePixelsPerUnit = 100;
        // Native size is sprite pixels / pixels per unit * reference pixels: 200 / 200 * 100 = 100
        // wide and 100 / 200 * 100 = 50 high.
        image.SetNativeSize();
        Assert.Equal(new Vector2(100, 50), ((RectTransform)image.Transform).SizeDelta);

        ((RectTransform)image.Transform).SizeDelta = new Vector2(300, 300);
        // The sprite is 2:1, so in a 300 x 300 rectangle the width is the limit and the height
        // drops to 150.
        image.PreserveAspect = true;
        // Fitted by its pivot, here the lower-left corner.
        var quad = canvas.DrawCommands[0];
        Assert.Equal(new Vector2(0, 0), quad.BottomLeft);
        Assert.Equal(new Vector2(300, 150), quad.TopRight);
        Assert.Same(texture, quad.Texture);
        // UVs are fractions of the whole 256 x 128 texture, not of the sprite's own rectangle.
        Assert.Equal(new Rect(0, 0, 200 / 256f, 100 / 128f), quad.Uv);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_rest_in_nine_pieces()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        // The border reads left 10, bottom 20, right 30, top 40, as the corner positions below
        // bear out.
        var sprite = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 20, 30, 40));
        var image = UIScene.Add<Image>("Panel", canvas, Vector2.Zero, new Vector2(400, 300));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        var quads = canvas.DrawCommands.ToArray();

        Assert.Equal(9, quads.Length);
        Assert.Equal(new Vector2(10, 20), quads[0].TopRight);
        // Index 4 is the centre piece, between the lower-left corner at 0 and the upper-right one
        // at 8. It ends where the right and top borders begin: 400 - 30 = 370 and 300 - 40 = 260.
        Assert.Equal(new Vector2(370, 260), quads[4].TopRight);
        Assert.Equal(new Vector2(400, 300), quads[8].TopRight);
        // The upper-right corner samples from pixel 64 - 30 = 34 across and 64 - 40 = 24 up, so it
        // shows just the border's pixels.
        Assert.Equal(new Rect(34 / 64f, 24 / 64f, 30 / 64f, 40 / 64f), quads[8].Uv);
        image.FillCenter = false;
        Assert.Equal(8, canvas.DrawCommands.Length);
    }

    [Fact]
    public void A_tiled_image_repeats_the_sprite_at_its_native_size_and_cuts_the_last_row_and_column()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        // 32 sprite pixels at 100 per unit over the canvas's 100 reference pixels: 32-unit tiles.
        var sprite = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var image = UIScene.Add<Image>("Floor", canvas, Vector2.Zero, new Vector2(80, 40));
        image.Sprite = sprite;
        image.Type = ImageType.Tiled;
        var quads = canvas.DrawCommands.ToArray();

        // 80 / 32 = 2.5 needs three columns and 40 / 32 = 1.25 needs two rows. The quads run left
        // to right, bottom row first, so index 2 is cut in width only and index 5 in both
        // directions.
        Assert.Equal(6, quads.Length);
        Assert.Equal([0f, 32, 64, 0, 32, 64], quads.Select(q => q.BottomLeft.X).ToArray());
        Assert.Equal(new Vector2(80, 40), quads[5].TopRight);
        // The sprite is the lower-left quarter of its texture; cut tiles show its lower-left part: 16 of 32 wide, 8 of 32 high.
        Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), quads[0].Uv);
        Assert.Equal(new Rect(0, 0, 0.25f, 0.5f), quads[2].Uv);
        Assert.Equal(new Rect(0, 0, 0.25f, 0.125f), quads[5].Uv);

        // With a border the corners stay put and the 16 x 16 centre repeats between them.
        image.Sprite = Sprite.Create(new Texture2D(32, 32), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        ((RectTransform)image.Transform).SizeDelta = new Vector2(48, 48);
        quads = canvas.DrawCommands.ToArray();
        // 48 less two borders of 8 leaves 32, room for two 16-unit tiles each way: four corners,
        // two tiles on each of four edges and 2 x 2 in the centre, 16 in all.
        Assert.Equal(4 + 2 * 4 + 2 * 2, quads.Length);
        Assert.Equal(new Vector2(8, 8), quads[0].TopRight);
        // Looked up by position, so the check does not depend on where the centre tiles come in
        // the list.
        Assert.Equal(new Rect(8, 8, 16, 16), Local(quads.First(q => q.BottomLeft == new Vector2(8, 8))));
    }

    /// <summary>
    /// Each row gives the method and origin, then the expected rectangle on the 100 x 40 image,
    /// then the expected UV rectangle. Origin 1 fills from the far end: a quarter of 100 is 25 wide
    /// and starts at 75. The UVs shrink by the same share, so the sprite is cut rather than
    /// squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0, 0, 25, 40, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, 1, 75, 0, 25, 40, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, 0, 0, 0, 100, 10, 0, 0, 1, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0, 30, 100, 10, 0, 0.75f, 1, 0.25f)]
    public void A_filled_image_shows_its_fill_amount_from_its_origin(FillMethod method, int origin, float x, float y, float width, float height, float u, float v, float uw, float vh)
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var image = UIScene.Add<Image>("Bar", canvas, Vector2.Zero, new Vector2(100, 40));
        image.Sprite = Sprite.Create(new Texture2D(64, 64));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;

        var quad = Assert.Single(canvas.DrawCommands.ToArray());
        Assert.Equal(new Rect(x, y, width, height), Local(quad));
        Assert.Equal(new Rect(u, v, uw, vh), quad.Uv);
        // An amount below zero counts as empty and yields no quad, not a mirrored one.
        image.FillAmount = -1;
        Assert.Empty(canvas.DrawCommands.ToArray());
    }

    /// <summary>
    /// Here x, y, width and height are the bounding box of the swept shape, and area is the amount
    /// times 100 * 40 = 4000. The two differ where the sweep ends on a slant: an eighth of a turn
    /// clockwise from origin 1 covers a triangle of 500 inside a 50 x 20 box of 1000.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial90, 0, true, 0.5f, 0, 0, 100, 40, 2000)]
    [InlineData(FillMethod.Radial90, 2, true, 1, 0, 0, 100, 40, 4000)]
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, 0, 0, 50, 40, 2000)]
    [InlineData(FillMethod.Radial180, 1, false, 0.25f, 0, 0, 100, 20, 1000)]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, 0, 0, 50, 20, 1000)]
    [InlineData(FillMethod.Radial360, 0, false, 0.25f, 50, 0, 50, 20, 1000)]
    [InlineData(FillMethod.Radial360, 2, true, 0.75f, 0, 0, 100, 40, 3000)]
    [InlineData(FillMethod.Radial360, 1, true, 0.125f, 50, 0, 50, 20, 500)]
    public void A_radial_fill_turns_from_its_origin_with_each_corner_sampling_the_sprite_where_it_lies(FillMethod method, int origin, bool clockwise, float amount, float x, float y, float width, float height, float area)
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var image = UIScene.Add<Image>("Dial", canvas, Vector2.Zero, new Vector2(100, 40));
        image.Sprite = Sprite.Create(new Texture2D(64, 64));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        var quads = canvas.DrawCommands.ToArray();
        Assert.NotEmpty(quads);
        // Keeps each corner's position beside its UV, so the box and the sampling can both be
        // checked from one list.
        var corners = quads.SelectMany(q => new[] { (q.BottomLeft, q.UvBottomLeft), (q.TopLeft, q.UvTopLeft), (q.TopRight, q.UvTopRight), (q.BottomRight, q.UvBottomRight) }).ToArray();
        var min = corners.Aggregate(new Vector2(float.MaxValue), (m, c) => Vector2.Min(m, c.Item1));
        var max = corners.Aggregate(new Vector2(float.MinValue), (m, c) => Vector2.Max(m, c.Item1));
        // The box is packed as left, bottom, right, top to compare it in one go.
        AssertNear(new Vector4(x, y, x + width, y + height), new Vector4(min, max.X, max.Y));
        // Every quad runs the way a rectangle's corners do, so none is culled or drawn inside out; together they cover the swept area.
        var areas = quads.Select(q => Shoelace(q.BottomLeft, q.TopLeft, q.TopRight, q.BottomRight)).ToArray();
        // The small allowance above zero lets through rounding and quads that collapse to no area.
        Assert.All(areas, a => Assert.True(a <= 1e-3f, "a quad runs the wrong way: " + a));
        // Correctly running quads have negative areas, so the sum is negated before it is
        // compared.
        Assert.Equal(area, -areas.Sum(), 1);
        // The sprite is the whole texture, drawn over 100 x 40 from the origin, so a corner's UV
        // must equal its position divided by that size: (50, 20) samples (0.5, 0.5).
        foreach (var (position, uv) in corners) AssertNear(new Vector4(position / new Vector2(100, 40), 0, 0), new Vector4(uv, 0, 0));

        image.FillAmount = 0;
        Assert.Empty(canvas.DrawCommands.ToArray());
    }

    // The signed area of a four-cornered shape; a rectangle listed bottom-left, top-left, top-right, bottom-right has a negative one.
    private static float Shoelace(params Vector2[] p)
    {
        var sum = 0f;
        // The modulo joins the last corner back to the first. A rectangle 2 wide and 1 high gives
        // 0 - 2 - 2 + 0 = -4, halved below to -2.
        for (var i = 0; i < p.Length; i++) sum += p[i].X * p[(i + 1) % p.Length].Y - p[(i + 1) % p.Length].X * p[i].Y;
        return sum / 2;
    }

    /// <summary>
    /// The tolerance applies to the distance over all four components together; callers with
    /// two-part values fill the rest with zeros.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);

    [Fact]
    public void Moving_a_plain_transform_between_rectangles_redraws_what_lies_below_it()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var panel = UIScene.Rect("Panel", canvas, Vector2.Zero, new Vector2(400, 400));
        // A bare GameObject has a plain Transform, which puts a link without a rectangle between
        // the panel and the icon.
        var group = new GameObject("Group").Transform;
        group.SetParent(panel, worldPositionStays: false);
        var icon = UIScene.Add<Image>("Icon", group, Vector2.Zero, new Vector2(10, 10));
        icon.RectTransform.AnchoredPosition = new Vector2(5, 5);
        ui.Step();
        Assert.Equal(new Vector2(5, 5), canvas.DrawCommands[0].BottomLeft);

        group.LocalPosition = new Vector3(100, 50, 0);
        ui.Step();
        Assert.Equal(new Vector2(105, 55), canvas.DrawCommands[0].BottomLeft);
        group.LocalScale = new Vector3(2, 2, 1);
        ui.Step();
        // The scale works from the group's own origin: 100 + 2 * 5 = 110 and 50 + 2 * 5 = 60, and
        // the 10-unit icon grows to 20.
        Assert.Equal(new Vector2(110, 60), canvas.DrawCommands[0].BottomLeft);
        Assert.Equal(new Vector2(130, 80), canvas.DrawCommands[0].TopRight);

        // Moved under another canvas, the branch leaves the first one's drawing and joins the other's.
        var other = ui.Canvas("Other", order: 1);
        group.SetParent(other.Transform, worldPositionStays: false);
        ui.Step();
        Assert.Empty(canvas.DrawCommands.ToArray());
        Assert.Single(other.DrawCommands.ToArray());
    }

    /// <summary>
    /// Uses two opposite corners only, so it describes upright quads, not the slanted ones of a
    /// radial fill.
    /// </summary>
    private static Rect Local(in DrawCommand quad) => Rect.FromMinMax(quad.BottomLeft, quad.TopRight);

    [Fact]
    public void A_horizontal_group_places_children_by_preferred_width_with_spacing_and_reports_its_own_size()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var row = UIScene.Add<HorizontalLayoutGroup>("Row", canvas, Vector2.Zero, new Vector2(1000, 100));
        row.Spacing = 10;
        row.Padding = new RectOffset(5, 5, 0, 0);
        // With expansion off the children keep their preferred widths instead of sharing out the
        // row's 1000 units.
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var a = ui.Text("A", row, Vector2.Zero, Vector2.Zero, "ooo");
        var b = ui.Text("B", row, Vector2.Zero, Vector2.Zero, "o");
        // The width expected for one letter "o", about 12.24 units. The text widths below are
        // multiples of it, so "ooo" takes about 36.71 and the second child starts at 5 + 36.71 +
        // 10 = 51.71.
        var o = 1253 / 2048f * 20;

        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)row.Transform);
        Assert.Equal(5, Left(a), 3);
        Assert.Equal(5 + 3 * o + 10, Left(b), 3);
        Assert.Equal(o, b.RectTransform.Size.X, 3);
        // Left padding, four letters over both texts, one gap and right padding; the row's actual
        // width of 1000 plays no part.
        Assert.Equal(5 + 4 * o + 10 + 5, LayoutUtility.GetPreferredWidth((RectTransform)row.Transform), 3);

        // Text that grows pushes its neighbour on the next pass; an inactive child takes no room.
        a.Content = "oooo";
        ui.Step();
        Assert.Equal(5 + 4 * o + 10, Left(b), 3);
        // The gap goes along with the hidden child, which leaves the second one at the left
        // padding of 5.
        a.GameObject.SetActive(false);
        ui.Step();
        Assert.Equal(5, Left(b), 3);
    }

    [Fact]
    public void Forced_expansion_shares_the_room_left_over_among_the_children()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var row = UIScene.Add<HorizontalLayoutGroup>("Row", canvas, Vector2.Zero, new Vector2(300, 50));
        row.Spacing = 20;
        var first = UIScene.Rect("First", row, Vector2.Zero, Vector2.Zero);
        var second = UIScene.Rect("Second", row, Vector2.Zero, Vector2.Zero);
        ui.Step();
        // The children ask for no width, so 300 less the gap of 20 is split into 140 each, and the
        // second starts at 140 + 20 = 160. In height each child gets the full 50.
        Assert.Equal(new Vector2(140, 50), first.Size);
        Assert.Equal(160, Left(second), 3);
    }

    [Fact]
    public void An_unchanged_canvas_is_not_rebuilt_and_a_change_anywhere_below_rebuilds_it()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var panel = UIScene.Rect("Panel", canvas, Vector2.Zero, new Vector2(300, 300));
        var image = UIScene.Add<Image>("Image", panel, Vector2.Zero, new Vector2(100, 100));
        ui.Step();
        // Copied to an array, so the old quads can still be compared after the canvas has been
        // rebuilt.
        var before = canvas.DrawCommands.ToArray();
        ui.Step();
        Assert.False(canvas.RectTransform.SubtreeChanged);

        image.Transform.LocalScale = new Vector3(2, 2, 1);
        // The flag rises at once, before any Step, though the image lies two levels below the
        // canvas.
        Assert.True(canvas.RectTransform.SubtreeChanged);
        Assert.Equal(new Vector2(200, 200), canvas.DrawCommands[0].TopRight);
        Assert.Equal(new Vector2(100, 100), before[0].TopRight);

        // Order of siblings is order of drawing.
        var top = UIScene.Add<Image>("Top", panel, Vector2.Zero, new Vector2(10, 10));
        Assert.Same(top, canvas.DrawCommands[1].Graphic);
        top.Transform.SetAsFirstSibling();
        Assert.Same(top, canvas.DrawCommands[0].Graphic);
    }

    [Fact]
    public void A_copy_of_a_control_gets_its_own_graphics_settings_and_events()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var button = UIScene.Add<Button>("Button", canvas, new Vector2(100, 100), new Vector2(100, 100));
        var image = button.GameObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0);
        button.TargetGraphic = image;
        ui.Text("Label", button, Vector2.Zero, new Vector2(100, 100), "OK");
        var originalClicks = 0;
        button.OnClick.AddListener(() => originalClicks++);

        // The copy is moved to 300..400, clear of the original at 100..200, so the click at 350
        // can reach only the copy.
        var copy = Object.Instantiate(button, canvas.Transform);
        ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(300, 300);
        var copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);
        ui.Click(new Vector2(350, 350));

        // The listener put on the original before copying is not carried over, or the first count
        // would be 1.
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        // The reference into the copied object must point at the copy's own image; otherwise the
        // copy would tint the original.
        Assert.Same(copy.GetComponent<Image>(), copy.TargetGraphic);
        Assert.Equal(new Color(1, 0, 0), copy.GetComponent<Image>()!.Color);
        Assert.Equal("OK", copy.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Content);
        // One image for each of the two buttons; the labels draw glyphs, which are left out of the
        // count.
        Assert.Equal(2, canvas.DrawCommands.ToArray().Count(c => !c.IsGlyph));
    }

    [Fact]
    public void A_graphic_added_to_a_plain_object_turns_its_transform_into_a_rectangle()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var logo = new GameObject("logo");
        // Parented while it still has its plain transform, so the draw command at the end also
        // shows that the link to the canvas outlives the change.
        logo.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var image = logo.AddComponent<Image>();
        Assert.IsType<RectTransform>(logo.Transform);
        Assert.Same(logo.Transform, image.RectTransform);
        // Nothing here sets a size, so this is the default a new rectangle gets.
        Assert.Equal(new Vector2(100, 100), image.RectTransform.Size);
        Assert.Single(canvas.DrawCommands.ToArray());
    }

    /// <summary>
    /// The columns are scale mode, match mode, match weight, screen width and height, and expected
    /// factor. Against the 750 x 1334 reference set in the test, a 1500 x 1334 screen is twice as
    /// wide and equally high. Weight 0 therefore gives 2 and weight 1 gives 1, while Expand takes
    /// the smaller ratio and Shrink the larger.
    /// </summary>
    public static TheoryData<UIScaleMode, ScreenMatchMode, float, int, int, float> Scales => new()
    {
        { UIScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0, 1080, 1920, 1 },
        { UIScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0, 1500, 1334, 2 },
        { UIScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1, 1500, 1334, 1 },
        // Half way between x2 and x1 in log space.
        { UIScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1500, 1334, 1.4142135f },
        { UIScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0, 1500, 1334, 1 },
        { UIScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0, 1500, 1334, 2 },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_scaler_matches_the_reference_resolution_as_configured(UIScaleMode mode, ScreenMatchMode match, float matchWidthOrHeight, int width, int height, float factor)
    {
        using var ui = new UIScene(width, height);
        var canvas = ui.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = mode;
        scaler.ScreenMatchMode = match;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        ui.Step();
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        // The canvas measures itself in scaled units: at factor 2 the 1500-pixel screen is 750
        // units wide.
        Assert.Equal(width / factor, canvas.RectTransform.Size.X, 2);
    }

    /// <summary>
    /// Distance from the parent's left edge to the child's, whatever their pivots. LocalPosition
    /// runs from pivot to pivot, and Rect.X from a pivot to its own left edge. With the parent's
    /// Rect.X at 0, a child 140 wide pivoted at its centre would have 230 - 70 = 160. Both the
    /// component and its parent must have a RectTransform, or the casts throw.
    /// </summary>
    private static float Left(Component c)
    {
        var rt = (RectTransform)c.Transform;
        return rt.LocalPosition.X + rt.Rect.X - ((RectTransform)rt.Parent!).Rect.X;
    }
}
