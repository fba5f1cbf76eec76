using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Wrenly.App;
using Wrenly.Engine.Core;
using Wrenly.Engine.Input;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;

namespace Wrenly.EndToEnd.Tests;

/// <summary>Tests that run the app in this process share the host's statics (facade, session client, cache): one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessApp
{
    public const string Name = "in-process app";
}

/// <summary>
/// The app in-process and headless on the manual clock, started on a fresh data folder whose settings point at
/// the servers a test started, and driven through the pointer like a user.
/// </summary>
internal sealed class DemoApp : IDisposable
{
    public const string Canvas = "GameManager/UITree/Canvas/";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private DemoApp(WrenlyApp app, ScriptedPointer pointer, string dataDir)
    {
        App = app;
        Pointer = pointer;
        DataDir = dataDir;
    }

    public WrenlyApp App { get; }
    public World World => App.World;
    public ScriptedPointer Pointer { get; }
    public string DataDir { get; }
    public ManualClock Clock => (ManualClock)World.Clock;

    /// <summary>Starts on <paramref name="dataDir"/> and runs until the home panel shows its lessons.</summary>
    public static DemoApp Start(string dataDir, string gameGateway, string devServer, params string[] moreArgs) =>
        Start(dataDir, gameGateway, devServer, true, moreArgs);

    public static DemoApp Start(string dataDir, string gameGateway, string devServer, bool netAvailable, params string[] moreArgs)
    {
        File.WriteAllText(Path.Combine(dataDir, AppSettings.FileName), JsonSerializer.Serialize(new { gameGateway, devServer, updates = false, netAvailable }));
        var settings = AppSettings.Load(["--headless", "--frames", "1", "--app-dir", AppRun.AppDir, "--data-dir", dataDir, "--no-updates", .. moreArgs]);
        var app = new WrenlyApp(settings);
        var demo = new DemoApp(app, new ScriptedPointer(), dataDir);
        try
        {
            app.BuildStartScene();
            app.World.InputSource = demo.Pointer;
            demo.RunUntil(() => demo.Find(HomeCards + "Item_0") is not null, "the home panel with its cards");
        }
        catch
        {
            demo.Dispose();
            throw;
        }
        return demo;
    }

    public GameObject? Find(string path) => World.Find(Canvas + path);

    /// <summary>The app's scripts, for reading what they hold (the list of screens, a score).</summary>
    public static object? LuaValue(string expression) =>
        Wrenly.Host.AppFacade.Instance.GetManager<Wrenly.Host.LuaBridge.LuaManager>("LuaManager")!.Lua!.DoString("return " + expression)[0];

    public const string HomeCards = "HomePanel/HomeCarousel/Cards/";

    /// <summary>The home card in the middle of the carousel (its object is "Item_" + its place in the list).</summary>
    public string CentredCard() => HomeCards + "Item_" + Convert.ToInt32(LuaValue("Carousel.Centre('HomeCarousel')"));

    /// <summary>
    /// Opens a screen from home as a child would: the card (a screen's panel name, or "Lesson" for today's lesson)
    /// glides to the middle as the arrows move it, then a tap on the big card opens it.
    /// </summary>
    public void OpenFromHome(string card)
    {
        Assert.True(Shown("HomePanel"), "home is not on screen");
        Assert.Equal(true, LuaValue($"HomePanel.Bring('{card}')"));
        World.RunFrames(90);
        Click(CentredCard());
    }

    /// <summary>The last line a screen gave the developer overlay under <paramref name="key"/> ("" when none).</summary>
    public static string DevLine(string key) => LuaValue("Dev.shown[\"" + key + "\"]") as string ?? "";

    /// <summary>A message is read whole: wrapped at its box's width, its lines fit the box's height.</summary>
    public void AssertFits(string path)
    {
        var text = (Find(path) ?? throw new InvalidOperationException("no " + path)).GetComponent<Text>()!;
        var box = text.gameObject.rectTransform!.rect;
        Assert.True(text.preferredHeight <= box.height + 0.5f,
            $"{path} needs {text.preferredHeight:0} px of its {box.height:0}: \"{text.text}\"");
    }

    public bool Shown(string path) => Find(path) is { activeInHierarchy: true };

    public string Text(string path) =>
        (Find(path) ?? throw new InvalidOperationException("no " + path)).GetComponent<Text>()!.text;

    /// <summary>Clicks the middle of a widget that is on screen and lets the frame deliver the click.</summary>
    public void Click(string path)
    {
        var go = Find(path) ?? throw new InvalidOperationException("no " + path);
        Assert.True(go.activeInHierarchy, path + " is not on screen");
        ScrollIntoView(go);
        Vector2 centre = go.rectTransform!.WorldRect().center;
        Pointer.Click(centre).Idle();
        World.RunFrames(3);
    }

    /// <summary>A row of a list that lies outside the list's window is scrolled into it first, as a child would.</summary>
    private void ScrollIntoView(GameObject go)
    {
        var scroll = go.GetComponentInParent<ScrollRect>();
        if (scroll?.viewport is not { } view || scroll.content is not { } content || !scroll.vertical) return;
        var window = view.WorldRect();
        var before = go.rectTransform!.WorldRect().center.Y;
        if (before >= window.yMin && before <= window.yMax) return;
        // How far the row moves on screen for one unit of the content's position, then the move that centres it.
        content.anchoredPosition += new Vector2(0, 10);
        var perUnit = (go.rectTransform.WorldRect().center.Y - before) / 10;
        if (perUnit == 0) return;
        content.anchoredPosition += new Vector2(0, (window.center.Y - before) / perUnit - 10);
        scroll.StopMovement();
        World.RunFrames(2);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/>. Sockets, HTTP and picture decoding finish on their own threads,
    /// so each frame gives them a moment; the loop is bounded. <paramref name="skipSeconds"/> moves the clock on
    /// before each frame, for waits measured in seconds (retry pauses, upload intervals).
    /// </summary>
    public void RunUntil(Func<bool> done, string what, double skipSeconds = 0)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > Limit) throw new TimeoutException($"no {what} within {Limit.TotalSeconds} s; the log ends:\n{LogTail()}");
            if (skipSeconds > 0) Clock.Advance(skipSeconds);
            World.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    private string LogTail()
    {
        var path = Path.Combine(DataDir, WrenlyApp.LogFileName);
        if (!File.Exists(path)) return "(no log)";
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        // Lines after their timestamps; a line repeated every frame is shown once.
        var lines = reader.ReadToEnd().Split('\n').Select(l => l.Length > 24 ? l[24..] : l);
        var shown = new List<string>();
        foreach (var l in lines)
            if (shown.Count == 0 || shown[^1] != l) shown.Add(l);
        return string.Join("\n", shown.TakeLast(40));
    }

    public void Dispose()
    {
        App.Dispose();
        // The session client and the user id live for the process; the next test starts logged out.
        Wrenly.Host.Net.NetC.Inst.Reset();
        Wrenly.Host.AppConst.UserId = "";
    }
}
