using System.Globalization;

namespace VexaLib.Framework.Utils;

/// <summary>Conversions between Unix timestamps (whole seconds since 1970-01-01 UTC), dates and date texts, and countdown texts. Any thread.</summary>
public static class TimeParse
{
    /// <summary>1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime TimeStampZero = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The UTC date of <paramref name="time"/>.</summary>
    public static DateTime Timestamp2DateTime(long time) => TimeStampZero.AddSeconds(time);

    /// <summary>The date of <paramref name="time"/> in the device's local zone.</summary>
    public static DateTime Timestamp2LocalDateTime(long time) =>
        TimeZoneInfo.ConvertTimeFromUtc(Timestamp2DateTime(time), DeviceClock.Source.LocalTimeZone);

    /// <summary>
    /// The timestamp of a text laid out as year-month-day hour:minute:second, read as UTC. The fields are taken
    /// from fixed positions whatever the separators: "1970/01/02 00:00:00" gives 86400.
    /// </summary>
    public static long DateTimeStr2TimeStamp(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (str.Length < 19) throw new FormatException("A date text needs 19 characters (yyyy-MM-dd HH:mm:ss): " + str);
        var date = new DateTime(Field(str, 0, 4), Field(str, 5, 2), Field(str, 8, 2), Field(str, 11, 2), Field(str, 14, 2), Field(str, 17, 2), DateTimeKind.Utc);
        return DateTime2TimeStamp(date);
    }

    /// <summary>Whole seconds (toward zero) between the epoch and the clock reading of <paramref name="dt"/>, whatever its zone.</summary>
    public static long DateTime2TimeStamp(DateTime dt) => (long)(dt - TimeStampZero).TotalSeconds;

    /// <summary>The clock reading of <paramref name="ts"/> in the zone UTC + <paramref name="tz"/> hours.</summary>
    public static DateTime TimeStamp2CertainDate(long ts, double tz) => Timestamp2DateTime(ts).AddHours(tz);

    /// <summary><paramref name="data"/> parsed exactly with <paramref name="pattern"/> (culture-independent), then <see cref="DateTime2TimeStamp"/>.</summary>
    public static long String2Timestamp(string data, string pattern) =>
        DateTime2TimeStamp(DateTime.ParseExact(data, pattern, CultureInfo.InvariantCulture));

    /// <summary><see cref="String2Timestamp(string, string)"/> with the pattern "yyyyMMdd HH:mm:ss".</summary>
    public static long String2Timestamp(string data) => String2Timestamp(data, "yyyyMMdd HH:mm:ss");

    /// <summary>
    /// A countdown of <paramref name="time"/> seconds: total hours, minutes and seconds ("01:02:05" for 3725), or
    /// without <paramref name="hasHours"/> minutes and seconds only, the hours left out ("02:05").
    /// </summary>
    public static string Seconds2Countdown(long time, bool hasHours)
    {
        var days = time / 86400;
        var hours = time % 86400 / 3600;
        var minutes = time % 3600 / 60;
        var seconds = time % 60;
        return hasHours
            ? string.Format(CultureInfo.InvariantCulture, "{2:D2}:{1:D2}:{0:D2}", seconds, minutes, days * 24 + hours)
            : string.Format(CultureInfo.InvariantCulture, "{1:D2}:{0:D2}", seconds, minutes);
    }

    private static int Field(string text, int start, int length) =>
        int.Parse(text.AsSpan(start, length), NumberStyles.None, CultureInfo.InvariantCulture);
}
