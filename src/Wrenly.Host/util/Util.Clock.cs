using System.Globalization;
using Wrenly.Lua;

namespace Wrenly.Host.Utilities;

public static partial class Util
{
    /// <summary>Where every clock and calendar function reads "now" and the local time zone.</summary>
    [LuaHide] public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, fraction dropped.</summary>
    public static long GetTime() =>
        (long)((Clock.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks) / (double)TimeSpan.TicksPerMillisecond);

    /// <summary>Seconds, with fraction, from now to the next 04:00:00.000 local time.</summary>
    public static double GetNextFourHourDeltaInS()
    {
        var zone = Clock.LocalTimeZone;
        var now = Clock.GetUtcNow();
        var local = TimeZoneInfo.ConvertTime(now, zone);
        var target = (local.Hour > 3 ? local.Date.AddDays(1) : local.Date).AddHours(4);
        // Counted in real seconds, so a daylight-saving change in between moves the answer with it.
        if (zone.IsInvalidTime(target)) target = target.AddHours(1);
        var offset = zone.IsAmbiguousTime(target) ? zone.GetAmbiguousTimeOffsets(target).Max() : zone.GetUtcOffset(target);
        return (new DateTimeOffset(target, offset) - now).TotalSeconds;
    }

    /// <summary>Today (local) as yyyymmdd.</summary>
    public static int GetYMDNow() => Ymd(Clock.GetLocalNow().DateTime);

    /// <summary>That date moved by addDay days (negative allowed), as yyyymmdd.</summary>
    public static int GetYMDAddDay(int year, int month, int day, int addDay) =>
        Ymd(new DateTime(year, month, day).AddDays(addDay));

    public static int GetMonthDayCount(int year, int month) => DateTime.DaysInMonth(year, month);

    /// <summary>The instant sec seconds after the epoch, in local time, as "yyyy-MM-dd HH:mm:ss".</summary>
    public static string GetYMDStr(int sec) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(sec), Clock.LocalTimeZone)
            .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static int Ymd(DateTime d) => d.Year * 10000 + d.Month * 100 + d.Day;
}
