/*
 * Checks that JDBStat records the first use per day, user and module, and that these records
 * outlast a restart. RecordsRig supplies the folder, the log and the restarts, while
 * ClockTimeProvider turns a manual clock into calendar time, so a test picks the day and can pass
 * midnight at will. A test starts a stat with StartStat, calls AddLog and judges by the return
 * value, the log lines and, after Restart, by what a new stat has loaded.
 */
using Wrenly.Engine.Time;
using Wrenly.Host.Records;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.Records;

/// <summary>
/// Tests of one xUnit collection do not run side by side, which matters here because
/// JDBStat.Instance is static and a second running stat stays idle.
/// </summary>
[Collection(RecordsCollection.Name)]
public sealed class JDBStatTests : IDisposable
{
    private readonly RecordsRig _rig = new();
    private readonly ManualClock _wall = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Local calendar time that moves with the manual clock, starting at the given instant (UTC zone).</summary>
    private ClockTimeProvider At(int year, int month, int day, int hour = 12, int minute = 0, int second = 0) =>
        new(_wall, new DateTimeOffset(year, month, day, hour, minute, second, TimeSpan.Zero), TimeZoneInfo.Utc);

    [Fact]
    public void The_first_use_of_a_day_counts_once_per_user_and_module()
    {
        var stat = _rig.StartStat(At(2026, 3, 14));
        Assert.True(_rig.Logs.Contains(LogLevel.Info, "db root folder: " + _rig.Root));

        Assert.True(stat.AddLog("u1", "reading"));
        Assert.True(_rig.Logs.Contains(LogLevel.Info, "add day first log: 20260314, uid u1, module reading"));
        Assert.False(stat.AddLog("u1", "reading"));
        Assert.True(stat.AddLog("u2", "reading"));
        Assert.True(stat.AddLog("u1", "speaking"));
        // Exact text: another case is another module.
        Assert.True(stat.AddLog("u1", "Reading"));
        // Five calls, one of them a repeat, leave four lines: a refused use is not logged as a
        // first one.
        Assert.Equal(4, _rig.Logs.Entries.Count(e => e.Message.StartsWith("add day first log: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_days_and_modules_of_a_user_since_a_day_survive_restarts()
    {
        var stat = _rig.StartStat(At(2026, 5, 1, 9));
        Assert.True(stat.AddLog("u1", "Reading"));
        Assert.True(stat.AddLog("u2", "Games"));
        _rig.Restart();
        stat = _rig.StartStat(At(2026, 5, 3, 9));
        Assert.True(stat.AddLog("u1", "Words"));
        Assert.True(stat.AddLog("u1", "Reading"));

        // Lines come sorted by day and then by module, not in the order of adding: on the 3rd,
        // Words was added before Reading.
        Assert.Equal("20260501 Reading\n20260503 Reading\n20260503 Words\n", stat.GetLogsSince("u1", 20260427));
        Assert.Equal("20260503 Reading\n20260503 Words\n", stat.GetLogsSince("u1", 20260502));
        // The whole string has to be compared as a user id, which matches no record. Read as part
        // of a condition it would be true for each row and return entries.
        Assert.Equal("", stat.GetLogsSince("u1' or '1'='1", 0));
        stat.Close();
        Assert.Equal("", stat.GetLogsSince("u1", 0));
    }

    [Fact]
    public void A_run_that_passes_midnight_counts_the_new_day()
    {
        var stat = _rig.StartStat(At(2026, 12, 31, 23, 59, 59));
        Assert.True(stat.AddLog("u1", "reading"));
        Assert.False(stat.AddLog("u1", "reading"));
        // From 23:59:59 two seconds lead to 00:00:01 on 1 January. The stat object stays the same,
        // so it has to notice the new day by itself.
        _wall.Advance(2);
        Assert.True(stat.AddLog("u1", "reading"));
        Assert.True(_rig.Logs.Contains(LogLevel.Info, "add day first log: 20270101, uid u1, module reading"));
        Assert.False(stat.AddLog("u1", "reading"));
    }

    [Fact]
    public void After_a_restart_the_days_records_are_known_and_the_next_day_starts_afresh()
    {
        var stat = _rig.StartStat(At(2026, 5, 1, 9));
        Assert.True(stat.AddLog("u1", "reading"));
        _rig.Restart();

        stat = _rig.StartStat(At(2026, 5, 1, 18));
        // The list is filled from the store at start with the records of the current day, which is
        // why the same use is refused again below.
        Assert.Single(stat.Logs);
        var firsts = _rig.Logs.Entries.Count(e => e.Message.StartsWith("add day first log: ", StringComparison.Ordinal));
        Assert.False(stat.AddLog("u1", "reading"));
        Assert.True(stat.AddLog("u1", "game"));
        _rig.Restart();

        stat = _rig.StartStat(At(2026, 5, 2, 8));
        Assert.Empty(stat.Logs);
        Assert.True(stat.AddLog("u1", "reading"));
        // The two new lines are the game on the 1st and reading on the 2nd; the repeat after the
        // first restart added none.
        Assert.Equal(firsts + 2, _rig.Logs.Entries.Count(e => e.Message.StartsWith("add day first log: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_duplicate_the_store_refuses_is_false_without_a_log_line()
    {
        var stat = _rig.StartStat(At(2026, 5, 2, 8));
        Assert.True(stat.AddLog("u1", "reading"));
        _rig.Restart();

        // A clock set back a day at start: the list holds the day before, the store already has this day's record.
        var wall = new ManualClock();
        var clock = new ClockTimeProvider(wall, new DateTimeOffset(2026, 5, 1, 23, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
        stat = _rig.StartStat(clock);
        // From 23:00 on the 1st, 7200 seconds lead to 01:00 on the 2nd. The list knows nothing of
        // that day's reading, so the refusal has to come from the store, and the equal error
        // counts show that it is not treated as a failure.
        wall.Advance(3600 * 2);
        var errors = _rig.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("JDBStat", StringComparison.Ordinal));
        Assert.False(stat.AddLog("u1", "reading"));
        Assert.Equal(errors, _rig.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("JDBStat", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_instance_stays_idle()
    {
        var first = _rig.StartStat(At(2026, 5, 2));
        var second = _rig.StartStat(At(2026, 5, 2));
        Assert.True(_rig.Logs.Contains(LogLevel.Error, "one JDBStat already has been running, this one will stop"));
        Assert.Same(first, JDBStat.Instance);
        // The idle instance never opens the database and does not take the place of the first one
        // in Instance.
        Assert.False(second.IsOpen);
    }

    [Fact]
    public void A_statistics_database_that_is_not_one_is_moved_aside_and_made_anew()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_rig.StatFile)!);
        File.WriteAllText(_rig.StatFile, "this is not a database, just some text that is long enough to have a header");
        var stat = _rig.StartStat(At(2026, 5, 2));
        Assert.True(stat.IsOpen);
        Assert.Equal(1, _rig.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("statistics: the database ", StringComparison.Ordinal)));
        Assert.True(File.Exists(_rig.StatFile + ".corrupt"));
        Assert.True(stat.AddLog("u1", "reading"));
        _rig.Restart();
        Assert.Single(_rig.StartStat(At(2026, 5, 2)).Logs);
        // Still one warning after the restart: the new database opens normally, and its record
        // from before the restart was loaded.
        Assert.Equal(1, _rig.Logs.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Closed_or_unusable_it_answers_false_logging_once_per_new_key()
    {
        // a folder where the database file should be: nothing to move aside, nothing to open
        Directory.CreateDirectory(_rig.StatFile);
        var broken = _rig.StartStat(At(2026, 5, 2));
        Assert.True(_rig.Logs.Contains(LogLevel.Error, "JDBStat: fail to open stat db"));
        Assert.False(broken.IsOpen);
        Assert.False(broken.AddLog("u1", "reading"));
        Assert.False(broken.AddLog("u1", "reading"));
        // Two calls but one error line: a key is remembered even when it could not be stored, so
        // its repeat is answered false before the database is tried.
        Assert.Equal(1, _rig.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("JDBStat: AddLog(u1, reading)", StringComparison.Ordinal)));
        _rig.Restart();

        // This overload deletes only an empty directory, so it would throw if the failed start had
        // put something inside.
        Directory.Delete(_rig.StatFile);
        var stat = _rig.StartStat(At(2026, 5, 2));
        Assert.True(stat.AddLog("u1", "reading"));
        stat.Close();
        // For u2 the key is new, so the closed database is reached and an error logged. The u1 key
        // below is already known from before the close.
        Assert.False(stat.AddLog("u2", "reading"));
        Assert.True(_rig.Logs.Contains(LogLevel.Error, "JDBStat: AddLog(u2, reading) error"));
        Assert.False(stat.AddLog("u1", "reading"));
    }
}
