/*
 * Checks the two stores of the overlay: keyed lines set through static DevOverlay calls, and
 * DevOverlayLog, an instance that keeps a limited tail of formatted log lines. The keyed lines are
 * static and outlive a test, so the first test clears them before and after its work.
 */
using Wrenly.Host.Platform;

namespace Wrenly.Host.Tests.Platform;

public class DevOverlayTests
{
    [Fact]
    public void Lines_keep_their_place_when_set_again_and_an_empty_or_nil_text_removes_them()
    {
        DevOverlay.Clear();
        DevOverlay.Set("Gateway", "127.0.0.1:7200");
        DevOverlay.Set("Session", "42");
        DevOverlay.Set("Reply", "12 ms");
        // Gateway was set first and must still come first with its new text.
        DevOverlay.Set("Gateway", "[::1]:7200");
        DevOverlay.Set("Session", "");
        DevOverlay.Set("Nobody", null);
        DevOverlay.Set("", "a line without a key is dropped");
        Assert.Equal([("Gateway", "[::1]:7200"), ("Reply", "12 ms")], DevOverlay.Snapshot());
        DevOverlay.Set("Reply", null);
        Assert.Null(DevOverlay.Get("Reply"));
        DevOverlay.Clear();
    }

    /// <summary>
    /// The rows lie below, at and above the capacity. With 40 written, the oldest line left is
    /// number 40 - Capacity + 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(DevOverlayLog.Capacity, DevOverlayLog.Capacity)]
    [InlineData(40, DevOverlayLog.Capacity)]
    public void The_log_keeps_the_last_lines_newest_last(int written, int kept)
    {
        var log = new DevOverlayLog();
        for (var i = 1; i <= written; i++) log.Write(new LogEntry(LogLevel.Info, "line " + i, new DateTime(2026, 1, 1, 9, 30, 5)));
        var lines = log.Lines();
        Assert.Equal(kept, lines.Length);
        Assert.Equal("09:30:05 line " + written, lines[^1]);
        Assert.Equal("09:30:05 line " + (written - kept + 1), lines[0]);
    }

    /// <summary>
    /// These levels put a letter before the message, whereas Info above has none; the exception's
    /// stack trace is cut at the line break.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Warning, "careful", "W careful")]
    [InlineData(LogLevel.Error, "broken", "E broken")]
    [InlineData(LogLevel.Exception, "System.Exception: boom\n   at Somewhere()", "X System.Exception: boom")]
    public void A_log_line_shows_its_level_and_only_its_first_line(LogLevel level, string message, string shown)
    {
        var log = new DevOverlayLog();
        log.Write(new LogEntry(level, message, new DateTime(2026, 1, 1, 9, 30, 5)));
        Assert.Equal("09:30:05 " + shown, Assert.Single(log.Lines()));
    }
}
