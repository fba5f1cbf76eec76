/*
 * Checks when coroutines resume, what they can wait for and what ends them, by running a world
 * frame by frame on a hand-stepped clock. Each test creates its world before any object, because
 * objects are constructed without naming a world, and disposes it on leaving. Routine bodies are
 * local iterators that append marks to a list or raise counters, so the order and frame of each
 * resume can be read off afterwards. StartCoroutine runs a body up to its first yield before
 * returning, so that step counts in the expected numbers.
 */
using System.Collections;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Routines;

namespace Wrenly.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing to Behaviour; it is there to own routines, so the log holds the routines' marks
    /// alone.
    /// </summary>
    private sealed class Host : Behaviour { }

    private sealed class FakeRequest : IAsyncRequest
    {
        /// <summary>
        /// Set by the test, so the request finishes between two chosen frames.
        /// </summary>
        public bool isDone { get; set; }
    }

    /// <summary>Runs frames until the journal gets the mark, returning the frame count at which it appeared.</summary>
    private static int FrameOf(World world, List<string> journal, string mark, int max = 1000)
    {
        // The check comes before the frame, so a mark already present costs no frame and the
        // result is the count of the frame that wrote it. The limit turns a routine that never
        // resumes into a failure instead of an endless loop.
        for (var i = 0; i < max; i++)
        {
            if (journal.Contains(mark)) return world.Time.FrameCount;
            world.RunFrames(1);
        }
        throw new Xunit.Sdk.XunitException($"{mark} never happened");
    }

    [Fact]
    public void First_step_runs_at_once_and_next_frame_waits_resume_after_update()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var log = new List<string>();
        var host = new GameObject("h").AddProbe(log, "h");
        IEnumerator Body()
        {
            log.Add("r.first");
            yield return null;
            log.Add("r.second");
            yield return Wait.EndOfFrame;
            log.Add("r.endOfFrame");
        }
        host.StartCoroutine(Body());
        Assert.Equal(["h.Awake", "h.OnEnable", "r.first"], log);
        log.Clear();
        // One frame carries both remaining steps: the null yield resumes between Update and
        // LateUpdate, and the end-of-frame wait begun there finishes after LateUpdate of the same
        // frame.
        world.RunFrames(1);
        Assert.Equal(["h.Start", "h.Update", "r.second", "h.LateUpdate", "r.endOfFrame"], log.Where(e => !e.Contains("Fixed")).ToList());
    }

    [Theory]
    [InlineData(1.0f, 1.0f, 60)]   // game seconds at normal speed
    [InlineData(0.5f, 0.5f, 60)]   // half speed: half a game second takes a real second
    public void Game_seconds_follow_the_time_scale(float wait, float scale, int expectedFrames)
    {
        var (world, _) = TestWorld.Create(frameStep: 1.0 / 60.0);
        using var _w = world;
        world.Time.TimeScale = scale;
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(Body());
        IEnumerator Body() { yield return new WaitForSeconds(wait); log.Add("done"); }
        var frame = FrameOf(world, log, "done");
        // Both rows need 60 frames: 1 / (1/60) and 0.5 / (0.5/60). The extra frame allows for
        // rounding, when the summed steps land just under the wait.
        Assert.InRange(frame, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Real_seconds_ignore_a_paused_game()
    {
        var (world, _) = TestWorld.Create(frameStep: 0.1);
        using var _w = world;
        world.Time.TimeScale = 0f;
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(Real());
        host.StartCoroutine(Game());
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); log.Add("real"); }
        IEnumerator Game() { yield return new WaitForSeconds(0.1f); log.Add("game"); }
        // Five frames of 0.1 s make 0.5 real seconds, although the scale of 0 keeps game time
        // still.
        Assert.Equal(5, FrameOf(world, log, "real"));
        // Two more real seconds add no game time, so the 0.1 s game wait stays pending until the
        // scale is raised.
        world.RunFrames(20);
        Assert.DoesNotContain("game", log);
        world.Time.TimeScale = 1f;
        world.RunFrames(2);
        Assert.Contains("game", log);
    }

    [Fact]
    public void Conditions_requests_and_nested_routines_are_waited_for()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        var flag = false;
        var request = new FakeRequest();
        IEnumerator Inner() { log.Add("inner.start"); yield return null; yield return null; log.Add("inner.end"); }
        IEnumerator Other() { yield return null; yield return null; yield return null; log.Add("other.end"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("cond");
            yield return request;
            log.Add("request");
            yield return Inner();
            log.Add("after.inner");
            yield return host.StartCoroutine(Other());
            log.Add("after.other");
        }
        // Frames 1 to 3 find the flag down, frame 4 passes the condition, 5 and 6 find the request
        // unfinished and 7 sees it done. Outer goes on to Inner's first step within that same
        // frame.
        host.StartCoroutine(Outer());
        world.RunFrames(3);
        Assert.Empty(log);
        flag = true;
        world.RunFrames(1);
        Assert.Equal(["cond"], log);
        world.RunFrames(2);
        request.isDone = true;
        world.RunFrames(1);
        Assert.Equal(["cond", "request", "inner.start"], log);
        // Inner has two null yields left and Other has three, so ten frames are enough to finish
        // both.
        world.RunFrames(10);
        Assert.Equal(["cond", "request", "inner.start", "inner.end", "after.inner", "other.end", "after.other"], log);
    }

    [Fact]
    public void Stopping_or_destroying_the_owner_ends_routines_and_an_exception_ends_only_its_own()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var sink = new MemoryLogSink();
        // The log's sinks are shared by the whole process, so the finally block has to take this
        // one out even when an assertion fails.
        Log.AddSink(sink);
        try
        {
            var ticks = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0, ["d"] = 0 };
            IEnumerator Count(string key, bool fail = false)
            {
                // The loop has no end of its own: a stop, the owner's destruction or the exception
                // has to end it.
                while (true)
                {
                    ticks[key]++;
                    if (fail && ticks[key] == 2) throw new InvalidOperationException("routine-fault-marker");
                    yield return null;
                }
            }
            var h1 = new GameObject("h1").AddComponent<Host>();
            var h2 = new GameObject("h2").AddComponent<Host>();
            var ra = h1.StartCoroutine(Count("a"));
            h1.StartCoroutine(Count("b", fail: true));
            h2.StartCoroutine(Count("c"));
            var rd = h2.StartCoroutine(Count("d"));
            // After these two frames a, c and d stand at 3, the first step plus two, and b at 2.
            // Stopping d now freezes it at 3, while c goes on for five more frames to 8.
            world.RunFrames(2);
            h2.StopCoroutine(rd);
            EngineObject.Destroy(h1.gameObject);
            world.RunFrames(5);

            Assert.Equal(4, ticks["a"]);  // first step + frames 1 to 3: the object goes at the end of frame 3
            Assert.Equal(2, ticks["b"]);  // threw on its second step
            Assert.Equal(8, ticks["c"]);  // untouched
            Assert.Equal(3, ticks["d"]);
            Assert.False(ra.IsRunning);
            Assert.True(sink.Contains(LogLevel.Error, "routine-fault-marker"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
