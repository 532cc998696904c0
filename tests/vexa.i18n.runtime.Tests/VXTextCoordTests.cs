/*
 * Checks how coordinates such as 12,34 in a text are found, bracketed, coloured, underlined and
 * clicked. CoordMarkup.Mark rewrites the text and records each match as a range of vertices; once
 * the text is drawn, each match also has boxes, one for each line it touches, and a click inside a
 * box calls CoordCallback. A test therefore draws the scene before it reads boxes or clicks. Boxes
 * are relative to the text's lower-left corner, so tests add the text's position to get screen
 * points.
 */
using System.Numerics;
using Vexa.Engine;

namespace Vexa.I18n.Tests;

public sealed class VXTextCoordTests : IDisposable
{
    /// <summary>
    /// The opening tag Mark writes for Color.White, with two hex digits each for red, green, blue
    /// and alpha.
    /// </summary>
    private const string White = "<Color=#FFFFFFFF>";
    private readonly TextScene _scene = new();
    private readonly List<Vector2> _clicked = [];

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A pair counts only if both numbers are small enough: 499 passes, while 500 and 600 leave the
    /// text unmarked. A dot separates too, so 499.0 reads as x 499 and y 0.
    /// </summary>
    public static TheoryData<string, string, float[]> Marking => new()
    {
        // text, marked text, x and y of each coordinate
        { "Go to 12,34", "Go to " + White + "[12,34]</Color>", [12, 34] },
        { "600,20 and 20,500", "600,20 and 20,500", [] },
        { "499.0 or 7", "" + White + "[499.0]</Color> or 7", [499, 0] },
        // Brackets already there are kept, a missing one is added; full-width and ideographic commas count.
        { "[7，8] 1、2]", White + "[7，8]</Color> " + White + "[1、2]</Color>", [7, 8, 1, 2] },
        { "no numbers", "no numbers", [] },
    };

    [Theory]
    [MemberData(nameof(Marking))]
    public void Coordinates_are_bracketed_in_their_colour_and_their_vertices_span_the_match(string text, string marked, float[] coords)
    {
        var infos = new List<CoordMarkup.CoordInfo>();
        Assert.Equal(marked, CoordMarkup.Mark(text, Color.White, infos));
        Assert.Equal(coords, infos.SelectMany(i => new[] { i.Coord.X, i.Coord.Y }));
        // The pattern allows one bracket at each end and nothing more, so a span that reached into
        // the colour tag would fail.
        foreach (var info in infos) Assert.Matches(@"^\[?\d+[,.，、]\d+\]?$", Span(marked, info));

        // Unmarked, the same coordinates with spans into the text as written.
        CoordMarkup.Find(text, infos);
        // The same list is passed again, so Find has to replace the entries left by Mark;
        // appending would double the coordinates.
        Assert.Equal(coords, infos.SelectMany(i => new[] { i.Coord.X, i.Coord.Y }));
        foreach (var info in infos) Assert.Matches(@"^\[?\d+[,.，、]\d+\]?$", Span(text, info));
    }

