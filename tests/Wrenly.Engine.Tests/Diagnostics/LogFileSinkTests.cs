/*
 * Checks how the log file sink caps its file: older content moves into numbered files beside the
 * live one, and a small existing file is appended to. Each test works in its own temporary folder,
 * closes the sink and then reads the files back.
 */
using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Tests.Diagnostics;

public sealed class LogFileSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wrenly-log").FullName;
    private string LogPath => Path.Combine(_dir, "wrenly.log");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Fixed-width numbers, fixed padding and a fixed time keep the lines equally long, at least 40
    /// characters each.
    /// </summary>
    private static LogEntry Entry(int i) => new(LogLevel.Info, $"line {i:D4} " + new string('x', 30), new DateTime(2026, 1, 2, 3, 4, 5));

    private string[] Lines(string path) => File.Exists(path) ? File.ReadAllLines(path) : [];

    [Theory]
    [InlineData(2048, 2)]
    [InlineData(4096, 3)]
    [InlineData(1024, 0)]
    public void The_log_stays_under_its_cap_in_a_few_generations_that_keep_the_newest_lines(long cap, int generations)
    {
        // A thousand lines exceed 40,000 bytes, far over the 16,384 that the largest row may keep
        // (4096 × 4), so old lines must be dropped in each row.
        using (var sink = new LogFileSink(LogPath, cap, generations))
            for (int i = 0; i < 1000; i++) sink.Write(Entry(i));

        // With 0 generations the range is empty and the live file stands alone.
        var files = new[] { LogPath }.Concat(Enumerable.Range(1, generations).Select(g => LogPath + "." + g)).ToArray();
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, cap));
        Assert.False(File.Exists(LogPath + "." + (generations + 1)));
        // oldest generation first: one unbroken run of lines ending with the last one written
        var kept = files.Reverse().SelectMany(Lines).Select(l => int.Parse(l.Split(' ')[4])).ToArray();
        Assert.Equal(999, kept[^1]);
        // Starts from whichever line survived; a gap, a repeat or a swap between files would break
        // the run.
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
    }

    [Fact]
    public void A_file_already_over_the_cap_at_start_moves_to_the_first_generation()
    {
        File.WriteAllText(LogPath, new string('o', 5000) + "\n");
        using (var sink = new LogFileSink(LogPath, 4096, 2)) sink.Write(Entry(1));
        // The 5001 old bytes exceed 4096, so they move before the first write and the live file
        // holds just the new line.
        Assert.Single(Lines(LogPath));
        Assert.Equal(5001, new FileInfo(LogPath + ".1").Length);
    }

    [Fact]
    public void A_small_file_is_appended_to()
    {
        File.WriteAllText(LogPath, "earlier\n");
        using (var sink = new LogFileSink(LogPath)) sink.Write(Entry(7));
        Assert.Equal(2, Lines(LogPath).Length);
        Assert.False(File.Exists(LogPath + ".1"));
    }
}
