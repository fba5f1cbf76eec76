using Wrenly.Engine.UI;
using Wrenly.Engine.WebView;
using Wrenly.Host.Bridges;
using Wrenly.Host.Platform;
using Wrenly.Host.Voice;
using Wrenly.Tests.Shared;

namespace Wrenly.Host.Tests.Bridges;

/// <summary>A native layer whose activity only records the calls it gets.</summary>
internal sealed class RecordingLayer : INativeLayer, INativeActivity
{
    public List<string> Calls { get; } = [];
    public INativeActivity CurrentActivity() => this;
    public INativeSoundPool? CreateAudioCenter(int maxStreams, INativeActivity activity) => null;
    /// <summary>
    /// Throws rather than returning null, so a test that unexpectedly reaches for permissions fails
    /// at once.
    /// </summary>
    public INativePermissions Permissions => throw new NotSupportedException();

    public object? Call(string method, object?[] args)
    {
        // Arguments are joined with bare commas, so a call reads "starRecord(word,apple)", and one
        // without arguments "stopRecord()".
        Calls.Add(method + "(" + string.Join(",", args) + ")");
        return null;
    }
}

/// <summary>A started host with Lua, a web panel (web view + bridge) and a TestH5 serving the same view.</summary>
internal sealed class WebLessonHost : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the provider that was set
    /// before the fixture's replaces it.
    /// </summary>
    private readonly IWebPageProvider? _old = WebPages.Provider;

    /// <summary>With a <paramref name="microphone"/>, the desktop's own native layer and speech engine hear it.</summary>
    public WebLessonHost(ChromiumFixture chromium, Rect frame, Func<Wrenly.Host.Platform.Speech.ISpeechCapture?>? microphone = null)
    {
        WebPages.Provider = chromium.Pages;
        // Without a microphone the calls end in Layer, where a test can read them. With one, the
        // desktop layer handles them and Layer.Calls stays empty.
        Native = microphone is null ? new NativeHost(Scripts, _ => Layer) : new NativeHost(Scripts, microphone: microphone);
        var world = Native.World;
        var canvas = world.Find("Canvas")!;
        var panel = world.CreateObject("WebPanel", canvas.transform, ui: true);
        var viewGo = world.CreateObject("WebView", panel.transform, ui: true);
        View = viewGo.AddComponent<WebView>();
        View.Frame = frame;
        Bridge = panel.AddComponent<WebViewBridge>();
        var h5 = world.CreateObject("TestH5", panel.transform);
        H5 = h5.AddComponent<TestH5>();
        H5.webView = View;
        // One frame lets the new components start before a test loads a page.
        world.RunFrames(1);
    }

    /// <summary>
    /// Both functions append their argument count to their name, so "OnPageBack0" means called
    /// without arguments.
    /// </summary>
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["Logic/UIManager.lua"] = "UIWebViewPanel = {} " +
            "function UIWebViewPanel.OnVideoFinished(...) table.insert(calls, 'OnVideoFinished' .. select('#', ...)) end " +
            "function UIWebViewPanel.OnPageBack(...) table.insert(calls, 'OnPageBack' .. select('#', ...)) end",
    };

    public NativeHost Native { get; }
    public RecordingLayer Layer { get; } = new();
    public World World => Native.World;
    public WebView View { get; }
    public WebViewBridge Bridge { get; }
    public TestH5 H5 { get; }
    public MemoryLogSink Logs => Native.Host.Logs;

    public string[] LuaCalls() => Native.Host.LuaCalls().Where(c => c.StartsWith("On")).ToArray();

    public void Settle() => Frames.Settle(World, View);
    public string? Eval(string script) => Frames.Eval(World, View, script);
    public void Until(Func<bool> done, string what) => Frames.Until(World, done, what);

    /// <summary>
    /// The host goes first, so its web view is gone before the earlier provider is put back.
    /// </summary>
    public void Dispose()
    {
        Native.Dispose();
        WebPages.Provider = _old;
    }
}

[Collection("facade")]
public class WebLessonBridgeTests(ChromiumFixture chromium, SpokenWords speech) : IClassFixture<ChromiumFixture>, IClassFixture<SpokenWords>
{
    /// <summary>
    /// The page keeps the results it receives in got, and ran turns true only if result text gets
    /// executed. send changes location.href, which is how a page message reaches the bridges.
    /// </summary>
    private const string Lesson = """
        <!doctype html><html><body>
        <a id="back" href="wrenly://pageBack">back</a>
        <script>
          window.got = []; window.ran = false;
          function JS_ResponseEvaluateResult_U3D(a, b, c) { got.push([a, b, c]); }
          function send(u) { location.href = u; }
        </script></body></html>
        """;