    /// <summary>
    /// Each channel is multiplied by 255 and rounded: 0.5 gives 127.5, which goes to the even 128,
    /// hex 80. Values outside 0 to 1 are clamped, so 1.2 gives FF and -0.1 gives 00.
    /// </summary>
    public static TheoryData<float, string> Channels => new()
    {
        // A channel × 255 that lands on a half goes to the even byte.
        { 0.5f / 255, "00" },
        { 2.5f / 255, "02" },
        { 3.5f / 255, "04" },
        { 0.5f, "80" },
        { 1f, "FF" },
        { 1.2f, "FF" },
        { -0.1f, "00" },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void The_colour_is_eight_hex_digits_rounded_half_to_even(float red, string hex)
    {
        var marked = CoordMarkup.Mark("1,2", new Color(red, 0, 1, 0.5f), []);
        Assert.StartsWith("<Color=#" + hex + "00FF80>", marked);
    }

    [Fact]
    public void A_click_on_a_coordinate_reports_it_and_a_click_beside_it_nothing()
    {
        var text = CoordText("Go to 12,34", new Vector2(100, 500), new Vector2(400, 100));
        Assert.Equal("Go to <Color=#FF0000FF>[12,34]</Color>", text.Shown);
        _scene.Draw();
        var box = Assert.Single(Assert.Single(text.CoordInfos).Boxes);
        // The box covers the digits and the comma, not the added brackets.
        Assert.Equal(_scene.WidthOf("12,34"), box.Width, 0.1);

        _scene.Click(new Vector2(100, 500) + box.Center);
        // Still inside the text's rectangle, 5 from its left edge and 10 below its top, so this
        // shows that clicks are tested against the boxes and not the whole text.
        _scene.Click(new Vector2(105, 590));
        Assert.Equal([new Vector2(12, 34)], _clicked);
        Assert.True(text.Vertices[text.CoordInfos[0].StartIndex].Color.R > 0.99f);
    }

    [Fact]
    public void A_coordinate_that_wraps_is_clickable_on_both_lines()
    {
        // The line is just wide enough for the part up to the comma, which forces 456] onto the
        // second line.
        var text = CoordText("Go:[123,456]", new Vector2(100, 500), new Vector2(_scene.WidthOf("Go:[123,"), 200));
        _scene.Draw();
        Assert.Equal(2, text.LineCount);
        var boxes = Assert.Single(text.CoordInfos).Boxes;
        Assert.Equal(2, boxes.Count);
        // Y grows upwards, so the second line's box must end at or below the bottom of the first.
        Assert.True(boxes[1].YMax <= boxes[0].Y + 0.01f);

        // Each click runs frames, which may rebuild the boxes, so the loop walks a copy.
        foreach (var box in boxes.ToArray()) _scene.Click(new Vector2(100, 500) + box.Center);
        Assert.Equal([new Vector2(123, 456), new Vector2(123, 456)], _clicked);
    }

    [Fact]
    public void Underlines_are_drawn_under_every_box_in_the_coordinate_colour()
    {
        var red = new Color(1, 0, 0);
        var text = _scene.Add<ProbeText>("Go to 12,34 or 5,6", new Vector2(100, 500), new Vector2(400, 100), t =>
        {
            t.ShowUnderline = true;
            t.CoordColor = red;
        });
        _scene.Draw();
        // Underlining alone brackets the coordinates without colouring them.
        Assert.Equal("Go to [12,34] or [5,6]", text.Shown);
        // Commands of this text that are not glyphs are its underlines, one for each coordinate
        // here.
        var lines = _scene.Canvas.DrawCommands.ToArray().Where(c => !c.IsGlyph && ReferenceEquals(c.Graphic, text)).ToArray();
        Assert.Equal(2, lines.Length);
        for (var n = 0; n < 2; n++)
        {
            var box = Assert.Single(text.CoordInfos[n].Boxes);
            Assert.Equal(red, lines[n].Color);
            // Draw commands are in canvas positions and boxes are relative to the text, hence the
            // added 100 and, for Y, 500.
            Assert.Equal(100 + box.X, lines[n].BottomLeft.X, 0.01);
            Assert.Equal(100 + box.XMax, lines[n].BottomRight.X, 0.01);
            Assert.Equal(500 + box.Y, lines[n].BottomLeft.Y, 0.01);
            Assert.InRange(lines[n].TopLeft.Y - lines[n].BottomLeft.Y, 1, 3);
        }
        // ShowCoord was not set: underlining and a callback are enough to make a coordinate
        // clickable.
        text.CoordCallback = _clicked.Add;
        _scene.Click(new Vector2(100, 500) + text.CoordInfos[1].Boxes[0].Center);
        Assert.Equal([new Vector2(5, 6)], _clicked);
    }

    [Fact]
    public void Arabic_text_marks_the_coordinate_it_draws_after_shaping_and_breaking()
    {
        Lang.CurrentLangCode = "ar";
        var text = CoordText("اذهب إلى 12,34 الآن", new Vector2(100, 500), new Vector2(_scene.WidthOf("12,34]] الآن"), 300));
        _scene.Draw();
        Assert.True(text.LineCount > 1);
        var info = Assert.Single(text.CoordInfos);
        // The span has to index the string as drawn, because shaping and line breaks move the
        // coordinate away from its place in Content.
        Assert.Equal("[12,34]", Span(text.Shown, info));
        Assert.Contains("<Color=#FF0000FF>[12,34]</Color>", text.Shown);

        _scene.Click(new Vector2(100, 500) + Assert.Single(info.Boxes).Center);
        Assert.Equal([new Vector2(12, 34)], _clicked);
    }

    [Fact]
    public void A_text_without_coordinates_leaves_clicks_to_the_button_it_labels()
    {
        var button = new GameObject("button", typeof(RectTransform));
        var rt = (RectTransform)button.Transform;
        rt.SetParent(_scene.Canvas.Transform, worldPositionStays: false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(400, 100);
        button.AddComponent<Image>();
        var clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The text would match as a coordinate, but no coordinate option is set, so the label must
        // let the click through to the button beneath it.
        var label = _scene.Add<VXText>("12,34", Vector2.Zero, new Vector2(400, 100));
        label.Transform.SetParent(button.Transform, worldPositionStays: false);
        _scene.Draw();

        _scene.Click(new Vector2(10, 90));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Redrawing_an_unchanged_text_allocates_nothing()
    {
        var text = CoordText("a 1,2 b 3,4", Vector2.Zero, new Vector2(60, 300));
        _scene.Draw();
        var infos = text.CoordInfos.ToList();
        // Run once before measuring, so that lists growing on first use do not count.
        CoordMarkup.BuildBoxes(infos, text.Vertices);
        // The counter covers this thread only and is compared exactly, so nothing that allocates
        // may be put inside the loop.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 0; n < 10; n++)
        {
            _ = text.Shown;
            CoordMarkup.BuildBoxes(infos, text.Vertices);
            _ = CoordMarkup.TryHit(infos, Vector2.One, out _);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Each character owns four vertices and EndIndex is inclusive. In "Go to 12,34" the match
    /// covers characters 6 to 10, so the range is 24 to 43 and the slice is [6..11].
    /// </summary>
    private static string Span(string text, CoordMarkup.CoordInfo info)
    {
        Assert.Equal((0, 3), (info.StartIndex % 4, info.EndIndex % 4));
        return text[(info.StartIndex / 4)..((info.EndIndex + 1) / 4)];
    }

    /// <summary>
    /// Add runs this set-up after setting the content and before activating, so the first layout
    /// already has the coordinate options.
    /// </summary>
    private ProbeText CoordText(string content, Vector2 min, Vector2 size) => _scene.Add<ProbeText>(content, min, size, t =>
    {
        t.ShowCoord = true;
        t.CoordColor = new Color(1, 0, 0);
        t.CoordCallback = _clicked.Add;
    });

    private sealed class ProbeText : VXText
    {
        public string Shown => DisplayedText;
    }
}
