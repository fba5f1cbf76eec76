/*
 * Drives routines by hand, advancing the iterator on top of each one's stack until it yields
 * something to wait for. Start runs the first step at once; after that Resume, called at two
 * points of the frame, asks Ready whether the recorded wait is over and calls Step again.
 * IsRunning is the shared signal: stopping, finishing or failing clears it, and cleared entries
 * are swept from the list. An exception in a routine or its wait condition is stored and logged,
 * and the other routines carry on.
 */
using System.Collections;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Time;

namespace Wrenly.Engine.Routines;

/// <summary>
/// Resumes routines at the two points of the frame where they may continue: after Update (frames,
/// seconds, conditions, requests, other routines) and at the end of the frame.
/// </summary>
internal sealed class RoutineScheduler(GameTime time)
{
    private readonly List<Routine> _running = [];
    /// <summary>
    /// Snapshot walked by Resume, so that a step may start or stop routines, and so change
    /// _running, during the pass. It is a single buffer, so Resume must not be called from within a
    /// step.
    /// </summary>
    private readonly List<Routine> _scratch = [];

    public int Count => _running.Count;

    /// <summary>
    /// The body runs up to its first wait before this returns, so the routine may already have
    /// ended. An ended entry stays in the list, and in Count, until the next sweep.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _running.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// Ends the routine but leaves its entry for a later sweep. Stopping twice does nothing.
    /// </summary>
    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        End(r);
    }

    public void StopAll(Behaviour owner)
    {
        // The flag is set before removal because a pass in progress still holds these routines in
        // its snapshot and skips them by it.
        foreach (var r in _running)
            if (ReferenceEquals(r.Owner, owner)) r.IsRunning = false;
        _running.RemoveAll(static r => !r.IsRunning);
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var r in _running)
            if (ReferenceEquals(r.Owner.gameObject, go)) r.IsRunning = false;
        _running.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>Resumes every routine whose wait is over (called after Update).</summary>
    public void ResumeAfterUpdate() => Resume(endOfFrame: false);

    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        _scratch.Clear();
        _scratch.AddRange(_running);
        foreach (var r in _scratch)
        {
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed) { End(r); continue; }
            // The type test binds tighter than the comparison. A routine waiting for the end of
            // the frame is skipped after Update (false != true), and other waits are skipped at
            // the end of the frame.
            if (endOfFrame != r.Waiting is WaitForEndOfFrame) continue;
            bool ready;
            try { ready = Ready(r); }
            catch (Exception e)
            {
                // A failing wait condition ends its own routine, not the frame.
                Fail(r, e);
                continue;
            }
            if (ready) Step(r);
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// The frame test keeps a routine that yields in frame 10 waiting until frame 11, even for zero
    /// seconds. Conditions, requests and other routines have no such test and may continue within
    /// the same frame. An unknown yielded value waits like null.
    /// </summary>
    private bool Ready(Routine r) => r.Waiting switch
    {
        null or WaitForNextFrame => time.FrameCount > r.YieldFrame,
        WaitForEndOfFrame => true,
        WaitForSeconds => time.FrameCount > r.YieldFrame && time.Time >= r.WaitUntilTime,
        WaitForSecondsRealtime => time.FrameCount > r.YieldFrame && time.RealtimeSinceStartup >= r.WaitUntilTime,
        WaitUntil u => u.Condition(),
        WaitWhile w => !w.Condition(),
        IAsyncRequest q => q.isDone,
        Routine other => !other.IsRunning,
        _ => time.FrameCount > r.YieldFrame,
    };

    /// <summary>
    /// Loops because entering or leaving a nested iterator costs no frame: a nested body starts at
    /// once, and when it finishes its parent continues in the same call.
    /// </summary>
    private void Step(Routine r)
    {
        try
        {
            while (true)
            {
                if (!r.IsRunning) return;
                var top = r.Stack.Peek();
                if (!top.MoveNext())
                {
                    // The body may have stopped its own routine before finishing.
                    if (!r.IsRunning) return;
                    r.Stack.Pop();
                    if (r.Stack.Count == 0) { End(r); return; }
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested)
                {
                    r.Stack.Push(nested);
                    continue;
                }
                r.Waiting = y;
                r.YieldFrame = time.FrameCount;
                // Stored as an absolute time: yielding 2 seconds at time 5 is ready from 7 on.
                r.WaitUntilTime = y switch
                {
                    WaitForSeconds s => time.Time + s.Seconds,
                    WaitForSecondsRealtime s => time.RealtimeSinceStartup + s.Seconds,
                    _ => 0,
                };
                // A wait that is already satisfied still lets the frame go on; it is checked at the next resume point.
                return;
            }
        }
        catch (Exception e)
        {
            Fail(r, e);
        }
    }

    /// <summary>
    /// The fault is stored before End clears IsRunning, so code that sees the routine stopped can
    /// already read it.
    /// </summary>
    private static void Fail(Routine r, Exception e)
    {
        r.Fault = e;
        End(r);
        Log.Error("routine of {0} on {1} failed: {2}", r.Owner.GetType().Name, Describe(r.Owner), e.Message);
        Log.Exception(e);
    }

    private static string Describe(Behaviour b)
    {
        try { return b.transform.GetPath(); } catch (InvalidOperationException) { return "?"; }
    }

    /// <summary>
    /// Clears the flag first, then disposes from the innermost iterator outwards, so nested finally
    /// blocks run before outer ones. A failing Dispose is logged and the rest are still disposed.
    /// </summary>
    private static void End(Routine r)
    {
        r.IsRunning = false;
        while (r.Stack.Count > 0)
        {
            if (r.Stack.Pop() is IDisposable d)
            {
                try { d.Dispose(); } catch (Exception e) { Log.Exception(e); }
            }
        }
    }
}