    [ChromiumFact]
    public void Video_finished_stays_true_across_pages_page_back_reaches_lua_and_other_paths_and_closing_are_ignored()
    {
        using var host = new WebLessonHost(chromium, new Rect(0, 0, 640, 360));
        host.Bridge.LoadUrl(chromium.Page("lesson.html", Lesson));
        host.Settle();
        Assert.False(host.Bridge.GetVideoFinished());

        host.Eval("send('wrenly://videoFinish?clip=1')");
        host.Until(() => host.LuaCalls().Length == 1, "the video message");
        Assert.True(host.Bridge.GetVideoFinished());
        Assert.Contains(host.Logs.Entries, e => e.Message == "video is Finish: wrenly://videoFinish?clip=1");

        // Loading another page must not reset the flag.
        host.Bridge.LoadUrl(chromium.Page("other.html", "<!doctype html><p>next</p>"));
        host.Settle();
        Assert.True(host.Bridge.GetVideoFinished());

        host.Bridge.LoadUrl(chromium.Page("lesson.html", Lesson));
        host.Settle();
        // The unknown path and the close request go out before the click. Once the click has
        // arrived as the second Lua call, the exact list below shows that neither of them produced
        // one.
        host.Eval("send('wrenly://somethingElse?x=1')");
        host.Eval("window.close()");
        host.Eval("document.getElementById('back').click()");
        host.Until(() => host.LuaCalls().Length == 2, "the back message");
        Assert.Equal(["OnVideoFinished0", "OnPageBack0"], host.LuaCalls());
        Assert.Contains(host.Logs.Entries, e => e.Message == "web back btn clicked: wrenly://pageBack");
        Assert.False(host.View.Closed);
        Assert.True(host.View.Shown);

        // A page that cannot be read is reported; one that loads says so.
        var missing = new Uri(Path.Combine(chromium.Dir, "missing.html")).AbsoluteUri;
        // The load error arrives on its own time, so the test waits for the log line before
        // comparing its full text.
        host.Bridge.LoadUrl(missing);
        host.Settle();
        host.Until(() => host.Logs.Entries.Any(e => e.Message.StartsWith("OnPageErrorReceived = ")), "the page error");
        Assert.Contains(host.Logs.Entries, e => e.Message == "OnPageErrorReceived = -1 net::ERR_FILE_NOT_FOUND " + missing);
        Assert.Contains(host.Logs.Entries, e => e.Message == "OnPageFinished");
    }

    [ChromiumFact]
    public void The_page_sees_the_app_marker_and_its_frame_and_its_messages_become_native_calls()
    {
        // The half unit in the height shows that the frame size reaches the user agent unrounded
        // and with a decimal point.
        using var host = new WebLessonHost(chromium, new Rect(0, 0, 640, 360.5f));
        host.Bridge.LoadUrl(chromium.Page("lesson.html", Lesson));
        host.Settle();
        // Eval returns JSON, so the string still carries its quotes: the expected ending includes
        // one, and the log comparison trims them.
        var ua = host.Eval("navigator.userAgent")!;
        Assert.EndsWith(":Native_abpak 640 360.5\"", ua);
        Assert.Contains(host.Logs.Entries, e => e.Message == "after ua = " + ua.Trim('"'));

        host.Eval("send('wrenly://U3D_StartRecord?type=word&content=apple')");
        host.Eval("send('wrenly://U3D_StopRecord')");
        host.Eval("send('wrenly://U3D_PlayRecordFile')");
        host.Eval("send('wrenly://U3D_Unknown?x=1')");
        // All four messages are logged, the unknown one too, but only the first three become
        // native calls. The last two calls in the list come from the methods invoked directly
        // below.
        host.Until(() => host.Logs.Entries.Count(e => e.Message.StartsWith("From JS Msg = ")) == 4, "four page messages");
        host.H5.StopPlayRecord();
        host.H5.DeallocXS();
        Assert.Equal(["starRecord(word,apple)", "stopRecord()", "startPlay()", "stopPlay()", "deallocEngine()"], host.Layer.Calls);
        Assert.Contains(host.Logs.Entries, e => e.Message == "From JS Msg = wrenly://U3D_StartRecord?type=word&content=apple");
        Assert.Contains(host.Logs.Entries, e => e.Message == "type:word content:apple");
    }

