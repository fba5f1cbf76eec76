/*
 * Tests the date and time functions against a clock under the tests' control. Each test sets the
 * static Util.Clock to a ClockTimeProvider made of a ManualClock, a starting instant and a zone,
 * then advances the ManualClock or builds a new provider to move on. Custom zones keep the results
 * independent of the machine's own time zone and its data. Dispose restores the saved clock, and
 * the collection prevents parallel tests from seeing the replaced one.
 */
using Wrenly.Engine.Time;
using Wrenly.Host.Utilities;
using UtilFns = Wrenly.Host.Utilities.Util;

namespace Wrenly.Host.Tests.Utilities;

[Collection(UtilStatics.Name)]
public sealed class UtilClockTests : IDisposable
{
    private static readonly TimeZoneInfo Utc8 = TimeZoneInfo.CreateCustomTimeZone("Test/UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
    private static readonly TimeZoneInfo UtcMinus5 = TimeZoneInfo.CreateCustomTimeZone("Test/UTC-5", TimeSpan.FromHours(-5), "UTC-5", "UTC-5");

    // Summer time from 31 March 02:00 (to 03:00) until 31 October 03:00 (back to 02:00), base offset 0.
    private static readonly TimeZoneInfo SummerTime = TimeZoneInfo.CreateCustomTimeZone("Test/DST", TimeSpan.Zero, "DST", "Std", "Summer",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 31),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 31)),
    ]);

    private readonly TimeProvider _saved = UtilFns.Clock;
    /// <summary>
    /// Shared by the providers a test builds. Each provider counts from the reading at its
    /// creation, so earlier advances do not shift a later starting instant.
    /// </summary>
    private readonly ManualClock _clock = new();

    public void Dispose() => UtilFns.Clock = _saved;

    /// <summary>Sets "now" to a local wall time in the zone.</summary>
    private void At(TimeZoneInfo zone, DateTime local)
    {
        // ConvertTimeToUtc throws if the Kind conflicts with the zone passed in, so the value is
        // marked Unspecified to be read as wall time in that zone.
        var utc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone);
        UtilFns.Clock = new ClockTimeProvider(_clock, new DateTimeOffset(utc, TimeSpan.Zero), zone);
    }

    [Fact]
    public void GetTime_counts_milliseconds_since_the_epoch_and_drops_the_fraction()
    {
        UtilFns.Clock = new ClockTimeProvider(_clock, DateTimeOffset.UnixEpoch, Utc8);
        Assert.Equal(0, UtilFns.GetTime());
        // 0.0019 s is 1.9 ms, which is cut to 1 and not rounded to 2.
        _clock.Advance(0.0019);
        Assert.Equal(1, UtilFns.GetTime());

        UtilFns.Clock = new ClockTimeProvider(_clock, new DateTimeOffset(2024, 2, 29, 12, 34, 56, 789, TimeSpan.Zero), Utc8);
        Assert.Equal(1709210096789, UtilFns.GetTime());
    }

    [Fact]
    public void Next_four_oclock_around_the_boundary()
    {
        At(Utc8, new DateTime(2024, 2, 28, 3, 59, 59));
        Assert.Equal(1.0, UtilFns.GetNextFourHourDeltaInS(), 6);
        _clock.Advance(1);
        // At exactly 04:00 the next one is a full day away, so the result is 86400 and not 0.
        Assert.Equal(86400.0, UtilFns.GetNextFourHourDeltaInS(), 6);
        _clock.Advance(0.25);
        Assert.Equal(86399.75, UtilFns.GetNextFourHourDeltaInS(), 6);

        At(Utc8, new DateTime(2024, 12, 31, 23, 0, 0));
        Assert.Equal(5 * 3600.0, UtilFns.GetNextFourHourDeltaInS(), 6);
        At(Utc8, new DateTime(2024, 3, 1, 0, 0, 0));
        Assert.Equal(4 * 3600.0, UtilFns.GetNextFourHourDeltaInS(), 6);
    }

    [Fact]
    public void Next_four_oclock_counts_real_seconds_across_a_clock_change()
    {
        // Clocks jump from 02:00 to 03:00, so 01:00 to 04:00 on the wall is only two real hours.
        At(SummerTime, new DateTime(2024, 3, 31, 1, 0, 0));
        Assert.Equal(2 * 3600.0, UtilFns.GetNextFourHourDeltaInS(), 6);
        // 01:00 is still summer time, 00:00 UTC, and 04:00 is standard time, 04:00 UTC. The wall
        // shows three hours, but four pass.
        At(SummerTime, new DateTime(2024, 10, 31, 1, 0, 0));
        Assert.Equal(4 * 3600.0, UtilFns.GetNextFourHourDeltaInS(), 6);
    }

    [Fact]
    public void Today_follows_the_local_zone_over_a_year_end()
    {
        // 16:30 UTC is 00:30 on 1 January at UTC+8 but 11:30 on 31 December at UTC-5, so one
        // instant gives two dates.
        UtilFns.Clock = new ClockTimeProvider(_clock, new DateTimeOffset(2023, 12, 31, 16, 30, 0, TimeSpan.Zero), Utc8);
        Assert.Equal(20240101, UtilFns.GetYMDNow());
        UtilFns.Clock = new ClockTimeProvider(_clock, new DateTimeOffset(2023, 12, 31, 16, 30, 0, TimeSpan.Zero), UtcMinus5);
        Assert.Equal(20231231, UtilFns.GetYMDNow());
    }

    /// <summary>
    /// Results are dates packed as year * 10000 + month * 100 + day. 1900 is not a leap year while
    /// 2000 is, and 31 January 2024 plus 30 days passes the 29 days of February to reach 1 March.
    /// </summary>
    [Theory]
    [InlineData(2024, 2, 28, 1, 20240229)]
    [InlineData(2024, 3, 1, -1, 20240229)]
    [InlineData(2023, 2, 28, 1, 20230301)]
    [InlineData(2023, 12, 31, 1, 20240101)]
    [InlineData(2024, 1, 1, -1, 20231231)]
    [InlineData(2024, 1, 31, 30, 20240301)]
    [InlineData(2000, 2, 28, 1, 20000229)]
    [InlineData(1900, 2, 28, 1, 19000301)]
    [InlineData(2024, 5, 5, 0, 20240505)]
    [InlineData(2024, 1, 1, 366, 20250101)]
    public void GetYMDAddDay_moves_over_leap_days_and_year_ends(int y, int m, int d, int add, int expected) =>
        Assert.Equal(expected, UtilFns.GetYMDAddDay(y, m, d, add));

    [Theory]
    [InlineData(2023, 2, 28)]
    [InlineData(2024, 2, 29)]
    [InlineData(1900, 2, 28)]
    [InlineData(2000, 2, 29)]
    [InlineData(2024, 4, 30)]
    [InlineData(2024, 12, 31)]
    public void GetMonthDayCount_counts_leap_years(int y, int m, int days) => Assert.Equal(days, UtilFns.GetMonthDayCount(y, m));

    [Fact]
    public void GetYMDStr_shows_the_instant_in_local_time()
    {
        UtilFns.Clock = new ClockTimeProvider(_clock, DateTimeOffset.UnixEpoch, Utc8);
        Assert.Equal("1970-01-01 08:00:00", UtilFns.GetYMDStr(0));
        Assert.Equal("2024-02-29 21:00:00", UtilFns.GetYMDStr(1709211600));
        UtilFns.Clock = new ClockTimeProvider(_clock, DateTimeOffset.UnixEpoch, UtcMinus5);
        Assert.Equal("1969-12-31 19:00:00", UtilFns.GetYMDStr(0));
        // Negative seconds are valid and count back from the epoch.
        Assert.Equal("1969-12-31 18:59:59", UtilFns.GetYMDStr(-1));
    }

    [Fact]
    public void GetDateTime_converts_to_local_time()
    {
        UtilFns.Clock = new ClockTimeProvider(_clock, DateTimeOffset.UnixEpoch, Utc8);
        Assert.Equal(new DateTime(2024, 3, 1, 18, 0, 0), Tool.GetDateTime("2024-03-01T10:00:00Z"));
        // 10:30 at +02:00 is 08:30 UTC, which is 16:30 at UTC+8.
        Assert.Equal(new DateTime(2024, 3, 1, 16, 30, 0), Tool.GetDateTime("2024-03-01T10:30:00+02:00"));
        // Text without an offset is taken as local time already, so the hour stays as written.
        Assert.Equal(new DateTime(2024, 3, 1, 10, 0, 0), Tool.GetDateTime("2024-03-01T10:00:00"));
        Assert.Throws<FormatException>(() => Tool.GetDateTime("yesterday"));
    }
}
