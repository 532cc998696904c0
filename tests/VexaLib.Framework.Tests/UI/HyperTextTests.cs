/*
 * Checks how HyperText turns inline markup into emojis, links, pictures, underlines and effects,
 * and how it falls back to plain text when the markup is malformed. The Hyper helper builds a text
 * with one emoji sheet, one known picture and one known effect. The tests then step the host or
 * read the canvas draw commands and compare these with the text's elements, vertices and boxes.
 * Engine messages are collected throughout, so that warnings can be counted and unexpected errors
 * noticed.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.UI;

public sealed class HyperTextTests : IDisposable
{
    /// <summary>
    /// The text's place on the screen. Vertices and boxes are local to the text, so tests add this
    /// to compare them with draw commands or to aim a click.
    /// </summary>
    private static readonly Vector2 s_at = new(50, 600);
    private readonly UIHost _ui = new();
    private readonly List<(string Text, LogType Type)> _log = [];
    /// <summary>
    /// Split into two columns and one row, this gives 32 by 32 cells. "smile" is the first name and
    /// takes the left one, u from 0 to 0.5.
    /// </summary>
    private readonly Texture2D _sheet = new(64, 32);
    private readonly Texture2D _picture = new(40, 20);

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when recording starts,
    /// and messages logged while it was being built are not in the list.
    /// </summary>
    public HyperTextTests() => EngineLog.MessageReceived += (text, _, type) => _log.Add((text, type));

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Every_element_draws_inside_the_text_and_every_character_keeps_its_four_vertices()
    {
        const string content = "a{smile#}b{0x01##FF0000#7=Go}c{0x02|40|20#t=pic}d{<material=u#00FF00>un</material>}e{0x03#=fx}";
        var text = Hyper(content);
        _ui.Step();

        // Markup characters keep their vertices too, so character i starts at vertex i * 4. The
        // position checks below index by that rule.
        Assert.Equal(content.Length * 4, text.VertexCount);
        Assert.Equal(
            [HyperTextElementKind.Emoji, HyperTextElementKind.Link, HyperTextElementKind.Custom, HyperTextElementKind.Underline, HyperTextElementKind.Effect],
            Enumerable.Range(0, text.ElementCount).Select(i => text.GetElement(i).Kind));
        // The link starts at 10, after "a" (1), "{smile#}" (8) and "b" (1), and its markup is 19
        // characters long with both braces.
        Assert.Equal(new HyperTextElement(HyperTextElementKind.Link, 10, 19, "Go", "7"), text.GetElement(1));
        Assert.Equal(("pic", "t"), (text.GetElement(2).Content, text.GetElement(2).Transfer));

        var commands = _ui.Canvas.DrawCommands.ToArray();
        // Only the visible characters are glyphs: no braces, markers or paths.
        Assert.Equal("abGocdune", new string(commands.Where(c => c.IsGlyph).Select(c => (char)c.CodePoint).ToArray()));
        Assert.All(commands.Where(c => c.CodePoint is 'G' or 'o'), c => Assert.Equal(new Color(1, 0, 0), c.Color));
        // The emoji: the sheet's left cell, a square of the font's size at its "{".
        var emoji = commands.Single(c => c.Texture == _sheet);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), emoji.Uv);
        Assert.Equal(20, emoji.TopRight.X - emoji.BottomLeft.X, 3);
        // Vertex 4 is the first vertex of character 1, the emoji's opening brace.
        Assert.Equal(text.Vertices[4].Position.X + s_at.X, emoji.BottomLeft.X, 3);
        var picture = commands.Single(c => c.Texture == _picture);
        Assert.Equal(new Vector2(40, 20), picture.TopRight - picture.BottomLeft);
        // The underline: a green line under "un", as wide as the two letters.
        var line = commands.Single(c => !c.IsGlyph && c.Graphic == text && c.Texture == null);
        Assert.Equal(new Color(0, 1, 0), line.Color);
        // Skipping the opening markup gives the index of the letter "u". Its first vertex marks
        // the left end of the line, and the second vertex of the following "n" marks the right
        // end.
        var u = text.GetElement(3).Start + "{<material=u#00FF00>".Length;
        Assert.Equal(text.Vertices[u * 4].Position.X + s_at.X, line.BottomLeft.X, 3);
        Assert.Equal(text.Vertices[(u + 1) * 4 + 1].Position.X + s_at.X, line.TopRight.X, 3);

        // The effect: an instance of its template over its box, a square of the font's size.
        Assert.Equal(1, text.Transform.ChildCount);
        var effect = (RectTransform)text.Transform.GetChild(0);
        // The template itself is inactive, so this shows that the instance was switched on.
        Assert.True(effect.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(20, 20), effect.Size);
        Assert.Equal(text.GetElementBoxes(4)[0].Center, new Vector2(effect.LocalPosition.X, effect.LocalPosition.Y));
        Assert.DoesNotContain(_log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void A_click_on_a_link_reports_its_content_and_transfer_on_every_line_it_covers()
    {
        // The width of 90 forces the link to wrap, which gives it one box per covered line.
        var text = Hyper("{0x01#page=the very long link}", width: 90);
        var clicked = new List<HyperTextElement>();
        text.LinkCallback = clicked.Add;
        _ui.Step();

        var boxes = text.GetElementBoxes(0);
        Assert.True(boxes.Count >= 2, text.LineCount + " lines, boxes " + string.Join(" ", boxes));
        // The loop walks a copy, so it does not depend on the boxes staying unchanged while the
        // clicks run frames.
        foreach (var box in boxes.ToArray()) _ui.Click(s_at + box.Center);
        // x = 300 is far outside the 90 wide text, so this click must not add to the count.
        _ui.Click(s_at + new Vector2(300, 10));
        Assert.Equal(boxes.Count, clicked.Count);
        Assert.All(clicked, c => Assert.Equal(("the very long link", "page"), (c.Content, c.Transfer)));
    }

    [Fact]
    public void A_text_without_links_leaves_the_click_to_the_button_it_labels()
    {
        var button = _ui.Add<Button>("Button", s_at, new Vector2(300, 60));
        button.GameObject.AddComponent<Image>();
        var presses = 0;
        button.OnClick.AddListener(() => presses++);
        // The label covers the whole button and does contain an element, a picture. That shows it
        // is links, not elements in general, that make the text take clicks.
        var label = _ui.Text<HyperText>("Label", Vector2.Zero, new Vector2(300, 60), "x{0x02#=pic}", button);
        label.PictureLoader = Picture;
        _ui.Step();

        _ui.Click(s_at + new Vector2(10, 30));
        Assert.Equal(1, presses);
    }

    /// <summary>
    /// Each row pairs the markup with the start of the expected warning. The names "frown" and
    /// "missing" are unknown to the sheet and loaders set up in Hyper.
    /// </summary>
    [Theory]
    [InlineData("an {0x01#7=open link", "a link is not closed")]
    [InlineData("a {frown#} face", "the emoji \"frown\" is unknown")]
    [InlineData("a {0x02#=missing} picture", "the picture \"missing\" does not load")]
    [InlineData("a {0x03#=missing} effect", "the effect \"missing\" does not load")]
    [InlineData("a {0x02|wide#=pic} size", "a picture's size is not a number")]
    [InlineData("{<material=u#00FF00>open", "an underline is not closed")]
    [InlineData("{<material=u#nocolour>x</material>}", "an underline's colour \"#nocolour\" is not a colour")]
    public void Malformed_markup_draws_the_text_as_written_with_one_warning(string content, string problem)
    {
        var text = Hyper(content);
        // Several frames and a repeated drawing pass give the warning the chance to repeat, and it
        // must still appear once.
        for (var i = 0; i < 3; i++) _ui.Step();
        _ = _ui.Canvas.DrawCommands.Length;
        _ui.Step();

        var warning = Assert.Single(_log, l => l.Type == LogType.Warning);
        Assert.StartsWith("HyperText Text: " + problem, warning.Text);
        // The frames ran through: no exception was caught and logged in them.
        Assert.DoesNotContain(_log, l => l.Type is LogType.Exception or LogType.Error);
        Assert.Equal(0, text.ElementCount);
        // The fallback draws the braces and markers as well, so each character except the spaces
        // must give a glyph.
        Assert.Equal(content.Count(c => c != ' '), _ui.Canvas.DrawCommands.ToArray().Count(c => c.IsGlyph));

        // Mended, it draws its element and warns no more.
        text.Content = "fine {smile#}";
        // No frame is stepped here: reading the draw commands is enough to bring the text and its
        // elements up to date with the new content.
        _ = _ui.Canvas.DrawCommands.Length;
        Assert.Equal(1, text.ElementCount);
        Assert.Single(_log, l => l.Type == LogType.Warning);
    }

    /// <summary>
    /// None of these rows has the "#" found in each element form used in this class, so they count
    /// as ordinary text and not as broken markup.
    /// </summary>
    [Theory]
    [InlineData("{plain}")]
    [InlineData("a { b } c")]
    [InlineData("{name|12}")]
    public void Braces_that_start_no_element_are_plain_text_without_a_warning(string content)
    {
        var text = Hyper(content);
        _ = _ui.Canvas.DrawCommands.Length;
        Assert.Equal(0, text.ElementCount);
        Assert.DoesNotContain(_log, l => l.Type == LogType.Warning);
    }

    /// <summary>
    /// Content is set last, once the font, sheet and loaders that the markup needs are in place.
    /// The font size of 20 is the one behind the 20-unit emoji and effect sizes.
    /// </summary>
    private HyperText Hyper(string content, float width = 650)
    {
        var text = _ui.Add<HyperText>("Text", s_at, new Vector2(width, 300));
        text.Font = _ui.Font;
        text.FontSize = 20;
        text.Emojis = new EmojiSheet(Sprite.Create(_sheet), 2, 1, ["smile", "sad"]);
        text.PictureLoader = Picture;
        text.EffectLoader = path => path == "fx" ? Template() : null;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// Each call wraps the same texture in a new sprite, so tests recognise the picture by its
    /// texture. Another path returns null, which leads to the "does not load" warning.
    /// </summary>
    private Sprite? Picture(string path) => path == "pic" ? Sprite.Create(_picture) : null;

    private GameObject? _template;

    /// <summary>
    /// Built on first use and then reused, so repeated loader calls within a test do not add more
    /// template objects to the scene.
    /// </summary>
    private GameObject Template()
    {
        if (_template != null) return _template;
        _template = new GameObject("fx", typeof(RectTransform), typeof(Image));
        _template.SetActive(false);
        return _template;
    }
}
