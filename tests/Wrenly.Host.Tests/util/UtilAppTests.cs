/*
 * Covers the functions of Util and Tool that touch the application: network state, clipboard,
 * quitting, logging, duration parsing, escaping and regex matching. The constructor swaps the
 * static Util.Services for a fake and adds a memory sink to the log, and Dispose undoes both.
 * Tests then call the static functions and read the outcome from the fake or the sink. As both are
 * process-wide, the class belongs to the collection that runs without parallel tests.
 */
using Wrenly.Host.Utilities;
using UtilFns = Wrenly.Host.Utilities.Util;
using Wrenly.Host.Platform;

namespace Wrenly.Host.Tests.Utilities;

[Collection(UtilStatics.Name)]
public sealed class UtilAppTests : IDisposable
{
    private sealed class FakeServices : IPlatformServices
    {
        public NetworkReachability Reachability { get; set; }
        public bool IsSdk { get; set; }
        public string? Clipboard { get; private set; }
        public int Quits { get; private set; }
        public void SetClipboardText(string text) => Clipboard = text;
        public void Quit() => Quits++;
    }

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real services before
    /// they are replaced.
    /// </summary>
    private readonly IPlatformServices _saved = UtilFns.Services;
    private readonly FakeServices _services = new();
    private readonly MemoryLogSink _log = new();

    public UtilAppTests()
    {
        UtilFns.Services = _services;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        UtilFns.Services = _saved;
        Log.RemoveSink(_log);
    }

    /// <summary>
    /// A carrier connection counts as available but not as wifi, so the two properties differ in
    /// the middle case.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void Reachability(NetworkReachability reach, bool available, bool wifi)
    {
        _services.Reachability = reach;
        Assert.Equal(available, UtilFns.NetAvailable);
        Assert.Equal(wifi, UtilFns.IsWifi);
    }

    [Fact]
    public void CopyText_leaves_the_clipboard_alone_under_the_sdk()
    {
        UtilFns.CopyText("WX12");
        Assert.Equal("WX12", _services.Clipboard);
        // From here the copy is skipped, so the clipboard still holds the first text.
        _services.IsSdk = true;
        UtilFns.CopyText("other");
        Assert.Equal("WX12", _services.Clipboard);
    }

    [Fact]
    public void Quit_logs_then_ends_and_ApplicationQuit_only_ends()
    {
        UtilFns.ApplicationQuit();
        Assert.Equal(1, _services.Quits);
        // The sink keeps its entries, so this absence must be checked before Quit writes the
        // message.
        Assert.DoesNotContain(_log.Entries, e => e.Message == "quit");
        UtilFns.Quit();
        Assert.Equal(2, _services.Quits);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message == "quit");
    }

    [Fact]
    public void Log_functions_write_at_their_level_as_is()
    {
        // The braces must come out unchanged, which shows that the text is not used as a format
        // string.
        UtilFns.Log("info {0} line");
        UtilFns.LogWarning("warn line");
        UtilFns.LogError("error line");
        Assert.True(_log.Contains(LogLevel.Info, "info {0} line"));
        Assert.True(_log.Contains(LogLevel.Warning, "warn line"));
        Assert.True(_log.Contains(LogLevel.Error, "error line"));
    }

    [Fact]
    public void GetTimeSpan_skips_zero_texts_and_logs_parse_errors_under_its_tag()
    {
        Assert.Equal(TimeSpan.Zero, Tool.GetTimeSpan(""));
        Assert.Equal(TimeSpan.Zero, Tool.GetTimeSpan("0"));
        Assert.Equal(TimeSpan.FromMinutes(90), Tool.GetTimeSpan("1h30m"));
        // Checked before the bad text is parsed, since that adds an entry containing "timespan(".
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("timespan("));

        Assert.Equal(TimeSpan.Zero, Tool.GetTimeSpan("3x"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error
            && e.Message == "[NoticeMgr] timespan(3x) parse err: time: unknown unit x in duration 3x");
    }

    /// <summary>
    /// A percent sign is itself escaped, so text that is already escaped would be escaped twice.
    /// Other characters go out as their UTF-8 bytes: 小 becomes three, and the emoji, a surrogate
    /// pair in C#, becomes four.
    /// </summary>
    [Theory]
    [InlineData("http://h/a b?q=小&x=1#top", "http://h/a%20b?q=%E5%B0%8F&x=1#top")]
    [InlineData("50%", "50%25")]
    [InlineData("a~b-c_d.e!$'()*+,;=:@[]", "a~b-c_d.e!$'()*+,;=:@[]")]
    [InlineData("{\"k\"}|^`\\", "%7B%22k%22%7D%7C%5E%60%5C")]
    [InlineData("😀", "%F0%9F%98%80")]
    [InlineData("", "")]
    public void EscapeUriString_keeps_reserved_and_unreserved_characters(string text, string escaped) =>
        Assert.Equal(escaped, UtilFns.EscapeUriString(text));

    [Theory]
    [InlineData(@"^\d{4}$", "2024", true)]
    [InlineData("cat", "concatenate", true)]
    [InlineData("Cat", "concatenate", false)]
    [InlineData(@"^\w+@\w+\.com$", "kid@school.com", true)]
    public void IsRegexMatch_matches_anywhere_without_options(string pattern, string text, bool match) =>
        Assert.Equal(match, UtilFns.IsRegexMatch(pattern, text));

    [Fact]
    public void Platform_is_always_android()
    {
        Assert.Equal(Tool.PlatformType.Android, Tool.GetPlatform());
        Assert.Equal(3, (int)Tool.GetPlatform());
    }
}
