/*
 * Checks TimeParse and TimeUtils: reading date texts, converting between timestamps and dates,
 * formatting durations, and keeping a synced server time. The constructor puts a FixedClock with
 * its own zone into the static DeviceClock.Source, and Dispose puts the saved source back. Time
 * therefore moves only when a test calls Advance. The format tests are tables of inputs and
 * expected texts, while the sync test depends on its order of calls.
 */
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Tests.Utils;

/// <summary>
/// DeviceClock.Source is static, and xUnit doesn't run the tests of one collection in parallel, so
/// they can't replace each other's clock.
/// </summary>
[Collection(DeviceClockCollection.Name)]
public sealed class TimeFormatTests : IDisposable
{
    // A fixed zone and a clock started at an arbitrary date, so that any use of the real clock or zone shows.
    private static readonly TimeZoneInfo s_zone = TimeZoneInfo.CreateCustomTimeZone("Test+08:00", TimeSpan.FromHours(8), "Test", "Test");
    private readonly FixedClock _clock = new(new DateTimeOffset(2031, 5, 17, 3, 4, 5, 250, TimeSpan.Zero), s_zone);
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the source that was in
    /// place before the constructor replaces it.
    /// </summary>
    private readonly TimeProvider _saved = DeviceClock.Source;
    private readonly TestEngine _engine = new();

    public TimeFormatTests()
    {
        DeviceClock.Source = _clock;
    }

    public void Dispose()
    {
        DeviceClock.Source = _saved;
        _engine.Dispose();
    }

    [Theory]
    [InlineData("1970-01-02 00:00:00", 86400)]
    [InlineData("1970/01/02 00:00:00", 86400)]
    [InlineData("2024-02-29T12:34:56", 1709210096)]
    [InlineData("1969-12-31 23:59:59", -1)]
    public void Date_texts_are_read_by_position_as_UTC(string text, long expected)
    {
        Assert.Equal(expected, TimeParse.DateTimeStr2TimeStamp(text));
    }

    [Fact]
    public void Timestamps_and_dates_convert()
    {
        Assert.Equal(new DateTime(2024, 2, 29, 12, 34, 56, DateTimeKind.Utc), TimeParse.Timestamp2DateTime(1709210096));
        Assert.Equal(DateTimeKind.Utc, TimeParse.Timestamp2DateTime(0).Kind);
        Assert.Equal(new DateTime(2024, 2, 29, 20, 34, 56), TimeParse.Timestamp2LocalDateTime(1709210096));
        // The offset is in hours and may be fractional: 12:34:56 less 5 h 30 min is 07:04:56.
        Assert.Equal(new DateTime(2024, 2, 29, 7, 4, 56), TimeParse.TimeStamp2CertainDate(1709210096, -5.5));
        // The clock reading counts, whatever the zone mark.
        Assert.Equal(3600, TimeParse.DateTime2TimeStamp(new DateTime(1970, 1, 1, 1, 0, 0, DateTimeKind.Local)));
        Assert.Equal(1709210096, TimeParse.String2Timestamp("20240229 12:34:56"));
        Assert.Equal(86400, TimeParse.String2Timestamp("02.01.1970", "dd.MM.yyyy"));
        // The default format is the compact one read above, so a date with dashes throws instead
        // of being guessed at.
        Assert.Throws<FormatException>(() => TimeParse.String2Timestamp("2024-02-29 12:34:56"));
        Assert.Throws<FormatException>(() => TimeParse.DateTimeStr2TimeStamp("1970-01-02"));
    }

    [Theory]
    [InlineData(3725, true, "01:02:05")]
    [InlineData(3725, false, "02:05")]
    [InlineData(90061, true, "25:01:01")]
    [InlineData(0, true, "00:00:00")]
    [InlineData(360000, true, "100:00:00")]
    public void Countdowns(long seconds, bool hasHours, string expected)
    {
        // Hours don't wrap at a day: 90061 s gives 25:01:01. Without hours they are dropped, not
        // folded into the minutes, so 3725 s gives 02:05.
        Assert.Equal(expected, TimeParse.Seconds2Countdown(seconds, hasHours));
    }

    [Theory]
    [InlineData(1, 90061, true, "1d01:01:01")]
    [InlineData(1, 90061, false, "25:01:01")]
    [InlineData(1, 59.9f, false, "00:00:59")]
    [InlineData(1, -3661, false, "-01:01:01")]
    [InlineData(1, 86400 * 12 + 5, true, "12d00:00:05")]
    [InlineData(1, 360000, false, "100:00:00")]
    [InlineData(2, 60, false, "01min")]
    [InlineData(2, 0, false, "")]
    [InlineData(2, -5, false, "-05sec")]
    [InlineData(2, 3725, false, "01h02min05sec")]
    [InlineData(2, 90000, true, "1d01h")]
    [InlineData(3, 3725, false, "62:05")]
    [InlineData(3, 90061, true, "1d61:01")]
    public void Durations(int format, float ts, bool toDay, string expected)
    {
        // The formats split the same number differently: for 3725 s the second names its parts and
        // leaves out zero ones, and the third folds hours into minutes, 62:05. With toDay, 90061 s
        // gives one day and 3661 s, hence 1d61:01 in the third.
        var text = format switch
        {
            1 => TimeUtils.TimeFormat(ts, toDay),
            2 => TimeUtils.TimeFormat2(ts, toDay),
            _ => TimeUtils.TimeFormat3(ts, toDay),
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Server_time_sync_follows_the_device_clock_afterwards()
    {
        var device = new DateTimeOffset(2031, 5, 17, 3, 4, 5, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal(device, TimeUtils.GetUnixTimeStamp());

        TimeUtils.SyncServerTime(1_700_000_000);
        Assert.Equal(1_700_000_000, TimeUtils.GetUnixTimeStamp());
        _clock.Advance(TimeSpan.FromSeconds(90.5));
        // The 90.5 s that passed on the device clock count as 90, since timestamps are whole
        // seconds.
        Assert.Equal(1_700_000_090, TimeUtils.GetUnixTimeStamp());

        TimeUtils.SyncServerTime(1_800_000_000);
        Assert.Equal(1_800_000_000, TimeUtils.GetUnixTimeStamp());

        // A new engine clears the sync, so the device clock shows again: it started at 5.25 s past
        // the minute and now stands 90.5 s later, which is 90 whole seconds on.
        using var next = new TestEngine();
        Assert.Equal(0, TimeUtils.DateOffset);
        Assert.Equal(device + 90, TimeUtils.GetUnixTimeStamp());
    }

    [Fact]
    public void Unix_timestamps_become_local_dates()
    {
        // 1.5 s after the epoch, moved by the 8 hours of the test zone, with the fraction kept as
        // milliseconds.
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 1, 500), TimeUtils.UnixTimestampToDateTime(1.5));
    }

    private sealed class FixedClock(DateTimeOffset start, TimeZoneInfo zone) : TimeProvider
    {
        private DateTimeOffset _now = start;

        public override TimeZoneInfo LocalTimeZone => zone;

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }
}
