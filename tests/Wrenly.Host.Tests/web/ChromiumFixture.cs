using System.Numerics;
using Wrenly.Engine.Chromium;
using Wrenly.Engine.Core;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Engine.WebView;

namespace Wrenly.Host.Tests.Web;

/// <summary>
/// One headless Chromium for a whole test class, and a folder of pages it loads over file://. Without an
/// installed Chromium the tests that need it are skipped with that reason.
/// </summary>
public sealed class ChromiumFixture : IDisposable
{
    public ChromiumFixture()
    {
        Dir = Directory.CreateTempSubdirectory("wrenly-pages.").FullName;
        if (ChromiumPages.FindChromium() is not null) Pages = new ChromiumPages(new ChromiumOptions { Headless = true });
    }

    public ChromiumPages Pages { get; } = null!;
    public string Dir { get; }

    public static string NoBrowser => "no Chromium is installed (Debian package chromium)";

    /// <summary>Writes a page into the folder and gives its file:// address.</summary>
    public string Page(string name, string html)
    {
        var path = Path.Combine(Dir, name);
        File.WriteAllText(path, html);
        return new Uri(path).AbsoluteUri;
    }

    public void Dispose()
    {
        Pages?.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A headless world on a manual clock with an overlay canvas of 1280x720 and one web view on it.</summary>
public sealed class WebRig : IDisposable
{
    private readonly IWebPageProvider? _old = WebPages.Provider;

    public WebRig(ChromiumFixture chromium, int width = 640, int height = 360)
    {
        WebPages.Provider = chromium.Pages;
        Clock = new ManualClock { FrameStep = 1.0 / 60 };
        World = new World(Clock);
        var canvasGo = World.CreateObject("Canvas", ui: true);
        canvasGo.AddComponent<Canvas>();
        var rt = (RectTransform)canvasGo.transform;
        rt.sizeDelta = new Vector2(1280, 720);
        var go = World.CreateObject("WebView", canvasGo.transform, ui: true);
        View = go.AddComponent<WebView>();
        View.Frame = new Rect(0, 0, width, height);
    }

    public ManualClock Clock { get; }
    public World World { get; }
    public WebView View { get; }

    /// <summary>Runs frames until <paramref name="done"/> holds; the browser is another process, so this waits for it (up to 20 s).</summary>
    public void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the page did not get there: " + what);
            World.Tick();
            if (!done()) Thread.Sleep(2);
        }
    }

    /// <summary>Waits until the browser has done everything asked so far, then runs a frame to hand over its events.</summary>
    public void Settle()
    {
        Until(() => View.Idle.IsCompleted, "the browser finished its work");
        World.Tick();
    }

    /// <summary>The result of a script, as JSON text.</summary>
    public string? Eval(string script)
    {
        string? result = null;
        var got = false;
        View.EvaluateJavaScript(script, r => { result = r; got = true; });
        Until(() => got, script);
        return result;
    }

    public void Dispose()
    {
        World.Dispose();
        WebPages.Provider = _old;
    }
}

/// <summary>A test that needs a real Chromium; skipped, saying why, on a machine without one.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Wrenly.Engine.Chromium.ChromiumPages.FindChromium() is null) Skip = ChromiumFixture.NoBrowser;
    }
}
