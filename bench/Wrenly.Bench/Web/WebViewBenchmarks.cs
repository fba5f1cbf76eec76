/*
 * Measures how fast a page, the host and Lua reach one another through a web view. Set-up starts
 * the browser, a world with one view, and a Lua state, then connects the view's messages to a Lua
 * function whose answer runs as script in the page. Ten loads follow, memory is printed, and the
 * page object is taken out of the view for direct calls. Waits on the view go through Pump, which
 * ticks the world until a condition holds, so callbacks and new frames are awaited by ticking
 * rather than by sleeping.
 */
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Chromium;
using Wrenly.Engine.Core;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Engine.WebView;
using Wrenly.Host.LuaBridge;
using Wrenly.Lua;

namespace Wrenly.Bench.Web;

/// <summary>
/// The web view on a real headless Chromium. Baseline: one plain Runtime.evaluate round trip over the page's
/// protocol session. Against it: a message URL's round trip page → host → Lua → page (started by a call into
/// the page, so it holds one such call more), and the latency from a change of the page to our texture holding it
/// (the goal is two frames at 60 fps, 33.3 ms). The browser's memory after ten page loads is printed at set-up.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class WebViewBenchmarks
{
    private ChromiumPages _pages = null!;
    private World _world = null!;
    private WebView _view = null!;
    private LuaState _lua = null!;
    private LuaFunction _onPing = null!;
    private ChromiumPage _page = null!;
    private string _dir = "";
    private bool _ponged;
    /// <summary>
    /// Alternates between 0 and 255. It starts at 0 like the page's black background, so the first
    /// change is already a visible one.
    /// </summary>
    private int _colour;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("wrenly-bench-web").FullName;
        _pages = new ChromiumPages(new ChromiumOptions { Headless = true });
        WebPages.Provider = _pages;
        _world = new World(new ManualClock());
        var canvas = _world.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        _view = _world.CreateObject("WebView", canvas.transform, ui: true).AddComponent<WebView>();
        _view.Frame = new Rect(0, 0, 640, 360);
        _lua = new LuaState(openNativeModules: true, EngineLuaLog.Instance);
        _lua.DoString("function OnPing(n) return 'pong(' .. n .. ')' end");
        _onPing = _lua.GetFunction("OnPing")!;
        _view.OnMessageReceived += (v, m) =>
        {
            if (m.Path != "ping") return;
            // For ping?n=1 Lua returns "pong(1)", which then runs in the page; its completion
            // callback ends the trip.
            var script = (string)_onPing.Call(m.Arg("n"))[0]!;
            v.EvaluateJavaScript(script, _ => _ponged = true);
        };
        var file = Path.Combine(_dir, "page.html");
        File.WriteAllText(file, """
            <!doctype html><body style="margin:0;background:#000"><script>
              window.trips = [];
              let t0 = 0;
              function ping(n) { t0 = performance.now(); location.href = 'wrenly://ping?n=' + n; }
              function pong(n) { trips.push(performance.now() - t0); }
            </script></body>
            """);
        var url = new Uri(file).AbsoluteUri;
        for (var i = 0; i < 10; i++)
        {
            // The query makes each address different while the file stays the same.
            _view.Load(url + "?load=" + i);
            Pump(() => _view.Idle.IsCompleted);
        }
        Console.WriteLine($"// browser memory after 10 page loads: {BrowserMegabytes(_pages.BrowserProcessId):0} MiB resident in {Processes(_pages.BrowserProcessId)} processes");
        // The view's page is a private field found by name, so renaming _page in WebView breaks
        // this set-up at run time.
        var page = typeof(WebView).GetField("_page", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(_view)!;
        _page = (ChromiumPage)((Task<IWebPage?>)page).Result!;
        Pump(() => _view.texture is not null);
    }

    private void Pump(Func<bool> done)
    {
        // The limit is on the wall clock because the world runs on a manual one.
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("the page did not answer");
            _world.Tick();
        }
    }

    [Benchmark(Baseline = true)]
    public void EvaluateRoundTrip() => _page.EvaluateAsync("1").GetAwaiter().GetResult();

    [Benchmark]
    public void MessageRoundTripThroughLua()
    {
        // Must be cleared before the ping, or the flag left by the previous trip would end the
        // wait at once.
        _ponged = false;
        _ = _page.EvaluateAsync("ping(1)");
        Pump(() => _ponged);
    }

    [Benchmark]
    public void PageChangeToTexture()
    {
        _colour = 255 - _colour;
        _page.EvaluateAsync($"document.body.style.background = 'rgb({_colour},{_colour},{_colour})'").GetAwaiter().GetResult();
        // Samples the middle of the 640×360 view. The colour is grey, so red alone tells: white
        // needs more than 215 and black less than 40, which leaves room for inexact colours.
        Pump(() => _view.texture is { } t && Math.Abs(t.GetPixel(320, 180).r - _colour) < 40);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Averages up to the last 50 trips; with none, the divisor of 1 gives 0.00. It must run
        // while the browser lives, and a failure is printed so that the disposals below still
        // happen.
        try { Console.WriteLine("// page-measured page → Lua → page, ms: " + _page.EvaluateAsync("(trips.slice(-50).reduce((a, b) => a + b, 0) / Math.max(1, trips.slice(-50).length)).toFixed(2)").GetAwaiter().GetResult()); }
        catch (Exception e) { Console.WriteLine("// " + e.Message); }
        _world.Dispose();
        _lua.Dispose();
        _pages.Dispose();
        WebPages.Provider = null;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Finds processes by process group. Callers pass the browser's process id, so the result
    /// covers the browser just when it leads its own group.
    /// </summary>
    private static IEnumerable<int> Group(int pgid) =>
        Directory.EnumerateDirectories("/proc").Select(Path.GetFileName).Where(n => n!.All(char.IsDigit)).Select(int.Parse!)
            .Where(pid =>
            {
                // A process can end between the listing and the read; it is then left out.
                try
                {
                    var stat = File.ReadAllText($"/proc/{pid}/stat");
                    // The name in parentheses may itself hold spaces or parentheses, so splitting
                    // starts after the last one. The fields are then state, parent and group: "S 1
                    // 1200" gives group 1200.
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    return int.Parse(fields[2]) == pgid;
                }
                catch (IOException) { return false; }
            });

    private static int Processes(int pgid) => Group(pgid).Count();

    private static double BrowserMegabytes(int pgid) => Group(pgid).Sum(pid =>
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:"));
            // "VmRSS: 204800 kB" gives 200 MiB. Memory shared between processes counts once in
            // each, so the sum can exceed what is really in use.
            return line is null ? 0 : double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
        }
        catch (IOException) { return 0; }
    });
}
