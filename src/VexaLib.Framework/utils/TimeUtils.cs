using System.Globalization;
using System.Text;
using Vexa.Engine;

namespace VexaLib.Framework.Utils;

/// <summary>
/// The device clock kept in step with the server's, and duration texts. The offset belongs to the current engine
/// host (main thread); the duration texts use a builder of the calling thread (any thread).
/// </summary>
public static class TimeUtils
{
    /// <summary>1970-01-01 00:00:00, read as UTC.</summary>
    public static readonly DateTime utcBegin = new(1970, 1, 1);

    [ThreadStatic] private static StringBuilder? s_builder;

    /// <summary>Server clock minus device clock, in whole seconds, of the current engine host; set by <see cref="SyncServerTime"/>.</summary>
    public static long DateOffset
    {
        get => State.DateOffset;
        internal set => State.DateOffset = value;
    }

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
        return Builder.ToString();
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
        return Builder.ToString();
    }

    /// <summary>"mm:ss" of <paramref name="ts"/>, the minutes including the hours: 3725 reads "62:05".</summary>
    public static string TimeFormat3(float ts, bool toDay)
    {
        var rest = Begin(ts, toDay);
        AppendTwoDigits(Math.Floor(rest / 60)).Append(':');
        AppendTwoDigits(Math.Floor(rest % 60));
        return Builder.ToString();
    }

    private static TimeUtilsState State => EngineHost.Current.Services.GetOrAdd(static _ => new TimeUtilsState());

    private static StringBuilder Builder => s_builder ??= new StringBuilder(64);

    private static double DeviceSeconds() => (DeviceClock.Source.GetUtcNow().UtcDateTime - utcBegin).TotalSeconds;

    // Empties the builder, writes the sign and the days, and returns the seconds left to format.
    private static double Begin(double ts, bool toDay)
    {
        var builder = Builder.Clear();
        if (ts < 0)
        {
            builder.Append('-');
            ts = -ts;
        }
        if (toDay)
        {
            var days = Math.Floor(ts / 86400);
            if (days > 0)
            {
                builder.Append(((long)days).ToString(CultureInfo.InvariantCulture)).Append('d');
                ts %= 86400;
            }
        }
        return ts;
    }

    private static StringBuilder AppendTwoDigits(double value)
    {
        var whole = (long)value;
        var builder = Builder;
        if (whole <= 9) builder.Append('0');
        return builder.Append(whole.ToString(CultureInfo.InvariantCulture));
    }
}
