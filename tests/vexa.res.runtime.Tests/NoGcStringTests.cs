/*
 * Checks NoGcString, a character buffer whose capacity is set on construction and whose text is
 * replaced in place. Its static writers take the target first and then the sources, which may be
 * the target itself, and set the new length. Text that does not fit is refused with an
 * ArgumentException before the buffer changes, so the old text survives.
 */
namespace Vexa.Res.Tests;

public sealed class NoGcStringTests
{
    /// <summary>
    /// '@', '[', '`' and '{' are the direct neighbours of the ASCII letter ranges and catch a bound
    /// that is off by one. Letters outside ASCII stay as they are, whatever the culture.
    /// </summary>
    [Theory]
    [InlineData("UI/Icons/Gold", "ui/icons/gold")]
    [InlineData("AZaz@[`{09_/", "azaz@[`{09_/")]
    [InlineData("ÄÖÜ_Straße", "ÄÖÜ_straße")]
    [InlineData("ДОМ/İstanbul/ΩMEGA", "ДОМ/İstanbul/Ωmega")]
    [InlineData("", "")]
    public void ToLowerLowersOnlyAsciiCapitals(string input, string expected)
    {
        var s = new NoGcString(100);
        NoGcString.ToLower(s, input);
        Assert.Equal(expected, s.ToString());
    }

    [Fact]
    public void WritersReplaceTheTextAndSetTheLength()
    {
        var s = new NoGcString(10);
        NoGcString.ToLower(s, "ABCDEFGH");
        NoGcString.ToFix(s, "a/b");
        Assert.Equal(3, s.Length);
        Assert.Equal("a_b", s.ToString());
        Assert.Equal("a_b", s.AsSpan().ToString());
        Assert.Equal('b', s[2]);
        // Indexing is bounded by the current length of 3, not by the capacity of 10, so the rest
        // of the earlier, longer text cannot be reached.
        Assert.Throws<ArgumentOutOfRangeException>(() => s[3]);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-3, "0")]
    [InlineData(int.MinValue, "0")]
    [InlineData(1, "1")]
    [InlineData(12, "12")]
    [InlineData(1000, "1000")]
    [InlineData(int.MaxValue, "2147483647")]
    public void NumToStrWritesDecimalDigits(int num, string expected)
    {
        var s = new NoGcString(100);
        NoGcString.NumToStr(s, num);
        Assert.Equal(expected, s.ToString());
    }

    [Fact]
    public void SubStringIncludesBothEnds()
    {
        var s = new NoGcString(100);
        // The end index is included: 3 to 7 gives 7 - 3 + 1 = 5 characters.
        NoGcString.SubString(s, "ui/icons/gold", 3, 7);
        Assert.Equal("icons", s.ToString());
        NoGcString.SubString(s, "ui/icons/gold", 9);
        Assert.Equal("gold", s.ToString());
        // A start equal to the length gives empty text, while an end of 3 in "abc" lies past the
        // last index, 2, and throws.
        NoGcString.SubString(s, "abc", 3);
        Assert.Equal("", s.ToString());
        Assert.Throws<ArgumentOutOfRangeException>(() => NoGcString.SubString(s, "abc", 1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => NoGcString.SubString(s, "abc", -1, 1));
    }

    [Fact]
    public void AppendKeepsWhatLiesBeforeStart()
    {
        var s = new NoGcString(100);
        NoGcString.ToLower(s, "ABCDEF");
        // The text is cut at the start position before the sources are added: "ab" stays and
        // "cdef" is dropped.
        NoGcString.Append(s, 2, "xy", "z");
        Assert.Equal("abxyz", s.ToString());
        NoGcString.Append(s, 5, "!");
        Assert.Equal("abxyz!", s.ToString());
        // The length is now 6, and a start of 7 would leave a gap.
        Assert.Throws<ArgumentOutOfRangeException>(() => NoGcString.Append(s, 7, "x"));
    }

    [Fact]
    public void SourcesMayBeTheTargetItself()
    {
        var s = new NoGcString(100);
        NoGcString.ToLower(s, "Icons/Gold");
        // The source has to move two places to the right inside its own buffer; writing "o/" first
        // would destroy its opening characters.
        NoGcString.Append(s, 0, "o/", s);
        Assert.Equal("o/icons/gold", s.ToString());

        NoGcString.ToLower(s, "ZH_Hant/", s);
        Assert.Equal("zh_hant/o/icons/gold", s.ToString());

        NoGcString.ToLower(s, s, "/X");
        Assert.Equal("zh_hant/o/icons/gold/x", s.ToString());

        // "zh_hant/" takes up 0 to 7, so 8 is the 'o' and 18 the 'l' of "gold"; the final 'd' at
        // 19 is left out.
        NoGcString.SubString(s, s, 8, 18);
        Assert.Equal("o/icons/gol", s.ToString());

        NoGcString.ToFix(s, s);
        Assert.Equal("o_icons_gol", s.ToString());
    }

    [Fact]
    public void TextAtTheCapacityFitsAndOneMoreIsRejectedUntouched()
    {
        var s = new NoGcString(100);
        var full = new string('a', 100);
        NoGcString.ToLower(s, full);
        Assert.Equal(full, s.ToString());

        NoGcString.ToLower(s, "kept");
        // Most of these come to 101 characters, such as 99 + 2 for two sources. Append counts the
        // kept text as well, 4 + 90 + 7, and SubString only the part it takes, 120 - 10 = 110.
        var writes = new Action[]
        {
            () => NoGcString.ToLower(s, new string('b', 101)),
            () => NoGcString.ToLower(s, new string('b', 99), "cc"),
            () => NoGcString.ToFix(s, new string('b', 101)),
            () => NoGcString.SubString(s, new string('b', 120), 10),
            () => NoGcString.Append(s, 4, new string('b', 90), new string('c', 7)),
            () => NoGcString.Append(s, 0, new string('b', 101)),
        };
        foreach (var write in writes)
        {
            var error = Assert.Throws<ArgumentException>(write);
            Assert.Contains("holds 100", error.Message);
            Assert.Equal("kept", s.ToString());
        }
    }

    [Fact]
    public void NumberWiderThanTheBufferIsRejected()
    {
        var s = new NoGcString(3);
        NoGcString.NumToStr(s, 999);
        Assert.Equal("999", s.ToString());
        // 1000 needs four digits where three fit; the refusal comes before any digit is written,
        // so "999" remains.
        var error = Assert.Throws<ArgumentException>(() => NoGcString.NumToStr(s, 1000));
        Assert.Contains("1000", error.Message);
        Assert.Equal("999", s.ToString());
    }
}
