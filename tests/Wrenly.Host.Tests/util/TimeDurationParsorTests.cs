/*
 * Checks TimeDurationParsor, which reads texts such as 1h30m, an optional sign followed by numbers
 * with units, into a TimeSpan. GetTimeSpan reports through its err output: empty on success,
 * otherwise a message together with a zero span. Two tables drive the good and the bad texts; the
 * remaining tests look at overflow, the digit reader leadingInt and the unit table.
 */
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.Utilities;

public class TimeDurationParsorTests
{
    /// <summary>
    /// Expected values are whole milliseconds, with halves rounded away from zero: 1500us is 1.5 ms
    /// and gives 2, -2.5ms gives -3. A run of digits may reach 2097149, leading zeros aside.
    /// </summary>
    public static TheoryData<string, long> Durations => new()
    {
        { "1h30m", 90 * 60_000 },
        { "1.5s", 1500 },
        { "-2m", -120_000 },
        { "+2m", 120_000 },
        { ".5h", 1_800_000 },
        { "5.s", 5000 },
        { "100ns", 0 },
        { "1500us", 2 },
        { "1500\u00B5s", 2 },
        { "1500\u03BCs", 2 },
        { "2.5ms", 3 },
        { "-2.5ms", -3 },
        { "2.4999ms", 2 },
        { "1h1m1s1ms", 3_661_001 },
        { "0", 0 },
        { "+0", 0 },
        { "-0", 0 },
        { "0s", 0 },
        { "2097149ms", 2_097_149 },
        { "00000002097149ms", 2_097_149 },
        { "1.2097149s", 1210 },
    };

    [Theory, MemberData(nameof(Durations))]
    public void Parses(string text, long milliseconds)
    {
        var span = TimeDurationParsor.GetTimeSpan(text, out string err);
        Assert.Equal("", err);
        Assert.Equal(TimeSpan.FromTicks(milliseconds * TimeSpan.TicksPerMillisecond), span);
    }

    /// <summary>
    /// A unit runs up to the next digit or point, so 1h-2m fails on "h-". Digits after the point
    /// meet the same limit as those before it.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "", "time: invalid duration " },
        { "-", "time: invalid duration -" },
        { ".", "time: invalid duration ." },
        { "s", "time: invalid duration s" },
        { "1h.m", "time: invalid duration 1h.m" },
        { "1h-2m", "time: unknown unit h- in duration 1h-2m" },
        { "5", "time: missing unit in duration 5" },
        { "1h5", "time: missing unit in duration 1h5" },
        { "3x", "time: unknown unit x in duration 3x" },
        { "1H", "time: unknown unit H in duration 1H" },
        { "1MS", "time: unknown unit MS in duration 1MS" },
        { "2097150ms", "time: bad [0-9]*" },
        { "1.2097150s", "time: bad [0-9]*" },
    };

    [Theory, MemberData(nameof(Errors))]
    public void Reports_errors_with_a_zero_span(string text, string error)
    {
        var span = TimeDurationParsor.GetTimeSpan(text, out string err);
        Assert.Equal(error, err);
        Assert.Equal(TimeSpan.Zero, span);
    }

    [Fact]
    public void Overflow_names_the_total()
    {
        // Each part is 2,000,000 * 3.6e12 = 7.2e18 ns and fits a long, whose limit is about
        // 9.22e18; only the sum, 1.44e19, does not.
        var span = TimeDurationParsor.GetTimeSpan("2000000h2000000h", out string err);
        Assert.Equal("time: overflow parsing duration1.44E+19", err);
        Assert.Equal(TimeSpan.Zero, span);
    }

    [Fact]
    public void LeadingInt_reads_digits_and_refuses_long_runs()
    {
        long x = 0;
        TimeDurationParsor.leadingInt("0123ms", ref x, out string rem, out string err);
        Assert.Equal((123L, "ms", ""), (x, rem, err));

        // The value in x is carried on, not reset: starting from 4, the digit 2 gives 4 * 10 + 2 =
        // 42.
        x = 4;
        TimeDurationParsor.leadingInt("2h", ref x, out rem, out err);
        Assert.Equal((42L, "h", ""), (x, rem, err));

        x = 0;
        TimeDurationParsor.leadingInt("20971500s", ref x, out rem, out err);
        Assert.Equal((0L, "", "time: bad [0-9]*"), (x, rem, err));
    }

    [Fact]
    public void Unit_amounts_are_nanoseconds()
    {
        Assert.Equal(3_600_000_000_000L, TimeDurationParsor.Hour);
        Assert.Equal(TimeDurationParsor.Microsecond, TimeDurationParsor.unitMap["\u00B5s"]);
        Assert.Equal(TimeDurationParsor.Microsecond, TimeDurationParsor.unitMap["\u03BCs"]);
        Assert.Equal(8, TimeDurationParsor.unitMap.Count);
    }
}
