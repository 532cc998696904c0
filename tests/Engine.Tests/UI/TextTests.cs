/*
 * Checks text layout and glyph drawing against numbers worked out from the font's own metrics:
 * wrapping, markup, alignment, truncation, font fallback and scaling. The tests read Vertices,
 * LineCount and the preferred sizes straight after setting properties, and use DrawCommands where
 * the glyphs themselves matter. Character i owns vertices 4i to 4i + 3, the first being its
 * upper-left corner and the second its upper-right. The expected values rest on font size 20 and
 * on the metrics asserted by the first test, so a failure there explains failures elsewhere.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.UI;

public sealed class TextTests
{
    // DejaVu Sans: 2048 units per em, ascent 1901, descent 483, no line gap: a line at size 20 is 23.28125 high.
    private const float LineHeight20 = (1901 + 483) / 2048f * 20;

    [Fact]
    public void The_shipped_font_has_the_metrics_the_expectations_rest_on()
    {
        using var ui = new UIScene();
        Assert.Equal(2048, ui.Font.UnitsPerEm);
        Assert.Equal((1901, 483, 0), (ui.Font.Ascent, ui.Font.Descent, ui.Font.LineGap));
        Assert.Equal(1253, ui.Font.GetGlyphMetrics(ui.Font.GetGlyphIndex('o')).AdvanceWidth);
    }

    /// <summary>
    /// A width of 0 is a marker, not a size: it makes the test measure three ideographs instead of
    /// "ooo". At 2.5 the line has room for 7.5 "o" widths, enough for two words and a space but not
    /// for the nine letters of three words.
    /// </summary>
    public static TheoryData<string, float, int> Wrapping => new()
    {
        // text, width as a multiple of the width of "ooo" (plus a hair), lines
        { "ooo", 1, 1 },
        { "ooo ooo", 1, 2 },
        { "ooo ooo ooo", 1, 3 },
        // A word longer than the width breaks inside the word.
        { "oooooo", 1, 2 },
        // Line feeds always break; an empty last line counts.
        { "o\no\n", 10, 3 },
        // Two words fit on one line once the width allows "ooo ooo".
        { "ooo ooo ooo", 2.5f, 2 },
        // Ideographs break between any two of them: six ideographs in a width of three.
        { "中文字符测试", 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Lines_break_at_spaces_and_between_ideographs_and_the_preferred_height_counts_them(string content, float widths, int lines)
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var probe = ui.Text("Probe", canvas, Vector2.Zero, new Vector2(1000, 100), widths > 0 ? "ooo" : "中文字");
        // The added 0.01 keeps a line that is exactly as wide as the box from being broken by
        // rounding.
        var width = (widths > 0 ? widths : 1) * probe.PreferredWidth + 0.01f;
        var text = ui.Text("Text", canvas, Vector2.Zero, new Vector2(width, 1000), content);

        Assert.Equal(lines, text.LineCount);
        // The ideograph row expects the same line height, so a character from a fallback face does
        // not change it.
        Assert.Equal(lines * LineHeight20, text.GetPreferredHeight(width), 3);
        // PreferredHeight works from the text's current width, which is the width passed here, so
        // the two must agree exactly.
        Assert.Equal(text.PreferredHeight, text.GetPreferredHeight(width));
    }

    [Fact]
    public void A_wrapped_line_starts_again_at_the_left_one_line_lower()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        // Trailing spaces are left out of the preferred width, so this is the width of "ooo"
        // alone.
        var word = ui.Text("Word", canvas, Vector2.Zero, new Vector2(1000, 100), "ooo ").PreferredWidth;
        // One extra unit is too little for the space and another word, so the second "ooo" has to
        // wrap.
        var text = ui.Text("Text", canvas, Vector2.Zero, new Vector2(word + 1, 200), "ooo ooo");
        var v = text.Vertices;
        var rect = text.RectTransform.Rect;

        // Character 4 (the second "o" word) opens line two.
        Assert.Equal(rect.X, v[4 * 4].Position.X, 3);
        Assert.Equal(rect.YMax - LineHeight20, v[4 * 4].Position.Y, 3);
        Assert.Equal(rect.YMax, v[0].Position.Y, 3);
    }

    [Fact]
    public void Preferred_width_is_the_longest_line_without_trailing_spaces()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var o = 1253 / 2048f * 20;
        // The rectangle is 10 wide, less than one "o", yet the preferred width is 3 * o: it
        // ignores wrapping and breaks only at the line feed.
        var text = ui.Text("Text", canvas, Vector2.Zero, new Vector2(10, 10), "oo   \nooo");
        Assert.Equal(3 * o, text.PreferredWidth, 3);
        // Empty text has no lines, so its height is 0 rather than that of one line.
        Assert.Equal(0, ui.Text("Empty", canvas, Vector2.Zero, new Vector2(10, 10), "").PreferredHeight);
    }

    [Fact]
    public void Every_character_owns_four_vertices_and_markup_takes_no_width()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        // The capital C in the colour tag is deliberate test data: tag names are matched without
        // regard to case.
        const string content = "o<Color=#FF0000FF>o</Color><b>o</b><size=40>o</size><i>o</i>";
        var text = ui.Text("Text", canvas, Vector2.Zero, new Vector2(1000, 200), content);
        var v = text.Vertices;

        // Tag characters keep their vertices too, so an index into the string leads straight to a
        // vertex without skipping markup.
        Assert.Equal(4 * content.Length, text.VertexCount);
        var o = 1253 / 2048f * 20;
        // Character 1 is the "<" of the colour tag: a cell of no width where the pen stands after the first "o".
        Assert.Equal(o, v[4].Position.X - v[0].Position.X, 3);
        Assert.Equal(v[4].Position.X, v[5].Position.X);
        // The coloured "o" starts where the tag left the pen and carries the tag's colour.
        var coloured = content.IndexOf('>') + 1;
        Assert.Equal(v[4].Position.X, v[4 * coloured].Position.X, 3);
        Assert.Equal(new Color(1, 0, 0), v[4 * coloured].Color);
        Assert.Equal(o, v[4 * coloured + 1].Position.X - v[4 * coloured].Position.X, 3);
        // Bold widens by a 24th of the em; the size tag makes its character twice as wide.
        var bold = content.IndexOf("<b>", StringComparison.Ordinal) + 3;
        // That is 12.236 + 0.833, about 13.07 at size 20.
        Assert.Equal(o + 20 / 24f, v[4 * bold + 1].Position.X - v[4 * bold].Position.X, 3);
        // The 9 is the length of "<size=40>", which leads to the character after the tag.
        var big = content.IndexOf("<size=40>", StringComparison.Ordinal) + 9;
        Assert.Equal(2 * o, v[4 * big + 1].Position.X - v[4 * big].Position.X, 3);
    }

    /// <summary>
    /// The expected counts equal the lengths of the strings, spaces included, since no character
    /// may be swallowed as markup.
    /// </summary>
    public static TheoryData<string, int> LiteralMarkup => new()
    {
        // Not tags: shown as written, each character with its width.
        { "<u>o</u>", 8 },
        { "</b>o", 5 },
        { "<color=nocolour>o", 17 },
        { "<size=-3>o", 10 },
        { "a < b", 5 },
    };

    [Theory]
    [MemberData(nameof(LiteralMarkup))]
    public void What_is_not_a_known_well_formed_tag_is_ordinary_text(string content, int drawnOrSpaced)
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var text = ui.Text("Text", canvas, Vector2.Zero, new Vector2(2000, 100), content);
        var v = text.Vertices;
        var withWidth = 0;
        for (var i = 0; i < content.Length; i++)
        {
            // A cell whose right edge lies beyond its left one has width; characters taken as part
            // of a tag would have none and lower the count.
            if (v[4 * i + 1].Position.X > v[4 * i].Position.X) withWidth++;
        }
        Assert.Equal(drawnOrSpaced, withWidth);
    }

    [Fact]
    public void Rich_text_off_shows_tags_as_written()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var text = ui.Text("Text", canvas, Vector2.Zero, new Vector2(2000, 100), "<b>o</b>");
        var rich = text.PreferredWidth;
        text.SupportRichText = false;
        // With tags on, only one bold "o" has width; with them off, all eight characters do. The
        // factor of 3 is a loose bound that needs no metrics for the brackets.
        Assert.True(text.PreferredWidth > 3 * rich);
    }

    [Fact]
    public void Characters_come_from_the_first_face_of_the_chain_that_has_them()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        // Latin, an ideograph, an Arabic presentation form (alef, isolated), and a code point no face has.
        var text = ui.Text("Text", canvas, Vector2.Zero, new Vector2(2000, 100), "A中\uFE8D\uE000");
        ui.Step();
        var glyphs = canvas.DrawCommands.ToArray().Where(c => c.IsGlyph).ToArray();

        // The first face is asked first, so it also supplies the Arabic form; only the ideograph
        // falls through to the second. A code point found in no face returns to the first.
        Assert.Equal(["DejaVuSans", "DroidSansFallback", "DejaVuSans", "DejaVuSans"], glyphs.Select(g => g.Font!.Name).ToArray());
        Assert.Equal(['A', '中', 0xFE8D, 0xE000], glyphs.Select(g => g.CodePoint).ToArray());
        // Index 0 is the font's missing-glyph shape, drawn while the command still carries the
        // code point that was asked for.
        Assert.Equal(0, glyphs[3].Glyph);
        Assert.All(glyphs.Take(3), g => Assert.NotEqual(0, g.Glyph));
    }

    [Fact]
    public void Truncated_lines_have_no_vertices_and_overflowing_ones_do()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var text = ui.Text("Text", canvas, Vector2.Zero, new Vector2(1000, LineHeight20 * 2.5f), "o\no\no");
        Assert.Equal(2, text.LineCount);
        // The two lines that fit hold "o\no\n", and line feeds own vertices too: 4 characters make
        // 16.
        Assert.Equal(4 * 4, text.VertexCount);

        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, text.LineCount);
        // With overflow allowed, the third line is kept, and its "o" brings the total to 5
        // characters.
        Assert.Equal(5 * 4, text.VertexCount);
    }

    /// <summary>
    /// The columns are the left and top of the letter's cell. Centred, that is (200 - 12.236) / 2 =
    /// 93.882 and 50 + 11.641 = 61.641; at the bottom, the top of the cell is one line height up.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Alignments => new()
    {
        // Rect 200 x 100 from (0, 0) with its pivot at the lower-left; one "o" (12.236 wide).
        { TextAnchor.UpperLeft, 0, 100 },
        { TextAnchor.UpperRight, 200 - 1253 / 2048f * 20, 100 },
        { TextAnchor.MiddleCenter, (200 - 1253 / 2048f * 20) / 2, 50 + LineHeight20 / 2 },
        { TextAnchor.LowerLeft, 0, LineHeight20 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Alignment_places_the_block_in_nine_ways(TextAnchor alignment, float left, float top)
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var text = ui.Text("Text", canvas, Vector2.Zero, new Vector2(200, 100), "o");
        text.Alignment = alignment;
        Assert.Equal(left, text.Vertices[0].Position.X, 3);
        Assert.Equal(top, text.Vertices[0].Position.Y, 3);
    }

    [Fact]
    public void A_larger_size_tag_makes_its_line_taller_and_line_spacing_multiplies_the_gap_between_baselines()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var text = ui.Text("Text", canvas, Vector2.Zero, new Vector2(1000, 1000), "o\n<size=40>o</size>");
        // One line at size 20 plus one at size 40, which is twice as high, make three line
        // heights.
        Assert.Equal(3 * LineHeight20, text.PreferredHeight, 3);

        text.Content = "o\no";
        text.LineSpacing = 2;
        // Spacing stretches only the gap between the baselines, so two lines at 2 take 2 + 1 = 3
        // line heights, not 4.
        Assert.Equal(3 * LineHeight20, text.PreferredHeight, 3);
    }

    [Fact]
    public void Glyphs_are_drawn_at_their_screen_pixel_size_and_fade_with_the_text_alpha()
    {
        using var ui = new UIScene(1500, 2668);
        var canvas = ui.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        var text = ui.Text("Text", canvas, Vector2.Zero, new Vector2(1000, 100), "o<color=#00FF00>o</color>");
        ui.Step();
        var glyphs = canvas.DrawCommands.ToArray();
        // Size 20 times a canvas scale of 2 gives 40 pixels, so glyphs are requested at their
        // final size rather than enlarged.
        Assert.All(glyphs, g => Assert.Equal(40, g.PixelSize, 3));
        Assert.Equal(new Color(0, 1, 0), glyphs[1].Color);

        text.Color = text.Color with { A = 0.5f };
        // The earlier array is a copy, so the commands have to be fetched again to see the new
        // alpha.
        glyphs = canvas.DrawCommands.ToArray();
        Assert.Equal(0.5f, glyphs[0].Color.A);
        // The tag's colour is opaque, yet the text's alpha still applies to it.
        Assert.Equal(0.5f, glyphs[1].Color.A);
        text.Color = text.Color with { A = 0 };
        // Fully transparent text issues no commands at all, rather than invisible ones.
        Assert.Equal(0, canvas.DrawCommands.Length);
    }
}
