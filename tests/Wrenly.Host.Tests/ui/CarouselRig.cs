/*
 * Builds a headless scene around the carousel script and gives tests a few verbs to work it with.
 * The constructor boots the host, lays out the list, then hands the proxy to Lua through a probe
 * table that wraps two of the script's callbacks and records what reaches them. Drag and Seconds
 * advance the world's frames, while the properties read the resulting state from the C# objects or
 * from the probe. The world moves only when frames are run, so a reading stays put until a test
 * asks for more.
 */
using System.Numerics;
using System.Reflection;
using Wrenly.Engine.Input;
using Wrenly.Engine.UI;
using Wrenly.Host.Tests.LuaBridge;
using Wrenly.Host.UI;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.UI;

/// <summary>
/// The app's carousel script on a real Lua host: a 600x300 list at the centre of a 1280x720 screen with
/// 100-pixel cards 20 pixels apart (one step = 120), driven by a scripted pointer on the manual clock.
/// </summary>
public sealed class CarouselRig : IDisposable
{
    public const float Step = 120;
    public static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Taken from metadata built into the test assembly, so the working directory does not matter;
    /// First throws if the RepoRoot key is absent.
    /// </summary>
    private static string RepoRoot => typeof(CarouselRig).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!;

    /// <summary>
    /// The real carousel script is read once per test run, when the type is first used. The probe
    /// keeps the two original functions in locals before replacing them, so its wrappers record a
    /// call and then pass it on.
    /// </summary>
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["View/Carousel.lua"] = File.ReadAllText(Path.Combine(RepoRoot, "content", "Lua", "View", "Carousel.lua")),
        ["Logic/UIManager.lua"] = """
            require "View/Carousel"
            probe = { centred = {}, checks = 0, close = {} }
            local check, update = Carousel.CheckUpdateItem, Carousel.OnUpdateItem
            Carousel.CheckUpdateItem = function(n) probe.checks = probe.checks + 1; check(n) end
            Carousel.OnUpdateItem = function(n, item, c) probe.close[item.name] = c; update(n, item, c) end
            function probe.Attach(proxy, count, window)
                Carousel.Attach(proxy, count, function(item, i) end, function(i) table.insert(probe.centred, i) end, window)
            end
            function probe.Centred() return table.concat(probe.centred, ",") end
            function probe.Centre() return Carousel.Centre("Cards") end
            function probe.Close(name) return probe.close[name] end
            """,
    };

    /// <summary>
    /// The setup callback runs before the first frame and before Attach, so proxy settings made
    /// there are in force when the first cards appear.
    /// </summary>
    public CarouselRig(int count = 1000, int window = 9, Action<ScrollRectCenterProxy>? setup = null)
    {
        Host = new HostBoot(scripts: Scripts);
        World.Screen.SetSize(1280, 720);
        World.InputSource = Pointer;
        Host.Clock.FrameStep = 1 / 60.0;
        var canvas = World.Find("GameManager/UITree/Canvas")!;

        var view = World.CreateObject("Cards", canvas.transform, ui: true);
        view.rectTransform!.sizeDelta = new Vector2(600, 300);
        view.AddComponent<Image>();
        Content = World.CreateObject("Content", view.transform, ui: true).rectTransform!;
        // Anchoring at the left middle makes X zero at the start and lower it by 120 for each
        // child further along.
        Content.anchorMin = Content.anchorMax = Content.pivot = new Vector2(0, 0.5f);
        Content.sizeDelta = new Vector2(0, 300);
        var layout = Content.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The padding is (600 - 100) / 2 = 250, which lets the first and last cards reach the
        // centre of the view.
        layout.padding = new RectOffset { left = 250, right = 250 };
        layout.spacing = 20;
        layout.childAlignment = TextAnchor.MiddleLeft;
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        Content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        var marker = World.CreateObject("Centre", view.transform, ui: true);

        Template = World.CreateObject("Card", canvas.transform, ui: true);
        var element = Template.AddComponent<LayoutElement>();
        element.preferredWidth = 100;
        element.preferredHeight = 200;
        World.CreateObject("Face", Template.transform, ui: true).AddComponent<Image>();
        Template.SetActive(false);

        Scroll = view.AddComponent<ScrollRectEx>();
        Scroll.content = Content;
        Scroll.vertical = false;
        Proxy = view.AddComponent<ScrollRectCenterProxy>();
        Proxy.centerTransform = marker;
        Proxy.prefab = Template;
        Proxy.itemSize = new Vector2(100, 200);
        setup?.Invoke(Proxy);
        World.RunFrames(1);
        Util.CallMethod("probe", "Attach", Proxy, count, window);
        World.RunFrames(2);
    }

    public HostBoot Host { get; }
    public World World => Host.World;
    public ScriptedPointer Pointer { get; } = new();
    public RectTransform Content { get; }
    public GameObject Template { get; }
    public ScrollRectEx Scroll { get; }
    public ScrollRectCenterProxy Proxy { get; }
    /// <summary>
    /// The pool is looked up by the template's name, so renaming the Card object breaks this
    /// lookup.
    /// </summary>
    public Pool Pool => UIPrefabPoolMgr.instance!.GetPool("Card")!;

    public float X => Content.anchoredPosition.X;

    public object? Lua(string func, params object?[] args) => Util.CallMethod("probe", func, args)?.FirstOrDefault();
    /// <summary>
    /// The counter is a plain field of the probe, so it is read with a chunk of Lua and not through
    /// Lua(), which calls functions.
    /// </summary>
    public int Checks => Convert.ToInt32(Host.LuaManager!.Lua!.DoString("return probe.checks")[0]);
    public string Centred => (string)Lua("Centred")!;
    public int CentreData => Convert.ToInt32(Lua("Centre"));
    public string[] Names => Enumerable.Range(0, Content.childCount).Select(i => Content.GetChild(i).gameObject.name).ToArray();

    /// <summary>Presses at the centre, moves by <paramref name="dx"/> in <paramref name="steps"/> frames, holds, releases.</summary>
    public void Drag(float dx, int steps = 6, int hold = 0)
    {
        Pointer.Press(Centre);
        // Moves are queued at even spacing: -480 in 12 steps gives 40 pixels a move, and the last
        // one lands exactly on dx.
        for (var i = 1; i <= steps; i++) Pointer.MoveTo(Centre + new Vector2(dx * i / steps, 0));
        Pointer.Idle(hold).Release();
        // Stops in the frame that delivers the release.
        while (Pointer.Pending > 0) World.RunFrames(1);
    }

    /// <summary>
    /// Uses the current frame step, so 0.1 seconds is 6 frames at 60 a second.
    /// </summary>
    public void Seconds(double s) => World.RunFrames((int)Math.Round(s / Host.Clock.FrameStep));

    public void Dispose() => Host.Dispose();
}
