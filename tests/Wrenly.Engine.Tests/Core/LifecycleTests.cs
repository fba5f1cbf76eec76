/*
 * Checks the order of behaviour callbacks within a frame and across frames. Probes append the name
 * of each callback to a shared log, and the tests compare that log after RunFrames. Awake and
 * OnEnable run as soon as a component joins an active object, while Start waits for the next
 * frame. Fixed steps follow game time, so their number per frame depends on the frame step; tests
 * that do not study them filter them out.
 */
namespace Wrenly.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void First_frames_run_the_phases_in_the_documented_order()
    {
        var (world, _) = TestWorld.Create(frameStep: 0.02);
        using var _w = world;
        var log = new List<string>();
        new GameObject("a").AddProbe(log, "a");

        // No frame has run yet: both callbacks come from adding the probe.
        Assert.Equal(["a.Awake", "a.OnEnable"], log);
        log.Clear();

        world.RunFrames(2);
        // The frame step equals the 0.02 s fixed step, so each frame holds one FixedUpdate. Start
        // appears once, ahead of the first fixed step.
        Assert.Equal(
            ["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"],
            log);
    }

    [Fact]
    public void Fixed_steps_follow_game_time_not_frames()
    {
        // A frame is worth 2.5 fixed steps, so the remainder must carry over between frames;
        // dropping it would give 4 * 2 = 8 instead of 10.
        var (world, _) = TestWorld.Create(frameStep: 0.05);
        using var _w = world;
        var log = new List<string>();
        new GameObject("a").AddProbe(log, "a");
        world.RunFrames(4); // 0.2 s of game time = 10 fixed steps of 0.02 s
        Assert.Equal(10, log.Count(e => e == "a.FixedUpdate"));
        Assert.Equal(4, log.Count(e => e == "a.Update"));

        // Game time stands still at scale 0, so no fixed step falls due, but Update still runs
        // once per frame.
        world.Time.TimeScale = 0f;
        log.Clear();
        world.RunFrames(3);
        Assert.DoesNotContain("a.FixedUpdate", log);
        Assert.Equal(3, log.Count(e => e == "a.Update"));
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_disable_enable_pair_up()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var log = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        // The child is active itself but its parent is not, which is enough to hold Awake back.
        child.AddProbe(log, "c");
        Assert.Empty(log);

        world.RunFrames(1);
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], log);
        world.RunFrames(1);
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], log.Where(e => !e.Contains("Fixed")).ToList());

        log.Clear();
        var probe = child.GetComponent<Probe>()!;
        probe.enabled = false;
        // Setting the same value again must not raise a second OnDisable.
        probe.enabled = false;
        world.RunFrames(1);
        probe.enabled = true;
        // Deactivating the parent disables the child's probe too, which closes the second
        // enable/disable pair.
        parent.SetActive(false);
        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.OnDisable"], log);
    }

    [Fact]
    public void Execution_order_puts_a_late_phase_after_all_others()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var log = new List<string>();
        var go = new GameObject("x");
        // Added before both probes, so running last can only come from its execution order and not
        // from the order of creation.
        var last = go.AddComponent<LastLate>();
        last.Journal = log;
        go.AddProbe(log, "b");
        new GameObject("y").AddProbe(log, "c");
        world.RunFrames(1);
        Assert.Equal("last.LateUpdate", log[^1]);
        Assert.True(log.IndexOf("c.LateUpdate") < log.IndexOf("last.LateUpdate"));
    }

    private sealed class LastLate : Behaviour
    {
        public List<string> Journal = [];
        public override int ExecutionOrder => int.MaxValue;
        protected internal override void LateUpdate() => Journal.Add("last.LateUpdate");
    }

    [Fact]
    public void An_exception_in_one_behaviour_does_not_stop_the_others()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var log = new List<string>();
        var bad = new GameObject("bad").AddProbe(log, "bad");
        // It throws in each frame. The bad object's own LateUpdate must still run both times, so
        // the failure costs no more than the rest of that one Update.
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddProbe(log, "good");
        world.RunFrames(2);
        Assert.Equal(2, log.Count(e => e == "good.Update"));
        Assert.Equal(2, log.Count(e => e == "bad.LateUpdate"));
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var (world, _) = TestWorld.Create(frameStep: 0.01);
        using var _w = world;
        var log = new List<string>();
        var host = new GameObject("host").AddProbe(log, "h");
        world.RunFrames(1);
        log.Clear();
        // The handler clears itself so that a single object is created, in the middle of the
        // Update phase.
        host.OnUpdateDo = _ =>
        {
            host.OnUpdateDo = null;
            new GameObject("late").AddProbe(log, "n");
        };
        world.RunFrames(1);
        // The new probe wakes at once, but it gets no Start, Update or LateUpdate in the frame
        // that created it.
        Assert.Equal(["h.Update", "n.Awake", "n.OnEnable", "h.LateUpdate"], log.Where(e => !e.Contains("Fixed")).ToList());
        log.Clear();
        world.RunFrames(1);
        // Start comes before the Update of the older host too, so it is a step of its own ahead of
        // the phase.
        Assert.Equal(["n.Start", "h.Update", "n.Update", "h.LateUpdate", "n.LateUpdate"], log.Where(e => !e.Contains("Fixed")).ToList());
    }
}
