/*
 * Checks the animator's state machine: conditions, triggers, exit times, cross-fades and the order
 * of state callbacks. Most tests use Setup, which parses one JSON controller, hangs a Journal on
 * each state and returns a world that advances 0.1 s per frame. They set parameters, run a counted
 * number of frames, then look at the current state, the animated height and the journal. The last
 * test builds its own small controller in code to study exit times on a looping clip.
 */
using Wrenly.Engine.Animation;
using Wrenly.Engine.Tests.Core;

namespace Wrenly.Engine.Tests.Animation;

public class AnimatorTests
{
    private sealed class Journal : StateMachineBehaviour
    {
        public required List<string> Log;
        public required string Tag;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add(Tag + ".enter");
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add(Tag + ".exit");
    }

    /// <summary>
    /// Idle, Blink and Wave each hold a constant height of 0, 10 and 100, so localPosition.y tells
    /// which state is playing and, during a fade, how far it has come. Run has no curves and is
    /// recognised by name.
    /// </summary>
    private const string Controller = """
        { "name": "Bird",
          "parameters": [ { "name": "blink", "type": "Int" }, { "name": "happy", "type": "Bool" },
                          { "name": "wave", "type": "Trigger" }, { "name": "speed", "type": "Float", "default": 0.5 } ],
          "entry": "Idle",
          "states": [
            { "name": "Idle", "clip": { "name": "idle", "wrapMode": "Loop", "curves": [ { "property": "localPosition.y", "keys": [[0, 0], [1, 0]] } ] } },
            { "name": "Blink", "clip": { "name": "blink", "curves": [ { "property": "localPosition.y", "keys": [[0, 10], [0.5, 10]] } ] } },
            { "name": "Wave", "clip": { "name": "wave", "curves": [ { "property": "localPosition.y", "keys": [[0, 100], [1, 100]] } ] } },
            { "name": "Run", "clip": { "name": "run", "length": 1 } }
          ],
          "transitions": [
            { "from": "Idle", "to": "Blink", "conditions": [ { "parameter": "blink", "mode": "Equals", "threshold": 1 } ] },
            { "from": "Blink", "to": "Idle", "hasExitTime": true, "exitTime": 1 },
            { "from": "Any", "to": "Wave", "duration": 0.4, "conditions": [ { "parameter": "wave", "mode": "If" } ] },
            { "from": "Wave", "to": "Idle", "hasExitTime": true, "exitTime": 1 },
            { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "happy", "mode": "If" }, { "parameter": "speed", "mode": "Greater", "threshold": 1 } ] }
          ] }
        """;

    private static (World, Animator, List<string>) Setup()
    {
        var (world, _) = TestWorld.Create(0.1);
        var c = AnimatorController.Parse(Controller, "Bird.controller.json");
        var log = new List<string>();
        // Behaviours are added before the controller is given to the animator. The factories share
        // one log, so the entries of different states keep their order in time.
        foreach (var s in c.states)
        {
            var tag = s.name;
            s.behaviours.Add(new BehaviourData { factory = () => new Journal { Log = log, Tag = tag } });
        }
        var go = new GameObject("bird");
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return (world, a, log);
    }

    private static string State(Animator a) => a.GetCurrentAnimatorStateInfo(0).name;

