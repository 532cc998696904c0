/*
 * Checks line breaking under the "de" language: VXText breaks at soft hyphens, draws a hyphen
 * there, and splits words wider than the line. Line widths are measured from sample strings with
 * the scene's font, so each case states exactly what fits. The drawn glyphs are then compared, and
 * in the other languages tested the layout must equal that of a plain Text.
 */
using System.Numerics;
using Vexa.Engine;

namespace Vexa.I18n.Tests;

public sealed class VXTextGermanTests : IDisposable
{
    /// <summary>
    /// Marks a place where a word may break; a visible hyphen is drawn only if the line does break
    /// there.
    /// </summary>
    private const char Soft = '\u00AD';
    private readonly TextScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public static TheoryData<string, string, string, int> Breaking => new()
    {
        // text, a sample exactly as wide as the line, the glyphs drawn, lines
        { $"oo{Soft}oo{Soft}oo", "oooo-", "oooo-oo", 2 },
        // The latest soft hyphen that fits with its hyphen wins; unused ones are not drawn.
        { $"o{Soft}oo{Soft}ooo", "oooo", "ooo-ooo", 2 },
        { $"oo{Soft}oo", "oooo", "oooo", 1 },
        // A word wider than the line breaks after the last character that fits with a hyphen.
        { "oooooooo", "ooo-", "ooo-ooo-oo", 3 },
        { $"oooooo{Soft}o", "ooo-", "ooo-ooo-o", 3 },
        // A space before the word is still the better break.
        { "o oooo", "oooo", "ooooo", 2 },
        { "ooo", "oooo", "ooo", 1 },
    };

    [Theory]
    [MemberData(nameof(Breaking))]
    public void German_breaks_at_soft_hyphens_and_hyphenates_words_wider_than_the_line(string content, string line, string drawn, int lines)
    {
        Lang.CurrentLangCode = "de";
        var width = _scene.WidthOf(line);
        var text = _scene.Add<VXText>(content, Vector2.Zero, new Vector2(width, 400));
        Assert.Equal(drawn, _scene.Drawn(text));
        Assert.Equal(lines, text.LineCount);
        // The text starts at x 0, so a glyph's right edge can be compared with the width directly,
        // with half a pixel of tolerance.
        foreach (var c in _scene.Canvas.DrawCommands) Assert.True(c.TopRight.X <= width + 0.5f, $"'{(char)c.CodePoint}' overflows");
    }

    [Fact]
    public void A_long_compound_never_overflows_and_keeps_its_letters_in_order()
    {
        Lang.CurrentLangCode = "de";
        const string word = "Donaudampfschifffahrtsgesellschaftskapitän";
        var width = _scene.WidthOf("Donaudampf");
        var text = _scene.Add<VXText>("Der " + word, Vector2.Zero, new Vector2(width, 1000));
        var drawn = _scene.Drawn(text);
        Assert.Equal("Der" + word, drawn.Replace("-", "", StringComparison.Ordinal));
        // "Der" stands alone on the first line and breaks at the space without a hyphen. The word
        // fills the other lines, each but the last ending in a hyphen: six lines would have four.
        Assert.Equal(text.LineCount - 2, drawn.Count(c => c == '-'));
        Assert.True(text.LineCount > 3);
        foreach (var c in _scene.Canvas.DrawCommands) Assert.True(c.TopRight.X <= width + 0.5f);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void Other_languages_lay_out_as_the_plain_text_does(string lang)
    {
        Lang.CurrentLangCode = lang;
        // German would have to hyphenate this at the chosen width, so a missing hyphen shows that
        // the rule is limited to that language.
        var content = $"Donau{Soft}dampfschifffahrt ist lang";
        var width = _scene.WidthOf("Donaudampf");
        var plain = _scene.Add<Text>(content, Vector2.Zero, new Vector2(width, 400));
        var localised = _scene.Add<VXText>(content, new Vector2(0, 500), new Vector2(width, 400));
        Assert.Equal(_scene.Drawn(plain), _scene.Drawn(localised));
        Assert.Equal(plain.LineCount, localised.LineCount);
        Assert.DoesNotContain('-', _scene.Drawn(localised));
    }

    [Fact]
    public void A_coordinate_in_German_text_stays_clickable_on_a_hyphenated_line()
    {
        Lang.CurrentLangCode = "de";
        var clicked = new List<Vector2>();
        // The line holds "Gehe:[12" and a hyphen, so the break falls inside the coordinate. Both
        // halves must still report the whole pair.
        var text = _scene.Add<VXText>("Gehe:12,34", new Vector2(100, 100), new Vector2(_scene.WidthOf("Gehe:[12-"), 300), t =>
        {
            t.ShowCoord = true;
            t.CoordCallback = clicked.Add;
        });
        Assert.Equal("Gehe:[12-,34]", _scene.Drawn(text));
        var boxes = Assert.Single(text.CoordInfos).Boxes.ToArray();
        Assert.Equal(2, boxes.Length);
        foreach (var box in boxes) _scene.Click(new Vector2(100, 100) + box.Center);
        Assert.Equal([new Vector2(12, 34), new Vector2(12, 34)], clicked);
    }
}
