using System.Numerics;
using Wrenly.Engine.Chromium;
using Wrenly.Engine.Core;
using Wrenly.Engine.Input;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Engine.WebView;

namespace Wrenly.Tests.Shared;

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

/// <summary>Runs a world's frames while a browser (another process) catches up.</summary>
public static class Frames
{
    /// <summary>Runs frames until <paramref name="done"/> holds, giving up after 20 s.</summary>
    public static void Until(World world, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the page did not get there: " + what);
            world.Tick();
            if (!done()) Thread.Sleep(2);
        }
    }

    /// <summary>Waits until the browser has done all that <paramref name="view"/> asked, then runs a frame for its events.</summary>
    public static void Settle(World world, WebView view)
    {
        Until(world, () => view.Idle.IsCompleted, "the browser finished its work");
        world.Tick();
    }

    /// <summary>A script's JSON result, or null when it failed.</summary>
    public static string? Eval(World world, WebView view, string script)
    {
        string? result = null;
        var got = false;
        view.EvaluateJavaScript(script, r => { result = r.ok ? r.data : null; got = true; });
        Until(world, () => got, script);
        return result;
    }
}

/// <summary>A headless world on a manual clock with a 1280x720 overlay canvas, a scripted pointer and one web view.</summary>
public sealed class WebRig : IDisposable
{
    private readonly IWebPageProvider? _old = WebPages.Provider;

    public WebRig(ChromiumFixture chromium, int width = 640, int height = 360)
    {
        WebPages.Provider = chromium.Pages;
        Clock = new ManualClock { FrameStep = 1.0 / 60 };
        World = new World(Clock);
        World.Screen.SetSize(1280, 720);
        Pointer = new ScriptedPointer();
        World.InputSource = new Keyboard(Pointer, this);
        var canvas = World.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        var go = World.CreateObject("WebView", canvas.transform, ui: true);
        View = go.AddComponent<WebView>();
        View.Frame = new Rect(0, 0, width, height);
    }

    public ManualClock Clock { get; }
    public World World { get; }
    public WebView View { get; }
    public ScriptedPointer Pointer { get; }
    /// <summary>Typed into the window on the next frame.</summary>
    public string Typing { get; set; } = "";

    /// <summary>The window point (y up) where the page point (x, y) (y down) is drawn.</summary>
    public Vector2 ScreenOf(float x, float y) => new(View.Frame.x + x * View.Frame.width / Math.Max(1, View.Frame.width), 720 - (View.Frame.y + y));

    public void Until(Func<bool> done, string what) => Frames.Until(World, done, what);
    public void Settle() => Frames.Settle(World, View);
    public string? Eval(string script) => Frames.Eval(World, View, script);

    public void Dispose()
    {
        World.Dispose();
        WebPages.Provider = _old;
    }

    private sealed class Keyboard(ScriptedPointer pointer, WebRig rig) : Wrenly.Engine.Input.IInputSource
    {
        public void Poll(Wrenly.Engine.Input.InputState input, Screen screen)
        {
            pointer.Poll(input, screen);
            if (rig.Typing.Length == 0) return;
            input.AddText(rig.Typing);
            rig.Typing = "";
        }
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

/// <summary>A table of cases that needs a real Chromium; skipped, saying why, on a machine without one.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    public ChromiumTheoryAttribute()
    {
        if (Wrenly.Engine.Chromium.ChromiumPages.FindChromium() is null) Skip = ChromiumFixture.NoBrowser;
    }
}
