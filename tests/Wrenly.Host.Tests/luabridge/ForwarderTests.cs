/*
 * Tests the components that pass engine happenings on to Lua functions: presses, pointer events,
 * application pause, animator states and animation events, together with a few small visual
 * helpers. Most tests call Host for a world at 60 frames per second, add a component, name its Lua
 * module and functions, and advance frames. The Lua functions append a line to a global list,
 * which Got joins and empties for comparison. The last class builds similar objects from a script
 * instead of from C#.
 */
using System.Numerics;
using Wrenly.Engine.Animation;
using Wrenly.Engine.Particles;
using Wrenly.Engine.UI;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Tests.Assets;
using Wrenly.Host.Tests.Utilities;

namespace Wrenly.Host.Tests.LuaBridge;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the host keeps its
/// managers in a static facade.
/// </summary>
[Collection("facade")]
public class ForwarderTests
{
    /// <summary>
    /// M's functions differ in their parameters, and so pin down what a forwarder passes: Down gets
    /// the event and then the object, BtnDown only the object, Click only the event.
    /// </summary>
    private const string Scripts = """
        got = {}
        local function note(s) table.insert(got, s) end
        M = {}
        function M.Start(go) note('start ' .. go.name .. ' ' .. string.format('%.2f', Now())) end
        function M.End(go) note('end ' .. go.name) end
        function M.Down(ev, go) note('down ' .. go.name) end
        function M.BtnDown(go) note('btn ' .. go.name) end
        function M.Click(ev) note('click') end
        function M.Pause() note('pause') end
        function M.Resume() note('resume') end
        function M.Exit() note('exit') end
        function M.One() note('one') end
        function M.OnAnimEvent(go, clip, text) note('anim ' .. go.name .. ' ' .. clip .. ' ' .. text) end
        function M.OnText(list) note('text ' .. list[1] .. ' ' .. #list) end
        UIBattleSkill = {}
        function UIBattleSkill.OnPause() note('battle pause') end
        function UIBattleSkill.OnResume() note('battle resume') end
        """;

    private static AssetHost Host()
    {
        var host = new AssetHost(lua: true);
        // At 1/60 s a frame, the tests can turn seconds into frame counts: 6 frames are 0.1 s and
        // 12 are 0.2 s.
        host.Clock.FrameStep = 1.0 / 60;
        host.Lua.DoString(Scripts);
        var world = host.World;
        // Now can be registered after the script is loaded because M.Start looks the global up
        // only when it runs. It reports fixed time, as the long press is timed in fixed steps.
        host.Lua.RegisterFunction("Now", () => world.Time.FixedTime);
        return host;
    }

    /// <summary>
    /// Emptying the list on reading means a second call returns only what was noted since the
    /// first.
    /// </summary>
    private static string Got(AssetHost host) => (string)host.Lua.DoString("local s = table.concat(got, ', ') got = {} return s")[0]!;

    /// <summary>
    /// A hold of 0.1 s is below the 0.18 s threshold and must report nothing, not even an end. A
    /// hold of 0.5 s reports a start while still held and an end on release.
    /// </summary>
    [Theory]
    [InlineData(0.1, "")]
    [InlineData(0.5, "start Bird 0.20, end Bird")]
    public void A_long_press_starts_at_the_first_fixed_step_after_0_18_s_and_ends_on_release(double seconds, string expected)
    {
        using var host = Host();
        var ui = new UiWorld(host.World);
        var bird = ui.Box("Bird");
        var press = bird.gameObject.AddComponent<PInputPressToLua>();
        press.luaModel = "M";
        press.OnPressStartToLua = "Start";
        press.OnPressEndToLua = "End";
        host.World.RunFrames(1);
        var downAt = host.World.Time.Time + 1.0 / 60;
        // The press takes one frame itself, so the idle time is one frame less: 0.5 s is 30
        // frames, hence Idle(29).
        ui.Pointer.Press(UiWorld.Screen()).Idle((int)Math.Round(seconds * 60) - 1).Release();
        ui.Play();
        // Pressed at 1/60 s: 0.18 s later is 0.197, and the fixed step that reaches past it ends at 0.20.
        Assert.Equal(1.0 / 30, downAt, 6);
        Assert.Equal(expected, Got(host));
        // The number at the end of the log line is the pointer id, which is -1 for this simulated
        // pointer.
        Assert.Equal(expected.Length == 0 ? 0 : 1, host.LogCount("press_start----------------" + -1));
        Assert.Equal(expected.Length == 0 ? 0 : 1, host.LogCount("press_end----------------" + -1));
        // Both maps must be empty after release, for the short press as well, or a finished touch
        // could be taken for one still held.
        Assert.Empty(press.kvTounchTime);
        Assert.Empty(press.kvPressTime);
    }

