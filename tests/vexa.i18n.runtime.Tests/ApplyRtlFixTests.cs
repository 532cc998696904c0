namespace Vexa.I18n.Tests;

public sealed class ApplyRtlFixTests
{
    // سلام shaped: meem isolated, lam-alef final, seen initial (visual order).
    private const string Salam = "\uFEE1\uFEFC\uFEB3";

    [Theory]
    // A protected span keeps its text, unshaped, where its mark lands.
    [InlineData("<ignoreRTL>ID-7</ignoreRTL> سلام", 0, false, Salam + " ID-7")]
    // Numbers, when ignored, keep Western digits and follow the reversed reading order: سلام 10 و 20.
    [InlineData("سلام 10 و 20", 0, true, "20 \uFEED 10 " + Salam)]
    // Not ignored, they become Hindu digits.
    [InlineData("سلام 10", 0, false, "\u0661\u0660 " + Salam)]
    // Tags keep their written order around the shaped text; digits inside a tag stay part of it.
    [InlineData("<color=#ff0000>سلام</color>", 0, true, "<color=#ff0000>" + Salam + "</color>")]
    [InlineData("<size=20>سلام</size>", 0, false, "<size=20>" + Salam + "</size>")]
    // Bracketed items are kept whole.
    [InlineData("سلام [{0}]", 0, false, "[{0}] " + Salam)]
    // Format placeholders survive shaping and swap sides with the text.
    [InlineData("سلام {0} و {1}", 0, false, "{1} \uFEED {0} " + Salam)]
    // Wrapping: each line is shaped on its own, lines stay in order.
    [InlineData("سلام سلام", 5, false, " " + Salam + "\n" + Salam)]
    // Without Arabic letters nothing moves, not even two protected numbers.
    [InlineData("abc 1 def 2", 0, true, "abc 1 def 2")]
    [InlineData("", 0, false, "")]
    public void Protected_spans_markup_and_numbers_come_back_where_they_belong(string line, int max, bool ignoreNumbers, string expected) =>
        Assert.Equal(expected, Lang.ApplyRTLfix(line, max, ignoreNumbers));

    [Fact]
    public void Each_line_gets_its_own_protected_spans()
    {
        // Two lines with one number each: the numbers do not trade lines.
        Assert.Equal("1 " + Salam + "\n2 " + Salam, Lang.ApplyRTLfix("سلام 1\nسلام 2", 0, true));
    }
}
