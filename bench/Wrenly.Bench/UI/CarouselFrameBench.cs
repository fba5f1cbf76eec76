/*
 * Runs four separate worlds, a carousel and a plain scroll view for each of two gestures, and
 * advances one of them by a frame per operation. Setup first loads the carousel's Lua script in a
 * host world, because MakeCarousel attaches both carousels through that one Lua state. Cards
 * builds the same view and card template for all four. The flicked worlds play a queue of pointer
 * steps that the benchmark refills when it runs empty, while the swung ones compute the pointer's
 * position on every poll.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Input;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.UI;

namespace Wrenly.Bench.UI;

/// <summary>
/// One headless frame of the app's lesson-card carousel (its Lua script included) over a data list of 10,000
/// cards, flicked by four cards at a time from one end to the other and back, against the same cards in a plain
/// scroll view flicked the same way. Each operation is one frame; memory is per frame.
/// </summary>
[MemoryDiagnoser]
public class CarouselFrameBench
{
    private const int COUNT = 10_000;
    /// <summary>
    /// Distance between neighbouring cards: 100 pixels of width plus 20 of spacing, as set in
    /// Cards.
    /// </summary>
    private const float STEP = 120;

    private World _carouselWorld = null!;
    private ScriptedPointer _carouselPointer = null!;
    private ScrollRectCenterProxy _proxy = null!;
    /// <summary>
    /// Sign of the next flick's x movement: -1 drags the cards left, towards higher numbers, and 1
    /// drags them back.
    /// </summary>
    private int _direction = -1;
    private int _turns;

    private World _swingWorld = null!;
    /// <summary>
    /// The reach is 240 pixels, two cards either way. Both swinging pointers stay inactive until
    /// the end of Setup.
    /// </summary>
    private readonly SwingingPointer _swing = new(Centre, 2 * STEP);
    private World _plainSwingWorld = null!;
    private readonly SwingingPointer _plainSwing = new(Centre, 2 * STEP);
    private readonly MemoryLogSink _log = new();
    private World _hostWorld = null!;
    private Wrenly.Lua.LuaState _lua = null!;

    private World _plainWorld = null!;
    private ScriptedPointer _plainPointer = null!;
    private ScrollRect _plain = null!;

    /// <summary>
    /// The middle of the 1280x720 screen and so of the list; each gesture starts here, on the view.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        // Console logging is off, so Cleanup prints the first few errors from this sink instead.
        Log.AddSink(_log);
        AppFacade.Reset();
        _hostWorld = new World(new ManualClock());
        var luaMgr = _hostWorld.CreateObject("GameManager").AddComponent<LuaManager>();
        AppFacade.Instance.AddManager(ManagerName.Lua, luaMgr);
        luaMgr.Lua!.DoString(File.ReadAllText(FindContent("Lua/View/Carousel.lua")), "Carousel");
        // Wraps Carousel.Attach in a function that CallFunction can reach by name with just the
        // proxy and the count; the remaining arguments are fixed here, with an empty function as
        // the callback.
        luaMgr.Lua.DoString("BenchCards = {} function BenchCards.Attach(p, n) Carousel.Attach(p, n, function() end, nil, 9) end", "glue");
        _lua = luaMgr.Lua;

        (_carouselWorld, _proxy) = MakeCarousel(_carouselPointer = new ScriptedPointer(), "Flicked");
        (_swingWorld, var swung) = MakeCarousel(_swing, "Swung");
        // Centred on the fifth card, so that the swing reaches two cards either way inside the window.
        swung.SetCenterItemInCoroutine(4);
        _swingWorld.RunFrames(2);

        (_plainWorld, _plainPointer) = Make(new ScriptedPointer());
        var (plainView, plainContent, plainTemplate) = Cards(_plainWorld, 9);
        plainTemplate.SetActive(false);
        _plain = plainView.AddComponent<ScrollRect>();
        _plain.content = plainContent;
        _plain.vertical = false;
        _plain.movementType = MovementType.Clamped;
        _plainWorld.RunFrames(2);
        (_plainSwingWorld, _) = Make(_plainSwing);
        var (swingView, swingContent, swingTemplate) = Cards(_plainSwingWorld, 9);
        var plainSwing = swingView.AddComponent<ScrollRect>();
        plainSwing.content = swingContent;
        plainSwing.vertical = false;
        plainSwing.movementType = MovementType.Clamped;
        // Puts card 4 in the middle: its centre lies at 250 + 4 * 120 + 50 = 780 in the content,
        // and 780 - 480 = 300 is half the view's width.
        swingContent.anchoredPosition = new Vector2(-4 * STEP, 0);
        _plainSwingWorld.RunFrames(2);
        // Switched on last, so that the frames run during Setup settle layout and centring without
        // a pointer pulling at the cards.
        _swing.active = _plainSwing.active = true;
    }

    private (World, ScrollRectCenterProxy) MakeCarousel(IInputSource input, string name)
    {
        var (world, _) = Make(input);
        // No fixed cards here: the proxy gets the template as its prefab. The name matters too,
        // since Cleanup finds the second carousel by the path Canvas/Swung.
        var (view, content, template) = Cards(world, 0, name);
        var scroll = view.AddComponent<ScrollRectEx>();
        scroll.content = content;
        scroll.vertical = false;
        var proxy = view.AddComponent<ScrollRectCenterProxy>();
        proxy.centerTransform = world.CreateObject("Centre", view.transform, ui: true);
        proxy.prefab = template;
        proxy.itemSize = new Vector2(100, 200);
        proxy.impactTYpe = ImpactType.Both;
        // The proxy is fully configured and has had a frame before the script attaches to it; two
        // more frames follow before the world is used.
        world.RunFrames(1);
        _lua.CallFunction("BenchCards.Attach", proxy, COUNT);
        world.RunFrames(2);
        return (world, proxy);
    }

    private static (World, ScriptedPointer?) Make(IInputSource input)
    {
        // A fixed step of 1/60 s per frame keeps the simulated motion independent of how long a
        // frame really takes.
        var world = new World(new ManualClock { FrameStep = 1 / 60.0 });
        world.Screen.SetSize(1280, 720);
        world.InputSource = input;
        // Null for a SwingingPointer; the callers that pass one discard this value.
        return (world, input as ScriptedPointer);
    }

    /// <summary>A 600x300 list at the screen centre: 100-pixel cards 20 apart, a face and a label each.</summary>
    private static (GameObject View, RectTransform Content, GameObject Template) Cards(World world, int fixedCards, string name = "Cards")
    {
        var canvas = world.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        var view = world.CreateObject(name, canvas.transform, ui: true);
        view.rectTransform!.sizeDelta = new Vector2(600, 300);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var content = world.CreateObject("Content", view.transform, ui: true).rectTransform!;
        // Anchored and pivoted at the left edge, so anchoredPosition.X is the scroll offset: 0 at
        // the first card, negative further on.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(0, 300);
        var layout = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        // (600 - 100) / 2 = 250, which lets the first and the last card reach the middle of the
        // view.
        layout.padding = new RectOffset { left = 250, right = 250 };
        layout.spacing = 20;
        layout.childAlignment = TextAnchor.MiddleLeft;
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;

        // Parented to the canvas and not to the content, so the layout group does not count it as
        // a card. It is inactive when copied, hence the SetActive(true) on each copy.
        var template = world.CreateObject("Card", canvas.transform, ui: true);
        var element = template.AddComponent<LayoutElement>();
        element.preferredWidth = 100;
        element.preferredHeight = 200;
        var face = world.CreateObject("Face", template.transform, ui: true);
        face.rectTransform!.StretchToParent();
        face.AddComponent<Image>().color = new Color(0.3f, 0.45f, 0.65f);
        face.AddComponent<CanvasGroup>();
        var label = world.CreateObject("Label", face.transform, ui: true);
        label.rectTransform!.StretchToParent();
        label.AddComponent<Wrenly.Engine.UI.Text>().text = "Lesson";
        template.SetActive(false);
        for (var i = 0; i < fixedCards; i++)
        {
            var card = EngineObject.Instantiate(template, content);
            card.name = "Item_" + i.ToString(CultureInfo.InvariantCulture);
            card.SetActive(true);
        }
        return (view, content.rectTransform!, template);
    }

    private static string FindContent(string rel)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", rel);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("content/" + rel + " not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Queues a press, six equal moves, a release and a pause. With dx = -510 each move is 85
    /// pixels and the pointer ends at x = 130, still inside the window.
    /// </summary>
    private static void Flick(ScriptedPointer pointer, float dx)
    {
        pointer.Press(Centre);
        for (var i = 1; i <= 6; i++) pointer.MoveTo(Centre + new Vector2(dx * i / 6, 0));
        pointer.Release().Idle(24);
    }

    /// <summary>
    /// Reads the data index from the name of the centred child, "Item_9999" giving 9999. The
    /// child's own position will not do, as the turning points are compared with COUNT. A name
    /// without a number after its fifth character makes the parse throw.
    /// </summary>
    private int CentredData()
    {
        var content = _proxy.scrollRect!.content!;
        var name = content.GetChild(_proxy.IndexCenter).gameObject.name;
        return int.Parse(name.AsSpan(5), CultureInfo.InvariantCulture);
    }

    [Benchmark(Baseline = true)]
    public DrawList PlainScrollView_Flicked()
    {
        if (_plainPointer.Pending == 0)
        {
            var x = _plain.content!.anchoredPosition.X;
            // Nine cards scroll from 0 to -960. Beyond -500 the next flick goes right, otherwise
            // left, by 510 pixels: four cards and a little over.
            Flick(_plainPointer, x < -500 ? 4 * STEP + 30 : -(4 * STEP + 30));
        }
        _plainWorld.RunFrames(1);
        return _plainWorld.LastFrame;
    }

    [Benchmark]
    public DrawList Carousel10000_Flicked()
    {
        if (_carouselPointer.Pending == 0)
        {
            var centre = CentredData();
            // Turns at card 9999 or card 0. Checking the direction as well keeps a list that is
            // still at the end after turning from being turned straight back.
            if (centre >= COUNT - 1 && _direction < 0) { _direction = 1; _turns++; }
            else if (centre <= 0 && _direction > 0) { _direction = -1; _turns++; }
            Flick(_carouselPointer, _direction * (4 * STEP + 30));
        }
        _carouselWorld.RunFrames(1);
        return _carouselWorld.LastFrame;
    }

    [Benchmark]
    public DrawList PlainScrollView_HeldAndSwung()
    {
        _plainSwingWorld.RunFrames(1);
        return _plainSwingWorld.LastFrame;
    }

    /// <summary>Steady scrolling: the finger stays down and swings the cards two places either way.</summary>
    [Benchmark]
    public DrawList Carousel10000_HeldAndSwung()
    {
        _swingWorld.RunFrames(1);
        return _swingWorld.LastFrame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Reads both carousels, so it has to come before their worlds are disposed.
        Console.WriteLine($"// carousel: centred card {CentredData()}, turned {_turns} times, after the run, swing centred child {_swingWorld.Find("Canvas/Swung")!.GetComponent<ScrollRectCenterProxy>()!.IndexCenter}");
        foreach (var e in _log.Entries.Where(e => e.Level >= LogLevel.Error).Take(5)) Console.WriteLine("// " + e.Message);
        _carouselWorld.Dispose();
        _swingWorld.Dispose();
        _plainWorld.Dispose();
        _plainSwingWorld.Dispose();
        // Goes after the carousel worlds, since their script was attached through the Lua state
        // created here.
        _hostWorld.Dispose();
        AppFacade.Reset();
        AppFacade.Reset();
    }
}

/// <summary>A pointer held down from the first frame that swings left and right around a point, every two seconds.</summary>
internal sealed class SwingingPointer(Vector2 centre, float reach) : IInputSource
{
    /// <summary>
    /// Counts active polls only, so the swing begins at sin 0, with the press exactly on the
    /// centre.
    /// </summary>
    private int _frame;

    public bool active;

    public void Poll(InputState input, Screen screen)
    {
        if (!active) return;
        // 120 polls make a full swing: with a reach of 240, poll 30 is at +240, poll 60 back at
        // the centre and poll 90 at -240.
        var x = reach * MathF.Sin(_frame++ * MathF.Tau / 120);
        input.SetMousePosition(centre + new Vector2(x, 0));
        input.SetButton(0, true);
    }
}