    [Fact]
    public void Two_pointers_are_tracked_apart_and_leaving_the_object_ends_a_press()
    {
        using var host = Host();
        var go = host.World.CreateObject("Bird", null, ui: true);
        var press = go.AddComponent<PInputPressToLua>();
        press.luaModel = "M";
        press.OnPressStartToLua = "Start";
        press.OnPressEndToLua = "End";
        press.OnPointerDown(new PointerEventData { pointerId = 0 });
        host.World.RunFrames(6);   // 0.1 s
        press.OnPointerDown(new PointerEventData { pointerId = 1 });
        // Pointer 0 has been down for 0.1 s here. If this second down restarted its time, it would
        // have only 0.1 s at the check below and would not yet count as a press.
        press.OnPointerDown(new PointerEventData { pointerId = 0 });   // keeps its first time
        host.World.RunFrames(6);
        // After 12 frames pointer 0 has been held for 0.2 s and has moved to kvPressTime. Pointer
        // 1 has been held for 0.1 s and still waits in kvTounchTime.
        Assert.Equal([1], press.kvTounchTime.Keys);
        Assert.Equal([0], press.kvPressTime.Keys);
        press.OnPointerUp(new PointerEventData { pointerId = 1 });   // 0.1 s: too short
        press.OnPointerExit(new PointerEventData { pointerId = 0 });
        // Another 0.2 s would be enough for pointer 1 to reach the threshold had its release not
        // removed it.
        host.World.RunFrames(12);
        Assert.Matches("^start Bird [0-9.]+, end Bird$", Got(host));
        Assert.Equal(1, host.LogCount("press_end----------------0"));
        Assert.Equal(0, host.LogCount("press_start----------------1"));
    }

    [Fact]
    public void Pointer_events_reach_their_own_functions_and_empty_names_are_dropped()
    {
        using var host = Host();
        var ui = new UiWorld(host.World);
        var box = ui.Box("Card");
        var t = box.gameObject.AddComponent<PEventTriggerToLua>();
        t.luaModel = "M";
        t.onPointerDownToLua = "Down";
        t.onButtonDownToLua = "BtnDown";
        t.onPointerClickToLua = "Click";
        ui.Pointer.Click(UiWorld.Screen());
        ui.Play();
        Assert.Equal("down Card, btn Card, click", Got(host));
        // A click also raises events whose function names were left unset here. Those must be
        // skipped quietly, without an attempt to find a function.
        Assert.Equal(0, host.LogCount("missing"));
    }

    /// <summary>
    /// A repeated pause is swallowed, and focus alone, or focus lost and regained, reports nothing
    /// because no pause came before it. In the last row the resume and the focus after it yield one
    /// report between them.
    /// </summary>
    [Theory]
    [InlineData("pause pause focus", "pause, resume")]
    [InlineData("focus", "")]
    [InlineData("unfocus focus", "")]
    [InlineData("pause resume focus pause focus", "pause, resume, pause, resume")]
    public void Each_pause_is_reported_once_and_followed_by_one_resume(string steps, string expected)
    {
        using var host = Host();
        var go = host.World.CreateObject("Home");
        var phone = go.AddComponent<PhoneFocus>();
        phone.module = "M";
        phone.modulePause = "Pause";
        phone.moduleResume = "Resume";
        var battle = go.AddComponent<BattleFocus>();
        host.World.RunFrames(1);
        foreach (var s in steps.Split(' '))
        {
            if (s == "pause") host.World.SetApplicationPause(true);
            else if (s == "resume") host.World.SetApplicationPause(false);
            else host.World.SetApplicationFocus(s == "focus");
        }
        // BattleFocus gets no module name, as it reports to UIBattleSkill. It must follow the same
        // sequence, so its expected text is the phone's with "battle " before each entry.
        var battleExpected = string.Join(", ", expected.Split(", ", StringSplitOptions.RemoveEmptyEntries).Select(e => "battle " + e));
        var got = Got(host).Split(", ", StringSplitOptions.RemoveEmptyEntries);
        // The two components are compared separately, so the test does not depend on which of them
        // hears an event first.
        Assert.Equal(expected, string.Join(", ", got.Where(g => !g.StartsWith("battle"))));
        Assert.Equal(battleExpected, string.Join(", ", got.Where(g => g.StartsWith("battle"))));
        Assert.False(phone.isPause || battle.isFocus);
    }

