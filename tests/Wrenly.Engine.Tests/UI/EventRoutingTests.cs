/*
 * Checks which object receives pointer events and in what order. A test builds a small scene,
 * attaches recorders that write to one shared journal, scripts gestures on s.Pointer and calls
 * s.Play before reading the journal. Entries have the form "object.Event", so comparing whole
 * lists checks the receiver and the order together. The cases cover stacking, bubbling, groups and
 * masks, transparent pixels, drags, hovering and throwing handlers.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Tests.UI;

public class EventRoutingTests
{
    private static Image Box(UiScene s, string name, Transform? parent = null, Vector2? centre = null, Vector2? size = null) =>
        s.Add<Image>(name, parent, centre, size);

    /// <summary>
    /// Passing the same list for several objects puts their clicks in one sequence, which is what
    /// the order checks rely on.
    /// </summary>
    private static ClickRecorder Clicks(Component c, List<string> journal)
    {
        var r = c.gameObject.AddComponent<ClickRecorder>();
        r.Journal = journal;
        return r;
    }

    [Fact]
    public void The_last_drawn_target_wins_and_higher_canvases_are_above()
    {
        using var s = new UiScene();
        var log = new List<string>();
        Clicks(Box(s, "back"), log);
        Clicks(Box(s, "front", centre: new(50, 0)), log);
        // Both boxes cover x = 40, where the later sibling wins; "front", centred at 50, does not
        // reach x = -40.
        s.Pointer.Click(UiScene.Screen(40, 0)).Click(UiScene.Screen(-40, 0));
        s.Play();
        Assert.Equal(["front.Click", "back.Click"], log);

        // a canvas created later but sorted lower stays underneath
        var low = s.World.CreateObject("LowCanvas", ui: true).AddComponent<Canvas>();
        low.sortingOrder = -1;
        Clicks(Box(s, "low", low.transform), log);
        var high = s.World.CreateObject("HighCanvas", ui: true).AddComponent<Canvas>();
        high.sortingOrder = 5;
        // This box spans x = -50 to -30, so the click at -40 hits it and the one at -20 falls
        // through to "back", above "low" despite that canvas being newer.
        Clicks(Box(s, "high", high.transform, centre: new(-40, 0), size: new(20, 20)), log);
        log.Clear();
        s.Pointer.Click(UiScene.Screen(-40, 0)).Click(UiScene.Screen(-20, 0));
        s.Play();
        Assert.Equal(["high.Click", "back.Click"], log);
    }

    [Fact]
    public void Events_bubble_to_the_first_handler_up_the_parents()
    {
        using var s = new UiScene();
        var button = Box(s, "button").gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The label covers the clicked point but has no click handler, so the event must climb to
        // the button.
        var label = s.Add<Image>("label", button.transform, size: new(40, 20));
        label.color = Color.black;
        s.Pointer.Click(UiScene.Screen(0, 0));
        s.Play();
        Assert.Equal(1, clicks);

        // The count must stay at 1, since a button that is not interactable does not raise
        // onClick.
        button.interactable = false;
        s.Pointer.Click(UiScene.Screen(0, 0));
        s.Play();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_group_that_does_not_block_lets_taps_through_and_a_masked_child_outside_its_mask_is_not_hit()
    {
        using var s = new UiScene();
        var log = new List<string>();
        Clicks(Box(s, "behind"), log);
        var panel = s.Rect("panel", size: new(300, 300));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        Clicks(Box(s, "inPanel", panel), log);
        var inner = s.Rect("inner", panel);
        // Ignoring parent groups keeps "own" hittable at x = 30 after the panel's group stops
        // blocking, while "inPanel" lets the click at 0 through.
        inner.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        Clicks(Box(s, "own", inner, centre: new(30, 0), size: new(20, 20)), log);

        group.blocksRaycasts = false;
        s.Pointer.Click(UiScene.Screen(0, 0)).Click(UiScene.Screen(30, 0));
        s.Play();
        Assert.Equal(["behind.Click", "own.Click"], log);

        log.Clear();
        var mask = s.Rect("mask", size: new(50, 50));
        mask.gameObject.AddComponent<RectMask2D>();
        Clicks(Box(s, "clipped", mask, size: new(200, 50)), log);
        // The mask spans -25 to 25 and the image -100 to 100. At 10 both contain the point; at 45
        // the image is masked away and the click reaches "behind". The point 45 also avoids "own",
        // which ends at 40.
        s.Pointer.Click(UiScene.Screen(10, 0)).Click(UiScene.Screen(45, 0));
        s.Play();
        Assert.Equal(["clipped.Click", "behind.Click"], log);
    }

    [Fact]
    public void Alpha_threshold_lets_taps_on_transparent_pixels_through()
    {
        using var s = new UiScene();
        var log = new List<string>();
        Clicks(Box(s, "behind"), log);
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        tex.SetPixel(1, 0, new Color32(255, 255, 255, 40));
        var front = Box(s, "front");
        front.texture = tex;
        // Alpha 40 is about 0.16, below 0.5, so the right half of the image lets clicks through
        // while the opaque left half takes them.
        front.alphaHitTestMinimumThreshold = 0.5f;
        Clicks(front, log);
        s.Pointer.Click(UiScene.Screen(-25, 0)).Click(UiScene.Screen(25, 0));
        s.Play();
        Assert.Equal(["front.Click", "behind.Click"], log);
    }

    /// <summary>
    /// The limit is 10 pixels and inclusive: 9 still clicks, 10 drags. InitDrag is sent in both
    /// cases, and the drag goes to the parent list because the item only records clicks.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(40, false)]
    public void A_press_that_moves_past_the_drag_threshold_is_a_drag_not_a_click(float move, bool clicked)
    {
        using var s = new UiScene();
        var log = new List<string>();
        var list = s.Rect("list", size: new(300, 300));
        list.gameObject.AddComponent<DragRecorder>().Journal = log;
        Clicks(Box(s, "item", list), log);
        s.Pointer.Press(UiScene.Screen()).MoveTo(UiScene.Screen(0, move)).Release();
        s.Play();
        Assert.Equal(clicked, log.Contains("item.Click"));
        Assert.Equal(!clicked, log.Contains("list.BeginDrag"));
        Assert.Contains("list.InitDrag", log);
        if (!clicked) Assert.Equal(["list.InitDrag", "list.BeginDrag", "list.Drag", "list.EndDrag"], log);
    }

    [Fact]
    public void Click_needs_the_release_over_the_pressed_object_and_a_drag_ends_with_a_drop()
    {
        using var s = new UiScene();
        var log = new List<string>();
        var a = Box(s, "a", centre: new(-100, 0));
        a.gameObject.AddComponent<Recorder>().Journal = log;
        var b = Box(s, "b", centre: new(100, 0));
        b.gameObject.AddComponent<Recorder>().Journal = log;

        s.Pointer.Press(UiScene.Screen(-100, 0)).MoveTo(UiScene.Screen(-90, 0)).MoveTo(UiScene.Screen(100, 0)).Release();
        s.Play();
        // The 10-pixel first move starts the drag. On the second move, Exit and Enter come before
        // Drag. On release, "a" gets Up although the pointer is over "b", Drop precedes EndDrag,
        // and no Click is sent.
        Assert.Equal(
            ["a.Enter", "a.Down", "a.InitDrag", "a.BeginDrag", "a.Drag", "a.Exit", "b.Enter", "a.Drag", "a.Up", "b.Drop", "a.EndDrag"],
            log);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_the_parent_chain()
    {
        using var s = new UiScene();
        var log = new List<string>();
        var outer = Box(s, "outer", size: new(300, 300));
        outer.gameObject.AddComponent<Recorder>().Journal = log;
        var inner = Box(s, "inner", outer.transform, size: new(50, 50));
        inner.gameObject.AddComponent<Recorder>().Journal = log;

        // Moving from the outer box onto its child does not exit the outer one, because the
        // pointer is still within its parent chain. Only x = 300, beyond the outer edge at 150,
        // ends that hover.
        s.Pointer.MoveTo(UiScene.Screen(100, 0)).MoveTo(UiScene.Screen(0, 0)).MoveTo(UiScene.Screen(100, 0)).MoveTo(UiScene.Screen(300, 0));
        s.Play();
        Assert.Equal(["outer.Enter", "inner.Enter", "inner.Exit", "outer.Exit"], log);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_frame_goes_on()
    {
        using var s = new UiScene();
        var sink = new Wrenly.Engine.Diagnostics.MemoryLogSink();
        // The log is shared static state, so the sink is removed in the finally block even when an
        // assertion fails.
        Wrenly.Engine.Diagnostics.Log.AddSink(sink);
        try
        {
            var button = Box(s, "button").gameObject.AddComponent<Button>();
            var after = 0;
            button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.onClick.AddListener(() => after++);
            s.Pointer.Click(UiScene.Screen());
            s.Play();
            // The second listener must still run after the first one throws, so exceptions have to
            // be caught per listener and not around the whole click.
            Assert.Equal(1, after);
            Assert.True(sink.Contains(Wrenly.Engine.Diagnostics.LogLevel.Error, "boom"));
        }
        finally { Wrenly.Engine.Diagnostics.Log.RemoveSink(sink); }
    }
}