    /// <summary>
    /// The text is split at the bars and the first three parts go to the page: "a|b|c|d" loses its
    /// d, and with only two parts the callback is not called, marked here by null. The rows with
    /// quotes, backslashes, script tags, line separators and a template literal would set ran to
    /// true, or break the call, if they were pasted in unescaped.
    /// </summary>
    public static TheoryData<string, string[]?> Results => new()
    {
        { "a|b|c|d", ["a", "b", "c"] },
        { "82|the:80|cat:73", ["82", "the:80", "cat:73"] },
        { "x'); ran = true; ('|\\\"); ran = true; //\\\\|</script><script>ran = true</script>", ["x'); ran = true; ('", "\\\"); ran = true; //\\\\", "</script><script>ran = true</script>"] },
        { "\u2028line\u2029|你好|`${ran = true}`", ["\u2028line\u2029", "你好", "`${ran = true}`"] },
        { "only|two", null },
    };

    [ChromiumTheory]
    [MemberData(nameof(Results))]
    public void Result_text_reaches_the_page_callback_as_the_same_text_and_never_runs(string result, string[]? expected)
    {
        using var host = new WebLessonHost(chromium, new Rect(0, 0, 640, 360));
        host.Bridge.LoadUrl(chromium.Page("lesson.html", Lesson));
        host.Settle();
        NativeMessages.Post("TestH5", "OnXSReturn", result);
        // A posted message is delivered by a frame, and the page then needs to settle before its
        // script has run.
        host.World.RunFrames(1);
        host.Settle();
        // The parts are logged one by one, even when there are too few of them to call the page.
        foreach (var part in result.Split('|')) Assert.Contains(host.Logs.Entries, e => e.Message == part);
        var got = System.Text.Json.JsonSerializer.Deserialize<string[][]>(host.Eval("got")!)!;
        if (expected is null) Assert.Empty(got);
        else
        {
            Assert.Equal(expected, Assert.Single(got));
            Assert.Contains(host.Logs.Entries, e => e.Message.StartsWith("日志 0 "));
        }
        Assert.Equal("false", host.Eval("ran"));
    }

    [ChromiumFact]
    public void The_listen_and_say_lesson_records_a_child_saying_the_word_and_shows_the_speech_engines_score()
    {
        var clip = Wrenly.Engine.Audio.AudioClipLoader.LoadFile(speech.Say("apple"));
        var take = new Take(clip.SampleData.ToArray(), clip.channels, clip.frequency);
        using var host = new WebLessonHost(chromium, new Rect(0, 110, 1280, 610), () => take);
        // The repository root comes from the assembly's metadata, so the lesson is found whatever
        // the working directory is. First throws if the entry is not there.
        var root = typeof(WebLessonBridgeTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!;
        host.Bridge.LoadUrl(new Uri(Path.Combine(root, "content", "Web", "repeat.html")).AbsoluteUri);
        host.Settle();
        Assert.Equal("\"apple\"", host.Eval("document.getElementById('word').textContent"));

        host.Eval("document.getElementById('record').click()");
        // The same button starts and stops, so the second click has to wait until the capture has
        // really started.
        host.Until(() => take.Starts == 1, "the recording to start");
        host.Eval("document.getElementById('record').click()");
        // Empty text comes back from Eval as two quotes, so anything else means that the score has
        // arrived. A timeout is turned into a failure that shows the last 30 log messages.
        try { host.Until(() => host.Eval("document.getElementById('stars').textContent") != "\"\"", "the score on the page"); }
        catch (TimeoutException) { Assert.Fail(string.Join("\n", host.Logs.Entries.Select(e => e.Message).TakeLast(30))); }
        // Data attributes are strings, so the number arrives in quotes that must go before
        // parsing.
        var score = int.Parse(host.Eval("document.getElementById('stars').dataset.score")!.Trim('"'));
        Assert.InRange(score, 60, 100);
        Assert.Contains(score + " points", host.Eval("document.getElementById('message').textContent"));
        Assert.Contains(host.Logs.Entries, e => e.Message == "type:word content:apple");
    }

    /// <summary>A microphone that hears a prepared take.</summary>
    private sealed class Take(float[] samples, int channels, int rate) : Wrenly.Host.Platform.Speech.ISpeechCapture
    {
        public bool Available => true;
        public int Starts { get; private set; }
        public void Start() => Starts++;
        public (float[] Samples, int Channels, int Rate) Stop() => (samples, channels, rate);
    }

    [Fact]
    public void The_page_call_keeps_its_separators()
    {
        // The first comma has no space after it and the second has one; the text is compared
        // exactly.
        Assert.Equal("JS_ResponseEvaluateResult_U3D(\"a\",\"b\", \"c\")", TestH5.CallFor("a", "b", "c"));
        Assert.Equal("JS_ResponseEvaluateResult_U3D(\"\\u0027\",\"\\u003C/script\\u003E\", \"\\\\\")", TestH5.CallFor("'", "</script>", "\\"));
    }
}