    /// <summary>
    /// From Open, eye = 2 leads to Shut and eye = 3 to Look, and both return when their 0.2 s clip
    /// ends. The behaviours are named in the data along with their field values. Shut resets eye on
    /// entry, as otherwise the value 2 would send Open back to Shut, and calls M.Exit on leaving.
    /// </summary>
    private const string EyeController = """
        { "parameters": [ { "name": "eye", "type": "Int" } ],
          "states": [
            { "name": "Open" },
            { "name": "Shut", "clip": { "name": "shut", "length": 0.2 },
              "behaviours": [ { "type": "PResetIntStateMachineBehaviour", "fields": { "conditione": "eye", "resLuaFile": "M", "resFuncExit": "Exit" } } ] },
            { "name": "Look", "clip": { "name": "look", "length": 0.2 },
              "behaviours": [ { "type": "PRandIntStateMachineBehaviour", "fields": { "conditione": "eye", "rands": [7] } } ] }
          ],
          "transitions": [
            { "from": "Open", "to": "Shut", "conditions": [ { "parameter": "eye", "mode": "Equals", "threshold": 2 } ] },
            { "from": "Open", "to": "Look", "conditions": [ { "parameter": "eye", "mode": "Equals", "threshold": 3 } ] },
            { "from": "Shut", "to": "Open", "hasExitTime": true },
            { "from": "Look", "to": "Open", "hasExitTime": true }
          ] }
        """;

    private static (PEyeResEvent, Animator) Eye(AssetHost host)
    {
        var go = host.World.CreateObject("Bird");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorController.Parse(EyeController, "Eye.controller.json");
        var eye = go.AddComponent<PEyeResEvent>();
        eye.animatorEye = animator;
        eye.condition = "eye";
        // A fixed seed keeps the random choices the same from run to run.
        eye.random = new Random(5);
        return (eye, animator);
    }

    /// <summary>
    /// The value after is the expected delay in seconds, with -1 for no change. A reversed range
    /// such as "2,1" or an unreadable bound such as "1,x" falls back to no delay while rand still
    /// applies. Without a readable rand there is nothing to set.
    /// </summary>
    [Theory]
    [InlineData("delay=1,1;rand=2", 1.0, 2)]
    [InlineData("delay=2,1;rand=2", 0.0, 2)]
    [InlineData("rand=3", 0.0, 3)]
    [InlineData("delay=1,1", -1.0, 0)]
    [InlineData("delay=1,x;rand=2", 0.0, 2)]
    [InlineData("rand=two", -1.0, 0)]
    public void Blink_sets_the_eye_parameter_now_after_the_delay_or_not_at_all(string param, double after, int value)
    {
        using var host = Host();
        var (eye, animator) = Eye(host);
        animator.enabled = false;   // keep the parameter where the blink put it
        host.World.RunFrames(1);
        eye.Blink(param);
        if (after > 0)
        {
            // For a delay of 1 s this runs 58 frames, when the value must still be 0, and then 3
            // more to 61, just past the second. The margin keeps rounding of the frame times from
            // deciding the result.
            host.World.RunFrames((int)(after * 60) - 2);
            Assert.Equal(0, animator.GetInteger("eye"));
            host.World.RunFrames(3);
        }
        Assert.Equal(after < 0 ? 0 : value, animator.GetInteger("eye"));
    }

    [Fact]
    public void Blink_picks_among_several_values_and_a_range_of_delays()
    {
        var random = new Random(1);
        var picks = Enumerable.Range(0, 200).Select(_ => PEyeResEvent.Parse("delay=0.5,1.5;rand=3,5", random)).ToList();
        Assert.All(picks, p => Assert.InRange(p.Delay, 0.5f, 1.5f));
        // With 200 draws both values should turn up. The absence of 4 shows that rand is a list of
        // choices, unlike delay, which is a range.
        Assert.Equal([3, 5], picks.Select(p => p.Value).Distinct().Order());
        // An empty string gives no delay and the value -1, which stands for leaving the parameter
        // alone.
        Assert.Equal((0f, -1), PEyeResEvent.Parse("", random));
    }

