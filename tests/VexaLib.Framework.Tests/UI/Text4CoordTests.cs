/*
 * Tests the text component that finds coordinates in its content, puts them in coloured brackets
 * and reports a click on one. Setting Content or CoordColor changes OutputText and CoordInfos,
 * while the clickable boxes are filled only when the canvas is drawn. The tests therefore read
 * DrawCommands before they click on a box.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.UI;

public sealed class Text4CoordTests : IDisposable
{
    /// <summary>
    /// Lower-left corner of the texts. Boxes are relative to it, so it is added to get the screen
    /// point of a click.
    /// </summary>
    private static readonly Vector2 s_at = new(100, 400);
    private readonly UIHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_coordinate_is_bracketed_in_its_colour_and_a_click_on_it_reports_it()
    {
        // Comma and point both separate the numbers, and brackets already there are not doubled.
        // The last pair has the same form but must stay unmarked.
        var text = _ui.Text<Text4Coord>("Coords", s_at, new Vector2(600, 100), "Go to 12,34 or [7.8] but not 600,20");
        text.CoordColor = new Color(1, 0.5f, 0);
        var clicked = new List<Vector2>();
        text.CoordCallback = clicked.Add;

        Assert.Equal("Go to <Color=#FF8000FF>[12,34]</Color> or <Color=#FF8000FF>[7.8]</Color> but not 600,20", text.OutputText);
        var first = text.CoordInfos[0];
        // Indices count four per character of the marked text, tags included, and the end is
        // inclusive. The 24 characters up to the bracket give 96, and the five of "12,34" end at
        // 29 × 4 - 1 = 115.
        Assert.Equal(("Go to <Color=#FF8000FF>[".Length * 4, ("Go to <Color=#FF8000FF>[".Length + 5) * 4 - 1), (first.StartIndex, first.EndIndex));
        Assert.Equal(new Vector2(12, 34), first.Coord);
        Assert.Equal(2, text.CoordInfos.Count);

        // Boxes come with the drawing.
        _ = _ui.Canvas.DrawCommands.Length;
        _ui.Click(s_at + text.CoordInfos[1].Boxes[0].Center);
        _ui.Click(s_at + first.Boxes[0].Center);
        // Lands on the first word, outside the boxes, and must add nothing to the list.
        _ui.Click(s_at + new Vector2(2, first.Boxes[0].Center.Y));
        Assert.Equal([new Vector2(7, 8), new Vector2(12, 34)], clicked);

        // A new text is marked again; so is a new colour.
        text.Content = "no coordinate";
        Assert.Equal("no coordinate", text.OutputText);
        Assert.Empty(text.CoordInfos);
        text.Content = "1,2";
        text.CoordColor = Color.White;
        Assert.Equal("<Color=#FFFFFFFF>[1,2]</Color>", text.OutputText);
    }

    [Fact]
    public void A_coordinate_that_wraps_onto_a_second_line_is_clickable_on_both()
    {
        // "[123,45]" is wider than the line, so it breaks inside.
        var text = _ui.Text<Text4Coord>("Coords", s_at, new Vector2(45, 200), "123,45");
        var clicked = new List<Vector2>();
        text.CoordCallback = clicked.Add;
        _ = _ui.Canvas.DrawCommands.Length;

        var boxes = text.CoordInfos[0].Boxes;
        Assert.True(text.LineCount >= 2);
        Assert.True(boxes.Count >= 2, boxes.Count + " boxes");
        // Y points up, so the second line's box ends at or below the bottom of the first.
        Assert.True(boxes[1].YMax <= boxes[0].Y + 0.01f);
        // Loops over a copy, so a change of the list during a click cannot break the loop.
        foreach (var box in boxes.ToArray()) _ui.Click(s_at + box.Center);
        // A click on any part reports the whole coordinate, once per box.
        Assert.Equal(Enumerable.Repeat(new Vector2(123, 45), boxes.Count), clicked);
    }
}