    [Fact]
    public void Integer_condition_and_exit_time_go_there_and_back_with_enter_before_exit()
    {
        var (world, a, log) = Setup();
        using var _w = world;
        world.RunFrames(2);
        Assert.Equal("Idle", State(a));
        Assert.Equal(0.5f, a.GetFloat("speed"));
        a.SetInteger("blink", 1);
        world.RunFrames(1);
        Assert.Equal("Blink", State(a));
        Assert.Equal(10f, a.transform.localPosition.Y);
        // Cleared while Blink plays, so that Idle does not lead straight back to Blink once it is
        // reached again.
        a.SetInteger("blink", 0);
        // Blink lasts 0.5 s and an exit time of 1 means one whole pass. After four more frames 0.4
        // s have played, which is not enough; the fifth reaches it.
        world.RunFrames(4);
        Assert.Equal("Blink", State(a));
        world.RunFrames(1);   // 0.5 s played: the exit time is reached
        Assert.Equal("Idle", State(a));
        // The new state is entered before the old one is left, in both directions.
        Assert.Equal(["Idle.enter", "Blink.enter", "Idle.exit", "Idle.enter", "Blink.exit"], log);
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition_and_a_cross_fade_blends_then_exits_the_old_state()
    {
        var (world, a, log) = Setup();
        using var _w = world;
        world.RunFrames(1);
        a.SetTrigger("wave");
        world.RunFrames(1);
        Assert.True(a.isInTransition);
        // GetBool reads a trigger as well. It is false as soon as the transition has started, so
        // one SetTrigger cannot start a second one.
        Assert.False(a.GetBool("wave"));
        Assert.Equal(0f, a.transform.localPosition.Y);   // weight 0 on the frame it starts
        world.RunFrames(2);
        // The fade takes 0.4 s, so two frames after its start the weight is 0.2 / 0.4 = 0.5 and
        // the height lies halfway between 0 and 100.
        Assert.Equal(50f, a.transform.localPosition.Y, 2);
        world.RunFrames(2);
        Assert.False(a.isInTransition);
        Assert.Equal("Wave", State(a));
        Assert.Equal(100f, a.transform.localPosition.Y);
        // Idle.exit comes after Wave.enter, as with a change that has no fade.
        Assert.Equal(["Idle.enter", "Wave.enter", "Idle.exit"], log);
    }

    [Theory]
    [InlineData(true, 2f, "Run")]
    [InlineData(true, 1f, "Idle")]
    [InlineData(false, 2f, "Idle")]
    public void Every_condition_of_a_transition_must_hold(bool happy, float speed, string expected)
    {
        var (world, a, _) = Setup();
        using var _w = world;
        // Run needs happy and a speed above 1. The comparison is strict: a speed of exactly 1
        // stays in Idle, and so does a speed of 2 without happy.
        a.SetBool("happy", happy);
        a.SetFloat("speed", speed);
        world.RunFrames(2);
        Assert.Equal(expected, State(a));
    }

    [Fact]
    public void An_unknown_parameter_is_ignored_and_an_animator_copy_starts_from_the_defaults()
    {
        var (world, a, _) = Setup();
        using var _w = world;
        a.SetInteger("nope", 3);
        // An unknown name neither throws nor stores the 3; reading it gives 0.
        Assert.Equal(0, a.GetInteger("nope"));
        a.SetFloat("speed", 9);
        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<Animator>()!;
        Assert.Same(a.runtimeAnimatorController, copy.runtimeAnimatorController);
        // The copy shares the controller object but not the parameter values: it shows the default
        // 0.5, not the 9 set on the source.
        Assert.Equal(0.5f, copy.GetFloat("speed"));
    }

    [Theory]
    [InlineData(0.3, 0.6)]   // asked before the exit point: leaves there
    [InlineData(0.7, 0.8)]   // asked after it, still in the pass: leaves on the next frame
    [InlineData(1.1, 1.6)]   // asked early in the second pass: waits for its exit point
    public void Below_one_pass_a_looping_state_leaves_from_its_exit_point_to_the_end_of_each_pass(double askAt, double leftAt)
    {
        var (world, _) = TestWorld.Create(0.1);
        using var _w = world;
        var c = new AnimatorController();
        c.AddParameter("go", AnimatorControllerParameterType.Bool);
        // No entry state is named here, so the test relies on the first state added being the one
        // that starts.
        c.AddState("Loop", new AnimationClip { name = "loop", wrapMode = WrapMode.Loop, length = 1 });
        c.AddState("Next");
        var t = c.AddTransition("Loop", "Next");
        t.hasExitTime = true;
        t.exitTime = 0.6f;
        t.conditions.Add(new AnimatorCondition { parameter = "go", mode = AnimatorConditionMode.If });
        var a = new GameObject("x").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        var frames = 0;
        // The state is asked for before the first frame has run, so that query has to work then
        // too. The limit of 30 frames ends the test with a mismatch if the transition never
        // happens.
        for (; frames < 30 && a.GetCurrentAnimatorStateInfo(0).name != "Next"; frames++)
        {
            // The state starts on the first frame; it has played (frames × 0.1) s at the end of a frame.
            if (Math.Abs(frames * 0.1 - askAt) < 1e-6) a.SetBool("go", true);
            world.RunFrames(1);
        }
        Assert.Equal(leftAt, frames * 0.1, 6);
    }
}