    [Fact]
    public void State_behaviours_from_data_pick_reset_and_report_leaving_to_lua()
    {
        using var host = Host();
        var (_, animator) = Eye(host);
        host.World.RunFrames(1);
        animator.SetInteger("eye", 2);
        host.World.RunFrames(1);
        Assert.Equal("Shut", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(0, animator.GetInteger("eye"));   // reset on entering
        // The clip lasts 0.2 s, or 12 frames, so 13 frames carry the animator past its exit time
        // and back to Open.
        host.World.RunFrames(13);
        Assert.Equal("Open", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("exit", Got(host));
        animator.SetInteger("eye", 3);
        host.World.RunFrames(1);
        // Entering Look overwrites the 3 that led there with a pick from rands.
        Assert.Equal(7, animator.GetInteger("eye"));   // the only value of the list
    }

    /// <summary>
    /// Three components on one object answer different function names from the same clip:
    /// OnAnimEvent, the numbered OnEvent_3, and EventTrigger.
    /// </summary>
    [Fact]
    public void Animation_events_reach_lua_through_the_event_forwarders()
    {
        using var host = Host();
        var go = host.World.CreateObject("Bird");
        go.AddComponent<AnimEventReceiver>().luaModel = "M";
        var numbered = go.AddComponent<PAnimEventToLua>();
        numbered.luaModel = "M";
        numbered.event_3_to_luafun = "One";
        var dlg = go.AddComponent<PAnimEventTriggerDlg>();
        dlg.resLuaFile = "M";
        var clip = new AnimationClip { name = "wave", length = 1 };
        clip.AddEvent(new AnimationEvent { time = 0.1f, functionName = "OnAnimEvent", stringParameter = "hello" });
        clip.AddEvent(new AnimationEvent { time = 0.2f, functionName = "OnEvent_3" });
        clip.AddEvent(new AnimationEvent { time = 0.3f, functionName = "EventTrigger", stringParameter = "Good job!" });
        // An empty text must not be forwarded, so the expected output holds just one text entry.
        // The trailing 1 there is the length of the list handed to Lua.
        clip.AddEvent(new AnimationEvent { time = 0.4f, functionName = "EventTrigger", stringParameter = "" });
        var c = new AnimatorController();
        c.AddState("wave", clip);
        go.AddComponent<Animator>().runtimeAnimatorController = c;
        // 40 frames are about 0.67 s, past the last event at 0.4 s but short of the clip's 1 s
        // end, so no event can come round twice.
        host.World.RunFrames(40);
        Assert.Equal("anim Bird wave hello, one, text Good job! 1", Got(host));
    }

    [Fact]
    public void The_preview_dialog_shows_the_event_text_for_three_seconds()
    {
        using var host = Host();
        var dir = Path.Combine(host.Dir, "res");
        Directory.CreateDirectory(Path.Combine(dir, "NoBundle"));
        // A minimal dialog with one Text child. The test later finds that Text by type to read
        // what was shown.
        File.WriteAllText(Path.Combine(dir, "NoBundle", "UIPreviewDlg.json"),
            """{ "name": "UIPreviewDlg", "rect": {}, "children": [ { "name": "Label", "rect": {}, "components": [ { "type": "Text" } ] } ] }""");
        // Points the world at a folder that holds the dialog file, and must happen before the
        // first EventTrigger loads it.
        host.World.Resources = new Wrenly.Engine.Resources.ResourceStore(dir);
        var go = host.World.CreateObject("Bird", null, ui: true);
        var dlg = go.AddComponent<PAnimEventTriggerDlg>();
        dlg.isPreview = true;
        host.World.RunFrames(1);
        dlg.EventTrigger("first");
        // Kept in a variable because the second trigger replaces previewInstance, and the test
        // must see that the first dialog was destroyed and not left on screen.
        var firstDialog = dlg.previewInstance!;
        dlg.EventTrigger("second");
        host.World.RunFrames(1);
        Assert.True(firstDialog.IsDestroyed);
        Assert.Equal("second", dlg.previewInstance!.GetComponentInChildren<Text>()!.text);
        // One frame has already passed since the second trigger, so these 180 take it beyond 3 s.
        host.World.RunFrames(60 * 3);
        Assert.True(dlg.previewInstance.IsDestroyed);
        Assert.Equal("", Got(host));
    }

    [Fact]
    public void Particles_shadows_turntables_and_colour_refreshes_do_their_one_thing()
    {
        using var host = Host();
        var w = host.World;
        var root = w.CreateObject("Stars", null, ui: true);
        var a = root.AddComponent<ParticleSystem>();
        var b = w.CreateObject("More", root.transform, ui: true).AddComponent<ParticleSystem>();
        // Without this the systems would start by themselves, and the test could not tell that
        // PParticle started them.
        a.playOnAwake = b.playOnAwake = false;
        var starter = w.CreateObject("Starter");
        // Deactivated before the component is added, so PParticle does nothing until the object is
        // switched on below.
        starter.SetActive(false);
        starter.AddComponent<PParticle>().rootParticle = root;
        w.RunFrames(1);
        Assert.False(a.isPlaying || b.isPlaying);
        starter.SetActive(true);
        w.RunFrames(1);
        // Only root was assigned, so b playing shows that systems further down the hierarchy are
        // started too.
        Assert.True(a.isPlaying && b.isPlaying);

        var bird = w.CreateObject("Flyer");
        var shadow = w.CreateObject("Shadow");
        shadow.transform.position = new Vector3(0, -2, 0);
        shadow.transform.localEulerAngles = new Vector3(0, 0, 30);
        shadow.AddComponent<PShadow>().refTrans = bird.transform;
        bird.transform.position = new Vector3(4, 9, 5);
        w.RunFrames(1);
        // The shadow takes x and z from the bird but keeps its own height of -2, and the 30° tilt
        // given above is set back to none.
        Assert.Equal(new Vector3(4, -2, 5), shadow.transform.position);
        Assert.Equal(Quaternion.Identity, shadow.transform.localRotation);

        // The two objects tagged "axis" mark the line to turn about: from the origin to (0, 0, 1),
        // which is the z axis.
        w.CreateObject("A").tag = "axis";
        var second = w.CreateObject("B");
        second.tag = "axis";
        second.transform.position = new Vector3(0, 0, 1);
        var table = w.CreateObject("Table");
        table.transform.position = new Vector3(1, 0, 0);
        w.CreateObject("Model", table.transform);
        var turn = table.AddComponent<PRotationByAxis>();
        turn.IsRotation = true;
        turn.controller = new AnimatorController();
        turn.controller.AddParameter("Preview_1", AnimatorControllerParameterType.Bool);
        w.RunFrames(60 + 1 + 270);   // a second of waiting, then 4.5 s at 20°/s = 90°
        // Model was created without an Animator, so the one found here was added by
        // PRotationByAxis, with its controller and with Preview_1 switched on.
        Assert.True(table.transform.GetChild(0).GetComponent<Animator>()!.GetBool("Preview_1"));
        // A quarter turn about z takes (1, 0, 0) to (0, ±1, 0). The sign is left open through Abs,
        // and one decimal allows for small errors added up over the frames.
        Assert.Equal(0f, table.transform.position.X, 1);
        Assert.Equal(1f, MathF.Abs(table.transform.position.Y), 1);

        var img = w.CreateObject("Face", null, ui: true).AddComponent<Image>();
        var refresh = img.gameObject.AddComponent<PColorAnimation>();
        var dirty = 0;
        img.RegisterDirtyVerticesCallback(() => dirty++);
        w.RunFrames(1);
        // Drops the callbacks of the first frame, so that only those from the colour change
        // onwards are counted.
        dirty = 0;
        img.color = new Wrenly.Engine.Rendering.Color(1, 0, 0);
        w.RunFrames(1);
        Assert.Equal(img.color, refresh.lastColor);
        // A lower bound is used because the colour setter and the refresh may both mark the
        // vertices dirty.
        Assert.True(dirty >= 3);
    }
}

/// <summary>
/// Covers the same components as seen from a script: which types, properties and methods Lua can
/// reach. Objects are kept in Lua globals so that later DoString calls can inspect them.
/// </summary>
[Collection("facade")]
public class MotionFromLuaTests
{
    [Fact]
    public void Scripts_build_particles_animators_and_forwarders_and_drive_them()
    {
        using var host = new AssetHost(lua: true);
        // With playOnAwake off and a rate of 0, the 12 particles from Emit are the only ones, so
        // the count read later is exact.
        host.Lua.DoString("""
            got = {}
            Home = {}
            function Home.Pause() table.insert(got, 'pause') end
            local go = GameObject('Stars')
            go:EnsureRect()
            local ps = go:AddComponent(ParticleSystem)
            ps.playOnAwake = false
            ps.rateOverTime = 0
            ps.useAutoRandomSeed = false
            ps:Emit(12)
            stars = ps
            local f = go:AddComponent(PhoneFocus)
            f.module = 'Home'
            f.modulePause = 'Pause'
            local press = go:AddComponent(PInputPressToLua)
            delta = press.deltaTime
            local a = go:AddComponent(Animator)
            a:SetInteger('x', 1)
            animator = a
            """);
        // Lets the new components go through a frame before the pause is sent.
        host.World.RunFrames(1);
        host.World.SetApplicationPause(true);
        Assert.Equal(12.0, host.Lua.DoString("return stars.particleCount")[0]);
        Assert.Equal("pause", host.Lua.DoString("return table.concat(got, ',')")[0]);
        Assert.Equal(0.18, (double)host.Lua.DoString("return delta")[0]!, 5);
        // This Animator has no controller, so SetInteger in the script must neither fail nor
        // create the parameter "x".
        Assert.False((bool)host.Lua.DoString("return animator:HasParameter('x')")[0]!);
    }
}
