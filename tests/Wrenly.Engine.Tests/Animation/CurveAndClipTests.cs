/*
 * Checks animation in two layers. The first tests work on curves and clips alone: sampling between
 * keys, mapping play time into a clip, and collecting the events passed over by a time step. The
 * last two build a world with an Animator, step it by a known frame time, and compare objects and
 * a recording component with values worked out from the keys. The nested Marker is the target
 * there: curves write its field, and events call its methods, which append to a list in call
 * order.
 */
using System.Numerics;
using Wrenly.Engine.Animation;
using Wrenly.Engine.Tests.Core;

namespace Wrenly.Engine.Tests.Animation;

public class CurveAndClipTests
{
    /// <summary>
    /// The keys form a trapezoid: 0 to 10, flat, then back to 0. Outside the keys the nearest end
    /// value holds. A Step value changes exactly on its key, so 0.99 still gives 0 and 1 gives 10.
    /// The Smooth numbers match a cubic Hermite with slope 0 at the first key and slope 5 at the
    /// second, (10 - 0) / (2 - 0): halfway that is 5 - 0.125 * 5 = 4.375, not the linear 5.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 10f)]
    [InlineData(CurveInterpolation.Linear, 3f, 0f)]
    [InlineData(CurveInterpolation.Linear, 9f, 0f)]
    [InlineData(CurveInterpolation.Step, 0.99f, 0f)]
    [InlineData(CurveInterpolation.Step, 1f, 10f)]
    [InlineData(CurveInterpolation.Step, 1.99f, 10f)]
    [InlineData(CurveInterpolation.Smooth, 0.5f, 4.375f)]
    [InlineData(CurveInterpolation.Smooth, 1f, 10f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 1.328125f)]
    public void Curves_sample_between_and_beyond_their_keys(CurveInterpolation mode, float t, float expected)
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(2, 10), new Keyframe(3, 0)) { interpolation = mode };
        Assert.Equal(expected, c.Evaluate(t), 3);
    }

    /// <summary>
    /// The clip lasts 2 s. Loop at exactly 4.0 gives the end of a pass, 2, and not the start of the
    /// next. PingPong has a period of 4 s: 2.5 is half a second into the way back, so 2 - 0.5 =
    /// 1.5, while 4.5 is forward again at 0.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 2.5, 2f)]
    [InlineData(WrapMode.ClampForever, 7.0, 2f)]
    [InlineData(WrapMode.Loop, 2.5, 0.5f)]
    [InlineData(WrapMode.Loop, 4.0, 2f)]
    [InlineData(WrapMode.PingPong, 2.5, 1.5f)]
    [InlineData(WrapMode.PingPong, 4.5, 0.5f)]
    public void Wrap_modes_map_play_time_into_the_clip(WrapMode mode, double playTime, float local)
    {
        var clip = new AnimationClip { wrapMode = mode, length = 2f };
        Assert.Equal(local, clip.LocalTime(playTime), 4);
    }

    /// <summary>
    /// Feeds the steps to one clip in order, as successive frames would, and gathers the names in
    /// the order the callback receives them.
    /// </summary>
    private static List<string> Events(AnimationClip clip, params (double From, double To, bool Start)[] steps)
    {
        var got = new List<string>();
        foreach (var (from, to, start) in steps) clip.CollectEvents(from, to, start, e => got.Add(e.functionName));
        return got;
    }

    /// <summary>
    /// A step covers the times after From up to and including To, so an event on the border of two
    /// steps belongs to the earlier one. PingPong passes the events in reverse on the way back:
    /// play times 0.25, 0.75, 1.25, 1.75 give a b b a, and 2.25 adds another a.
    /// </summary>
    [Theory]
    // A 1-second loop with events at 0.25 ("a") and 0.75 ("b").
    [InlineData(WrapMode.Loop, "0,0.2,s 0.2,0.25 0.25,0.3", "a")]
    [InlineData(WrapMode.Loop, "0,2.6,s", "a b a b a")]
    [InlineData(WrapMode.Once, "0,2.6,s", "a b")]
    [InlineData(WrapMode.PingPong, "0,1.9,s", "a b b a")]
    [InlineData(WrapMode.PingPong, "0,2.3,s", "a b b a a")]
    [InlineData(WrapMode.Loop, "0.1,0.2 0.2,0.3 0.3,0.74 0.74,0.75 0.75,0.76", "a b")]
    public void Events_fire_once_at_their_time_also_when_a_frame_jumps_over_them(WrapMode mode, string steps, string expected)
    {
        var clip = new AnimationClip { wrapMode = mode, length = 1f };
        // Added latest first, so the expected strings also prove that events come out by time and
        // not by insertion.
        clip.AddEvent(new AnimationEvent { time = 0.75f, functionName = "b" });
        clip.AddEvent(new AnimationEvent { time = 0.25f, functionName = "a" });
        // Steps are split by spaces and their fields by commas; a third field marks the step that
        // begins the state.
        var parsed = steps.Split(' ').Select(s => s.Split(',')).Select(p => (double.Parse(p[0]), double.Parse(p[1]), p.Length > 2)).ToArray();
        Assert.Equal(expected, string.Join(' ', Events(clip, parsed)));
    }

    /// <summary>
    /// Since a step leaves out its own From, an event at time 0 would be missed without the start
    /// flag, which makes the first step include it.
    /// </summary>
    [Fact]
    public void An_event_at_the_start_fires_on_the_first_step_only_when_the_state_begins()
    {
        var clip = new AnimationClip { wrapMode = WrapMode.Loop, length = 1f };
        clip.AddEvent(new AnimationEvent { time = 0f, functionName = "z" });
        Assert.Equal("z", string.Join(' ', Events(clip, (0, 0.1, true), (0.1, 0.9, false))));
        // The next pass's start is the previous pass's end, delivered once.
        Assert.Equal("z", string.Join(' ', Events(clip, (0.9, 1.0, false), (1.0, 1.1, false))));
    }

    private const string ClipJson = """
        { "name": "Wave", "wrapMode": "Loop",
          "curves": [
            { "path": "Wing", "property": "localEulerAngles.z", "keys": [[0, 0], [0.5, 40], [1, 0]] },
            { "path": "", "property": "color.a", "interpolation": "Step", "keys": [[0, 1], [0.5, 0.5]] },
            { "path": "Wing", "property": "active", "keys": [[0, 1], [0.8, 0]] },
            { "path": "", "property": "Marker.level", "keys": [[0, 0], [1, 10]] }
          ],
          "events": [ { "time": 0.5, "function": "Said", "string": "hi", "int": 3, "float": 1.5 } ] }
        """;

    public sealed class Marker : Behaviour
    {
        public float level;
        public readonly List<string> heard = [];
        public void Said(AnimationEvent e) => heard.Add($"{e.clipName}:{e.stringParameter}:{e.intParameter}:{e.floatParameter}");
        public void Plain() => heard.Add("plain");
        public void Number(int n) => heard.Add("n" + n);
    }

    [Fact]
    public void A_clip_from_data_animates_transform_colour_active_state_and_fields_of_the_tree()
    {
        // Names the world a second time because a deconstructed tuple cannot itself be declared
        // with using.
        var (world, _) = TestWorld.Create(0.1);
        using var _w = world;
        // Registered before the animator runs, so that the property "Marker.level" can be resolved
        // to this type.
        Wrenly.Engine.Resources.ComponentTypes.Register(typeof(Marker));
        var clip = AnimationClip.Parse(ClipJson, "Wave.anim.json");
        // The data gives no length; it comes from the latest key, at 1 s.
        Assert.Equal(1f, clip.length);
        var root = world.CreateObject("Bird", null, ui: true);
        var image = root.AddComponent<Wrenly.Engine.UI.Image>();
        var marker = root.AddComponent<Marker>();
        var wing = world.CreateObject("Wing", root.transform);
        var controller = new AnimatorController();
        controller.AddState("Wave", clip);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;

        world.RunFrames(3);   // 0.3 s of game time: animator started on the first frame
        // 0.3 s is 60% of the way from 0 to 40 degrees. The checks fall between key times, so
        // rounding in the summed frame times cannot change a result.
        Assert.Equal(24f, wing.transform.localEulerAngles.Z, 2);
        Assert.Equal(1f, image.color.a);
        Assert.Equal(3f, marker.level, 3);
        world.RunFrames(3);
        Assert.Equal(0.5f, image.color.a);
        // The event at 0.5 s was passed during the second three frames and delivered once, with
        // the clip's own name.
        Assert.Equal(["Wave:hi:3:1.5"], marker.heard);
        world.RunFrames(3);
        Assert.False(wing.activeSelf);
        world.RunFrames(2);   // into the second pass
        Assert.True(wing.activeSelf);
        Assert.Equal(1f, image.color.a);
    }

    [Fact]
    public void Events_reach_methods_with_no_parameter_or_the_event_s_number()
    {
        var (world, _) = TestWorld.Create(0.5);
        using var _w = world;
        var clip = new AnimationClip { length = 1f };
        clip.AddEvent(new AnimationEvent { time = 0.2f, functionName = "Plain" });
        clip.AddEvent(new AnimationEvent { time = 0.3f, functionName = "Number", intParameter = 7 });
        var go = new GameObject("x");
        var m = go.AddComponent<Marker>();
        var controller = new AnimatorController();
        controller.AddState("s", clip);
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        // Four frames make 2 s, twice the clip, yet the default wrap mode gives one delivery per
        // event. Both events lie inside the first 0.5 s step and still arrive in time order.
        world.RunFrames(4);
        Assert.Equal(["plain", "n7"], m.heard);
    }
}
