using System.Globalization;

namespace VexaLib.Framework.Utils;

public static partial class GLobal
{
    /// <summary>Scale of the "B" number formats.</summary>
    public const long Billon = 1000000000;

    /// <summary>Scale of the "M" number formats.</summary>
    public const long Millon = 1000000;

    /// <summary>Scale of the "K" number formats.</summary>
    public const long Kilo = 1000;

    // FormatFloat scales by 10^5 into a 32-bit integer; beyond this the product no longer fits.
    private const float CleanableMinimum = int.MinValue / 100000f;

    /// <summary>From 10^10 as whole billions + "B", from 10^7 whole millions + "M", from 10^4 whole thousands + "K", else plain: 12345678 reads 12M.</summary>
    public static string NumFormat(long num) => Abbreviate(num, 10000000000, 10000000, 10000);

    /// <summary>The same rule as <see cref="NumFormat"/>.</summary>
    public static string NumFormatRes(long num) => NumFormat(num);

    /// <summary>As <see cref="NumFormat"/> with the thresholds 10^11, 10^8 and 10^5.</summary>
    public static string NumFormat_2(long num) => Abbreviate(num, 100000000000, 100000000, 100000);

    /// <summary>From 10^9 billions with two decimals + "B", from 10^6 millions, from 10^3 thousands, else plain: 1234 reads 1.23K.</summary>
    public static string NumFormat_3(long num)
    {
        if (num >= Billon) return Decimals("{0:.00}B", num / (float)Billon);
        if (num >= Millon) return Decimals("{0:.00}M", num / (float)Millon);
        if (num >= Kilo) return Decimals("{0:.00}K", num / (float)Kilo);
        return Plain(num);
    }

    /// <summary>Up to 1000 plain, above that thousands with one decimal + "K": 2500 reads 2.5K.</summary>
    public static string NumFormat_K(int num) => num <= Kilo ? Plain(num) : Decimals("{0:.0}K", num / (float)Kilo);

    /// <summary>Whole billions + "B", whatever the size.</summary>
    public static string NumFormatRes_2(long num) => Plain(num / Billon) + "B";

    /// <summary>
    /// <paramref name="num"/> cleaned of float noise to four decimals: positive values rounded half up at the fifth
    /// decimal, negative values truncated. Values of 1000 or more, not-a-number, and values too negative to scale
    /// are returned unchanged.
    /// </summary>
    public static float FormatFloat(float num)
    {
        if (num >= 1000 || float.IsNaN(num) || num <= CleanableMinimum) return num;
        var b = (int)(num * 100000f);
        if (b % 10 >= 5) b += 5;
        b /= 10;
        return (float)(b / 10000.0);
    }

    /// <summary>The ceiling of the cleaned value (<see cref="FormatFloat"/>).</summary>
    public static float Ceil(float num) => MathF.Ceiling(FormatFloat(num));

    /// <summary>The floor of the cleaned value (<see cref="FormatFloat"/>).</summary>
    public static float Floor(float num) => MathF.Floor(FormatFloat(num));

    /// <summary>The ceiling of the cleaned value as a 32-bit integer: 2.0000002 gives 2.</summary>
    public static int CeilToInt(float num) => (int)MathF.Ceiling(FormatFloat(num));

    /// <summary>The floor of the cleaned value as a 32-bit integer: 2.99999 gives 3.</summary>
    public static int FloorToInt(float num) => (int)MathF.Floor(FormatFloat(num));

    private static string Abbreviate(long num, long billions, long millions, long thousands)
    {
        if (num >= billions) return Plain(num / Billon) + "B";
        if (num >= millions) return Plain(num / Millon) + "M";
        if (num >= thousands) return Plain(num / Kilo) + "K";
        return Plain(num);
    }

    private static string Plain(long num) => num.ToString(CultureInfo.InvariantCulture);

    private static string Decimals(string format, float value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
