/*
 * Checks awkward moments in the lifecycle: objects that switch themselves off or on inside a
 * callback, ordering after a removal, routines that fail or stop themselves, and operations on
 * destroyed objects. The small behaviours at the top provoke these cases and note their callbacks
 * in a journal. Each test creates its own world and advances it with RunFrames, so effects that
 * belong to a frame show up only after that call.
 */
using System.Collections;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Routines;

namespace Wrenly.Engine.Tests.Core;

public class LifecycleCornerTests
{
    private sealed class HidesInAwake : Behaviour
    {
        public readonly List<string> Journal = [];
        /// <summary>
        /// Switching the object off here comes between Awake and OnEnable, so OnEnable must be held
        /// back until the object is active again.
        /// </summary>
        protected internal override void Awake() { Journal.Add("Awake"); gameObject.SetActive(false); }
        protected internal override void OnEnable() => Journal.Add("OnEnable");
        protected internal override void Start() => Journal.Add("Start");
        protected internal override void Update() => Journal.Add("Update");
    }

    /// <summary>
    /// Undoes a deactivation from within it, so the object is switched on again before the outer
    /// SetActive(false) has returned.
    /// </summary>
    private sealed class ReactivatesInDisable : Behaviour
    {
        public bool Armed;
        protected internal override void OnDisable()
        {
            if (!Armed) return;
            // Disarming comes first so that a later OnDisable does not bounce the object again.
            Armed = false;
            gameObject.SetActive(true);
        }
    }

    private sealed class Ordered : Behaviour
    {
        public int Order;
        public List<string>? Journal;
        /// <summary>
        /// Reads the field, so each instance can be given its own order before it is enabled.
        /// </summary>
        public override int ExecutionOrder => Order;
        protected internal override void Update() => Journal?.Add(name);
    }

    private sealed class Host : Behaviour { }

    [Fact]
    public void Object_switched_off_in_awake_starts_and_updates_once_switched_back_on()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var go = new GameObject("hides");
        var b = go.AddComponent<HidesInAwake>();
        Assert.Equal(["Awake"], b.Journal);
        world.RunFrames(1);
        Assert.Equal(["Awake"], b.Journal);

        go.SetActive(true);
        world.RunFrames(1);
        // Awake is not repeated. The callbacks that were held back follow in their usual order,
        // with Start and Update in the next frame.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], b.Journal);
    }

    [Fact]
    public void Object_switched_back_on_in_on_disable_keeps_every_behaviour_enabled()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var log = new List<string>();
        var go = new GameObject("bounce");
        var bouncer = go.AddComponent<ReactivatesInDisable>();
        go.AddProbe(log, "p");
        bouncer.Armed = true;
        world.RunFrames(1);
        log.Clear();

        go.SetActive(false);
        // The reactivation inside OnDisable wins over the call that triggered it.
        Assert.True(go.activeInHierarchy);
        world.RunFrames(1);
        // The probe may see a disable/enable pair, but it must end enabled and keep updating.
        Assert.Equal(log.Count(e => e == "p.OnDisable"), log.Count(e => e == "p.OnEnable"));
        Assert.Contains("p.Update", log);
    }

    [Fact]
    public void Execution_order_holds_for_a_behaviour_added_after_a_destroyed_last_one()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var log = new List<string>();
        // The object is inactive while it is set up, so Order and Journal are in place before the
        // behaviour is enabled.
        Ordered Make(string n, int order)
        {
            var go = new GameObject(n);
            go.SetActive(false);
            var o = go.AddComponent<Ordered>();
            o.Order = order;
            o.Journal = log;
            go.SetActive(true);
            return o;
        }
        Make("late", 5);
        var gone = Make("gone", 5);
        world.RunFrames(1);
        // Removes the behaviour that was registered last, and the frame below carries the removal
        // out. The next one added has a lower order and must still be sorted ahead of the
        // survivor.
        EngineObject.Destroy(gone.gameObject);
        world.RunFrames(1);
        Make("early", -5);
        log.Clear();

        world.RunFrames(1);
        Assert.Equal(["early", "late"], log);
    }

    [Fact]
    public void A_throwing_wait_condition_ends_its_routine_and_not_the_frame()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var host = new GameObject("cond-host").AddComponent<Host>();
        var steps = 0;
        // The exception comes from the condition when it is evaluated and not from the routine's
        // own body.
        IEnumerator Bad() { yield return Wait.Until(() => throw new InvalidOperationException("broken condition")); }
        IEnumerator Good() { while (true) { steps++; yield return null; } }
        var bad = host.StartCoroutine(Bad());
        host.StartCoroutine(Good());

        world.RunFrames(2);
        Assert.False(bad.IsRunning);
        Assert.IsType<InvalidOperationException>(bad.Fault);
        // The healthy routine takes its first step inside StartCoroutine and one more in each of
        // the two frames: 1 + 2 = 3. A lower count would mean that the failure had held it up.
        Assert.Equal(3, steps);
    }

    [Fact]
    public void A_routine_that_stops_itself_and_finishes_is_not_reported_as_failed()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var host = new GameObject("self-stopper").AddComponent<Host>();
            // The body reads this variable, which is assigned only when StartCoroutine returns.
            // The first yield matters: without it the body would run on while the variable is
            // still null.
            Routine? self = null;
            IEnumerator Body()
            {
                yield return null;
                host.StopCoroutine(self);
            }
            self = host.StartCoroutine(Body());
            world.RunFrames(1);
            Assert.False(self.IsRunning);
            Assert.Null(self.Fault);
            // The log is checked as well as Fault, since an error naming the host would mark a
            // normal stop as a failure.
            Assert.False(sink.Contains(LogLevel.Error, "self-stopper"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Delayed_destroy_of_a_transform_is_refused_at_the_call_and_frames_go_on()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var go = new GameObject("t");
        // The refusal has to come from the call itself, where the caller can see it. The frames
        // below run past the 0.01 s delay to show that nothing was queued.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(go.transform, 0.01f));
        world.RunFrames(3);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_object_cannot_be_moved_back_into_the_scene()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        // DestroyImmediate takes effect without a frame, so the checks below can follow directly.
        EngineObject.DestroyImmediate(child);

        Assert.Throws<InvalidOperationException>(() => child.transform.SetParent(null));
        Assert.DoesNotContain(child, world.RootObjects);
        Assert.Null(world.Find("child"));

        var other = new GameObject("other");
        EngineObject.DestroyImmediate(parent);
        // The opposite direction: a live object cannot be put under a destroyed parent, and after
        // the refusal it must still be a root.
        Assert.Throws<InvalidOperationException>(() => other.transform.SetParent(parent.transform));
        Assert.Contains(other, world.RootObjects);
    }
}
