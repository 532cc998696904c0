/*
 * Pins down the exact output of the number helpers, mostly at the values where a result switches.
 * One table serves the short formats, with the method chosen by name in Number_formats.
 * FormatFloat removes float noise beyond four decimals, and the ceiling and floor helpers are
 * tested on values that show they round its result, not the raw input.
 */
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Tests.Utils;

public sealed class NumberFormatTests
{
    /// <summary>
    /// NumFormat switches at 10000 and cuts the rest off: 9999999 / 1000 gives 9999K. NumFormat_2
    /// switches at ten times those limits. NumFormat_3 starts at 1000 and rounds to two decimals,
    /// so 1235 gives 1.24K. NumFormat_K needs more than 1000, and NumFormatRes_2 shows whole
    /// billions even below one.
    /// </summary>
    [Theory]
    [InlineData("NumFormat", 9999, "9999")]
    [InlineData("NumFormat", 10000, "10K")]
    [InlineData("NumFormat", 9999999, "9999K")]
    [InlineData("NumFormat", 10000000, "10M")]
    [InlineData("NumFormat", 9999999999, "9999M")]
    [InlineData("NumFormat", 10000000000, "10B")]
    [InlineData("NumFormat", 12345678, "12M")]
    [InlineData("NumFormat", -20000, "-20000")]
    [InlineData("NumFormatRes", 10000, "10K")]
    [InlineData("NumFormat_2", 99999, "99999")]
    [InlineData("NumFormat_2", 100000, "100K")]
    [InlineData("NumFormat_2", 100000000, "100M")]
    [InlineData("NumFormat_2", 100000000000, "100B")]
    [InlineData("NumFormat_3", 999, "999")]
    [InlineData("NumFormat_3", 1234, "1.23K")]
    [InlineData("NumFormat_3", 1500000, "1.50M")]
    [InlineData("NumFormat_3", 1235, "1.24K")]
    [InlineData("NumFormat_3", 2500000000, "2.50B")]
    [InlineData("NumFormat_K", 1000, "1000")]
    [InlineData("NumFormat_K", 2500, "2.5K")]
    [InlineData("NumFormat_K", 1001, "1.0K")]
    [InlineData("NumFormatRes_2", 999999999, "0B")]
    [InlineData("NumFormatRes_2", 3500000000, "3B")]
    public void Number_formats(string format, long num, string expected)
    {
        // A name missing from the list throws, so a typing error in a table row can't pass
        // unnoticed.
        var text = format switch
        {
            "NumFormat" => GLobal.NumFormat(num),
            "NumFormatRes" => GLobal.NumFormatRes(num),
            "NumFormat_2" => GLobal.NumFormat_2(num),
            "NumFormat_3" => GLobal.NumFormat_3(num),
            "NumFormat_K" => GLobal.NumFormat_K((int)num),
            "NumFormatRes_2" => GLobal.NumFormatRes_2(num),
            _ => throw new ArgumentOutOfRangeException(nameof(format)),
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Decimal_formats_ignore_the_current_culture()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a format that used the current culture would give
            // "1,23K".
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("1.23K", GLobal.NumFormat_3(1234));
        }
        finally
        {
            // Test threads are reused, so a culture left behind could change the results of other
            // tests.
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Scaled by 10000, 1.23456 is 12345.6 and goes up to 12346, while -1.23456 is cut to -12345.
    /// The literal 999.99999f has no float of its own and is already 1000f when it arrives.
    /// </summary>
    [Theory]
    [InlineData(1.23456f, 1.2346f)]        // half up at the fifth decimal
    [InlineData(1.23454f, 1.2345f)]
    [InlineData(-1.23456f, -1.2345f)]      // negative values are truncated
    [InlineData(-0.99999f, -0.9999f)]
    [InlineData(2.0000002f, 2f)]
    [InlineData(2.99999f, 3f)]
    [InlineData(999.99999f, 1000f)]
    [InlineData(1000.00006f, 1000.00006f)] // 1000 or more: unchanged
    [InlineData(-30000.123f, -30000.123f)] // too negative to scale: unchanged
    public void FormatFloat_cleans_to_four_decimals(float num, float expected)
    {
        Assert.Equal(expected, GLobal.FormatFloat(num));
    }

    [Fact]
    public void FormatFloat_keeps_not_a_number_and_infinities()
    {
        Assert.True(float.IsNaN(GLobal.FormatFloat(float.NaN)));
        Assert.Equal(float.PositiveInfinity, GLobal.FormatFloat(float.PositiveInfinity));
        Assert.Equal(float.NegativeInfinity, GLobal.FormatFloat(float.NegativeInfinity));
    }

    /// <summary>
    /// 2.99999 is cleaned to 3 first, so even its floor is 3. 1000.0001 is past the cleaning limit,
    /// so the small excess lifts its ceiling to 1001.
    /// </summary>
    [Theory]
    [InlineData(2.0000002f, 2, 2)]
    [InlineData(2.99999f, 3, 3)]
    [InlineData(2.5f, 3, 2)]
    [InlineData(-2.00001f, -2, -2)]     // negative noise is truncated away
    [InlineData(1000.0001f, 1001, 1000)]   // not cleaned: the noise counts
    public void Rounding_works_on_the_cleaned_value(float num, int ceil, int floor)
    {
        Assert.Equal(ceil, GLobal.CeilToInt(num));
        Assert.Equal(floor, GLobal.FloorToInt(num));
        Assert.Equal(ceil, GLobal.Ceil(num));
        Assert.Equal(floor, GLobal.Floor(num));
    }

    [Fact]
    public void Byte_helpers()
    {
        // A comma follows each number, the last included, so an empty array gives an empty text.
        Assert.Equal("0,7,255,", GLobal.BytesToString([0, 7, 255]));
        Assert.Equal("", GLobal.BytesToString([]));
        Assert.True(GLobal.BytesEqual([1, 2], [1, 2]));
        Assert.False(GLobal.BytesEqual([1, 2], [1, 3]));
        // The shared prefix is equal, so only a comparison of lengths can tell these apart.
        Assert.False(GLobal.BytesEqual([1, 2], [1, 2, 0]));
    }
}
