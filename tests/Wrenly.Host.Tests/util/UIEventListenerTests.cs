/*
 * Tests UIEventListener, the component that passes pointer events to handlers together with the
 * object concerned, and Util.AddMouseEnterSound, which builds on it. Each test sets up a UiWorld
 * and queues pointer moves and clicks; nothing is delivered until Play runs the frames. The
 * handlers write to a list or, in the nested class, reach a Lua function that counts its calls,
 * and the assertions read those.
 */
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.Utilities;

public sealed class UIEventListenerTests
{
    /// <summary>
    /// Get returns the listener already on the object or adds one, so this also works on a bare
    /// object.
    /// </summary>
    private static UIEventListener Journal(GameObject go, List<string> log)
    {
        var l = UIEventListener.Get(go);
        l.OnClick.AddListener(o => log.Add("click " + o.name));
        l.OnMouseEnter.AddListener(o => log.Add("enter " + o.name));
        l.OnMouseExit.AddListener(o => log.Add("exit " + o.name));
        return l;
    }

    [Fact]
    public void Pointer_enter_click_and_exit_reach_the_handlers_with_the_object()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        var card = ui.Box("card");
        var label = ui.Box("label", card.transform, size: 40); // a child graphic takes the hit
        Journal(card.gameObject, log);

        // Starts right of the card, enters it at (30, 30), outside the 40-unit label, then clicks
        // on the label at the centre. Going from card to label must add neither an exit nor a
        // second enter.
        ui.Pointer.MoveTo(UiWorld.Screen(300, 0)).MoveTo(UiWorld.Screen(30, 30)).Click(UiWorld.Screen(0, 0))
            .MoveTo(UiWorld.Screen(300, 0));
        ui.Play();

        Assert.Equal(["enter card", "click card", "exit card"], log);
        Assert.Null(label.GetComponent<UIEventListener>());
    }

    [Fact]
    public void Events_without_handlers_a_disabled_listener_and_a_copy_do_nothing()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        var bare = ui.Box("bare", dx: -200);
        UIEventListener.Get(bare.gameObject); // no handlers at all
        var off = ui.Box("off", dx: 200);
        Journal(off.gameObject, log).enabled = false;
        var original = ui.Box("original");
        var listener = Journal(original.gameObject, log);
        Assert.Same(listener, UIEventListener.Get(original.gameObject));

        var copy = EngineObject.Instantiate(original.gameObject, ui.Canvas.transform);
        copy.name = "copy"; // drawn last, so on top of the original
        var sink = new MemoryLogSink();
        // Log is shared beyond this test, so the sink has to come off again even if playing the
        // events throws.
        Log.AddSink(sink);
        try
        {
            ui.Pointer.Click(UiWorld.Screen(-200, 0)).Click(UiWorld.Screen(200, 0)).Click(UiWorld.Screen(0, 0)).MoveTo(UiWorld.Screen(0, 250));
            ui.Play();
        }
        finally { Log.RemoveSink(sink); }

        Assert.Empty(log); // handlers stay with the original; the copy's listener starts empty
        Assert.NotNull(copy.GetComponent<UIEventListener>());
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("TestCanvas/copy"));
    }

    /// <summary>
    /// Tests in one xunit collection do not run in parallel with each other, which matters here
    /// because they go through the static AppFacade.Instance.
    /// </summary>
    [Collection("facade")]
    public sealed class MouseEnterSound
    {
        /// <summary>
        /// The argument count starts at -1, so a later 0 proves a call without arguments rather
        /// than no call.
        /// </summary>
        private const string UIManagerScript = """
            UIManager = { played = 0, args = -1 }
            function UIManager.BtnMouseEnterPlayEffect(...)
              UIManager.played = UIManager.played + 1
              UIManager.args = select('#', ...)
            end
            """;

        [Fact]
        public void Entering_an_active_button_plays_the_effect_once_through_one_shared_handler()
        {
            using var f = new FacadeFixture();
            // Borrows the fixture's world without owning it and, being declared later, is disposed
            // before the fixture.
            using var ui = new UiWorld(f.World);
            var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).Lua!;
            lua.DoString(UIManagerScript);
            var a = ui.Box("a", dx: -150).gameObject;
            var b = ui.Box("b", dx: 150).gameObject;
            Util.AddMouseEnterSound(a);
            Util.AddMouseEnterSound(a); // a second call must not double the sound
            Util.AddMouseEnterSound(b);
            Assert.Single(a.GetComponents<UIEventListener>());
            Assert.Equal(1, a.GetComponent<UIEventListener>()!.OnMouseEnter.ListenerCount);

            ui.Pointer.MoveTo(UiWorld.Screen(0, 250)).MoveTo(UiWorld.Screen(-150, 0)).MoveTo(UiWorld.Screen(150, 0))
                .MoveTo(UiWorld.Screen(0, 250));
            ui.Play();
            Assert.Equal(2d, lua["UIManager.played"]);
            Assert.Equal(0d, lua["UIManager.args"]);

            // The shared handler checks the button is still in the scene.
            b.SetActive(false);
            // Invoked directly, without the pointer, so that only the handler's own check can keep
            // the count at 2.
            b.GetComponent<UIEventListener>()!.OnMouseEnter.Invoke(b);
            Assert.Equal(2d, lua["UIManager.played"]);
        }
    }
}
