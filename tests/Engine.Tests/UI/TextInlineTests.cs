/*
 * Checks inline runs in text, where a range of characters becomes a box of fixed size, changes
 * colour or is hidden. The nested InlineText hands its Runs to the text layout through Inlines,
 * and after layout draws Picture into its boxes from OnTextLaidOut. Add builds such a text at size
 * 20, and the tests then compare vertices, preferred sizes and draw commands. Character i owns
 * vertices 4i to 4i + 3, the first being its upper-left corner, the second its upper-right and the
 * last its lower-left.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.UI;

public sealed class TextInlineTests
{
    // DejaVu Sans at size 20: "o" advances 1253/2048 em.
    private const float O = 1253 / 2048f * 20;

    [Fact]
    public void A_box_takes_its_width_a_hidden_run_none_and_every_character_keeps_its_four_vertices()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        // "o", a box over "[xx]", "o" tinted, "~~" hidden.
        var text = Add(ui, canvas, "o[xx]o~~", TextInline.Box(1, 4, 30, 50), TextInline.Tint(5, 1, new Color(1, 0, 0)), TextInline.Hidden(6, 2));
        text.Color = new Color(1, 1, 1, 0.5f);

        Assert.Equal(8 * 4, text.VertexCount);
        var v = text.Vertices;
        // The box's first character carries the full width, from O to O + 30.
        Assert.Equal(O, v[4].Position.X, 3);
        Assert.Equal(O + 30, v[5].Position.X, 3);
        // Vertices 8, 12 and 16 open characters 2 to 4, the rest of "[xx]", which collapse at the
        // box's right edge.
        foreach (var hidden in new[] { 8, 12, 16 }) Assert.Equal(O + 30, v[hidden].Position.X, 3);
        Assert.Equal(O + 30, v[20].Position.X, 3);
        // The hidden run starts where the second "o" ends, and its equal left and right edges show
        // it has no width.
        Assert.Equal(O + 30 + O, v[24].Position.X, 3);
        Assert.Equal(v[24].Position.X, v[25].Position.X);
        // The box is taller than a line: the line grows to hold it, and it stands on the line's bottom.
        Assert.Equal(50, text.PreferredHeight, 3);
        Assert.Equal(50, v[4].Position.Y - v[7].Position.Y, 3);
        Assert.Equal(v[23].Position.Y, v[7].Position.Y, 3);
        Assert.Equal(2 * O + 30, text.PreferredWidth, 3);
        // The tint replaces the text's white, but the text's alpha of 0.5 still applies.
        Assert.Equal(new Color(1, 0, 0, 0.5f), v[20].Color);

        // Two glyphs drawn ("o" twice), the tinted one red; the box and the hidden run draw nothing.
        var glyphs = canvas.DrawCommands.ToArray();
        Assert.Equal(['o', 'o'], glyphs.Select(g => (char)g.CodePoint).ToArray());
        Assert.Equal(new Color(1, 0, 0, 0.5f), glyphs[1].Color);
    }

    [Fact]
    public void A_box_that_fits_its_line_is_centred_on_it_and_a_picture_drawn_there_samples_its_own_texture()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var texture = new Texture2D(64, 32);
        // A box 10 high fits a line of about 23.28, so the line keeps its height and leaves about
        // 6.64 above and below the box.
        var text = Add(ui, canvas, "o#o", TextInline.Box(1, 1, 16, 10));
        text.Picture = Sprite.Create(texture, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        text.Color = new Color(0, 0, 1);

        var v = text.Vertices;
        var lineMiddle = (v[0].Position.Y + v[3].Position.Y) / 2;
        Assert.Equal(lineMiddle, (v[4].Position.Y + v[7].Position.Y) / 2, 3);
        Assert.Equal(10, v[4].Position.Y - v[7].Position.Y, 3);
        Assert.True(v[3].Position.Y < v[7].Position.Y && v[4].Position.Y < v[0].Position.Y);

        // Single also asserts that exactly one command is not a glyph.
        var picture = canvas.DrawCommands.ToArray().Single(c => !c.IsGlyph);
        Assert.Same(texture, picture.Texture);
        // The sprite is the right half of a 64 x 32 texture: 32 / 64 = 0.5 across and the full
        // height.
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), picture.Uv);
        Assert.Equal(new Vector2(v[7].Position.X, v[7].Position.Y), picture.BottomLeft);
        // Tinted by the text's alpha only, not by its colour.
        Assert.Equal(Color.White, picture.Color);
    }

    [Fact]
    public void Boxes_are_break_points_like_ideographs()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var text = Add(ui, canvas, "oo#oo", TextInline.Box(2, 1, 20, 10));
        ((RectTransform)text.Transform).SizeDelta = new Vector2(2 * O + 25, 200);
        // The width of 2 * O + 25 holds "oo" and the box of 20, but the 5 left over is too little
        // for another "o" of about 12.24.
        Assert.Equal(2, text.LineCount);
        // Vertex 12 opens character 3, the "o" after the box, which starts line two at the left
        // edge.
        Assert.Equal(0, text.Vertices[12].Position.X, 3);
    }

    private static InlineText Add(UIScene ui, Component parent, string content, params TextInline[] inlines)
    {
        var text = UIScene.Add<InlineText>("Text", parent, Vector2.Zero, new Vector2(1000, 200));
        text.Runs = inlines;
        text.Font = ui.Font;
        text.FontSize = 20;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// Runs and Picture are plain properties that do not ask for a new layout themselves, so set
    /// them before the vertices are first read.
    /// </summary>
    private sealed class InlineText : Text
    {
        public TextInline[] Runs { get; set; } = [];

        public Sprite? Picture { get; set; }

        protected override ReadOnlySpan<TextInline> Inlines => Runs;

        protected override void OnTextLaidOut()
        {
            if (Picture == null) return;
            foreach (var run in Runs)
            {
                if (run.Kind != TextInlineKind.Box) continue;
                var v = Vertices;
                // The last of the four vertices of the run's first character is the box's
                // lower-left corner: a run starting at 1 gives vertex 7. The quad grows up and
                // right from there by the run's size.
                var corner = v[run.Start * 4 + 3].Position;
                AddSpriteQuad(new Rect(corner.X, corner.Y, run.Width, run.Height), Picture, Color.White);
            }
        }
    }
}
