/*
 * Walks through the web lessons as a child would, with taps sent through the app's pointer to
 * pages drawn by Chromium. Eval is the base of the helpers: it runs a script in the page and pumps
 * frames until the answer arrives, and Tap uses it to find where an element is drawn. Open must
 * have shown a page before either is used on it. The single test goes through the quiz, the
 * listen-and-say page and the video page in one app, checking what each reports back.
 */
using System.Numerics;
using Wrenly.Engine.Chromium;
using Wrenly.Engine.WebView;
using Wrenly.Host.Bridges;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The demo's web lessons, opened from home and shown by a real headless Chromium inside the app's window.</summary>
[Collection(InProcessApp.Name)]
public class WebLessonsTests
{
    private const string Panel = "UIWebViewPanel/";

    private static WebView View(DemoApp demo) => demo.Find(Panel + "Page")!.GetComponent<WebView>()!;

    /// <summary>
    /// The answer comes through a callback, so frames are run until it has been called. A failed
    /// script gives null, and a successful one gives JSON text, so strings arrive with their
    /// quotes.
    /// </summary>
    private static string? Eval(DemoApp demo, string script)
    {
        string? result = null;
        var got = false;
        View(demo).EvaluateJavaScript(script, r => { result = r.ok ? r.data : null; got = true; });
        demo.RunUntil(() => got, script);
        return result;
    }

    /// <summary>Taps the page where the element is drawn: the frame sits 110 units below the top of the 1280x720 window.</summary>
    private static void Tap(DemoApp demo, string selector)
    {
        var at = Eval(demo, $"(() => {{ const r = document.querySelector('{selector}').getBoundingClientRect(); return [r.x + r.width / 2, r.y + r.height / 2]; }})()")!;
        var xy = System.Text.Json.JsonSerializer.Deserialize<float[]>(at)!;
        var view = View(demo);
        // The page counts y from its top and the pointer from the bottom of the window, hence the
        // subtraction. With the frame at y = 110 and an element centred at 200, the tap lands at
        // 720 - 310 = 410.
        demo.Pointer.Click(new Vector2(view.Frame.x + xy[0], 720 - (view.Frame.y + xy[1]))).Idle();
        // The tap is finished only when the pointer queue is empty and the page has settled.
        demo.RunUntil(() => demo.Pointer.Pending == 0 && view.Idle.IsCompleted, "the tap on " + selector);
    }

    private static void Open(DemoApp demo, int lesson, string page)
    {
        demo.Click(Panel + "Lessons/Lesson" + lesson);
        // The address alone is not enough: the page must also be idle and have given a texture.
        demo.RunUntil(() => View(demo).Url.EndsWith(page) && View(demo).Idle.IsCompleted && View(demo).texture is not null, page + " shown");
        Assert.StartsWith("file://", View(demo).Url);
    }

    [ChromiumFact]
    public void A_child_finds_every_picture_and_the_quiz_goes_back_home_and_a_score_reaches_the_listen_and_say_page()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        demo.OpenFromHome("UIWebView");
        demo.RunUntil(() => demo.Shown(Panel + "Lessons"), "the web lessons screen");

        Open(demo, 2, "quiz.html");
        for (var round = 0; round < 4; round++)
        {
            // Trims the JSON quotes, so the bare word can go into the selector.
            var word = Eval(demo, "rounds[round]")!.Trim('"');
            Tap(demo, $".choice[data-word=\"{word}\"]");
            // The page's counter must move on before the next pass, or the same word would be read
            // again.
            demo.RunUntil(() => Eval(demo, "round") != round.ToString() || Eval(demo, "round") == "4", "the next question after " + word);
        }
        Assert.Contains("★★★★", Eval(demo, "document.getElementById('choices').textContent"));
        // Kept from before the tap, because finishing the quiz leaves this screen and the view is
        // checked afterwards.
        var web = View(demo);
        Tap(demo, "#done");
        demo.RunUntil(() => demo.Shown("HomePanel"), "the home screen after the quiz");
        Assert.False(web.Shown);

        demo.OpenFromHome("UIWebView");
        Open(demo, 1, "repeat.html");
        // The size is that of the page, not the window: 720 less the 110 above the frame is 610.
        // The closing quote belongs to the JSON text.
        Assert.EndsWith(":Native_abpak 1280 610\"", Eval(demo, "navigator.userAgent"));
        Tap(demo, "#record");
        demo.RunUntil(() => Eval(demo, "recording") == "true", "the page recording");
        // What the speech engine sends a page once it has scored the take.
        NativeMessages.Post("TestH5", "OnXSReturn", "91|apple|apple|apple:91");
        demo.RunUntil(() => Eval(demo, "document.getElementById('stars').textContent") == "\"★★★\"", "three stars on the page");
        Assert.Contains("91", Eval(demo, "document.getElementById('message').textContent"));
        demo.Click(Panel + "Back");
        Assert.True(demo.Shown(Panel + "Lessons"));

        // The clip plays by itself; its end reaches the screen as "videoFinish".
        var bridge = demo.Find("UIWebViewPanel")!.GetComponent<WebViewBridge>()!;
        // Checked before the page opens, so that the later true can only come from this clip.
        Assert.False(bridge.GetVideoFinished());
        Open(demo, 3, "video.html");
        demo.RunUntil(() => bridge.GetVideoFinished(), "the end of the clip");
        Assert.Contains("All done", Eval(demo, "document.getElementById('message').textContent"));
    }
}

/// <summary>A test that needs a real Chromium; skipped, saying why, on a machine without one.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        // A null Skip lets the test run, so it is set only when no browser is found.
        if (ChromiumPages.FindChromium() is null) Skip = "no Chromium is installed (Debian package chromium)";
    }
}
