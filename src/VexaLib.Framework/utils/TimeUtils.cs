using System.Globalization;
using System.Text;

namespace VexaLib.Framework.Utils;

/// <summary>The device clock kept in step with the server's, and duration texts. Main thread: the offset and the builder are shared.</summary>
public static class TimeUtils
{
    /// <summary>1970-01-01 00:00:00, read as UTC.</summary>
    public static readonly DateTime utcBegin = new(1970, 1, 1);

    private static readonly StringBuilder stringBuilder = new(64);

    /// <summary>Server clock minus device clock, in whole seconds; set by <see cref="SyncServerTime"/>.</summary>
    public static long DateOffset { get; internal set; }

    /// <summary>The current Unix time in whole seconds, corrected by the last <see cref="SyncServerTime"/>.</summary>
    public static long GetUnixTimeStamp() => (long)(DeviceSeconds() + DateOffset);

    /// <summary>The local date of a (fractional) Unix timestamp.</summary>
    public static DateTime UnixTimestampToDateTime(double timestamp) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utcBegin, DateTimeKind.Utc).AddSeconds(timestamp), DeviceClock.Source.LocalTimeZone);

    /// <summary>Records the server's current Unix time: from now on <see cref="GetUnixTimeStamp"/> counts on from it with the device clock.</summary>
    public static void SyncServerTime(long serverTime) => DateOffset = serverTime - (long)DeviceSeconds();

    /// <summary>"hh:mm:ss" of <paramref name="ts"/> seconds (hours not capped), with <paramref name="toDay"/> whole days first as "1d"; negative spans start with "-".</summary>
    public static string TimeFormat(float ts, bool toDay)
    {
        var rest = Begin(ts, toDay);
        AppendTwoDigits(Math.Floor(rest / 3600)).Append(':');
        AppendTwoDigits(Math.Floor(rest % 3600 / 60)).Append(':');
        AppendTwoDigits(Math.Floor(rest % 60));
        return stringBuilder.ToString();
    }

    /// <summary>Hours "h", minutes "min" and seconds "sec" of <paramref name="ts"/>, each only when above 0: 60 reads "01min", 0 the empty text.</summary>
    public static string TimeFormat2(float ts, bool toDay)
    {
        var rest = Begin(ts, toDay);
        var hours = Math.Floor(rest / 3600);
        var minutes = Math.Floor(rest % 3600 / 60);
        var seconds = Math.Floor(rest % 60);
        if (hours > 0) AppendTwoDigits(hours).Append('h');
        if (minutes > 0) AppendTwoDigits(minutes).Append("min");
        if (seconds > 0) AppendTwoDigits(seconds).Append("sec");
        return stringBuilder.ToString();
    }

    /// <summary>"mm:ss" of <paramref name="ts"/>, the minutes including the hours: 3725 reads "62:05".</summary>
    public static string TimeFormat3(float ts, bool toDay)
    {
        var rest = Begin(ts, toDay);
        AppendTwoDigits(Math.Floor(rest / 60)).Append(':');
        AppendTwoDigits(Math.Floor(rest % 60));
        return stringBuilder.ToString();
    }

    private static double DeviceSeconds() => (DeviceClock.Source.GetUtcNow().UtcDateTime - utcBegin).TotalSeconds;

    // Empties the builder, writes the sign and the days, and returns the seconds left to format.
    private static double Begin(double ts, bool toDay)
    {
        stringBuilder.Clear();
        if (ts < 0)
        {
            stringBuilder.Append('-');
            ts = -ts;
        }
        if (toDay)
        {
            var days = Math.Floor(ts / 86400);
            if (days > 0)
            {
                stringBuilder.Append(((long)days).ToString(CultureInfo.InvariantCulture)).Append('d');
                ts %= 86400;
            }
        }
        return ts;
    }

    private static StringBuilder AppendTwoDigits(double value)
    {
        var whole = (long)value;
        if (whole <= 9) stringBuilder.Append('0');
        return stringBuilder.Append(whole.ToString(CultureInfo.InvariantCulture));
    }
}
