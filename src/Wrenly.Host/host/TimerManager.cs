/*
 * Runs a list of timer targets from one repeating coroutine. Start launches the loop, each turn of
 * which calls Run and then waits for the interval. Removing, stopping and resuming only set flags
 * on a TimerInfo; Run reads them and is where flagged entries leave the list.
 */
using System.Collections;
using Wrenly.Engine.Routines;

namespace Wrenly.Host;

/// <summary>Implemented by objects that a timer calls every interval.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

public sealed class TimerInfo(string className, object target)
{
    public long tick;
    public bool stop;
    public bool delete;
    public object target = target;
    public string className = className;
}

/// <summary>Calls the registered timer targets every interval (one second by default), starting at once.</summary>
public sealed class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = [];
    private Routine? _timer;

    public float Interval { get => interval; set => interval = value; }
    public IReadOnlyList<TimerInfo> Events => objects;

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    public void StartTimer(float value)
    {
        interval = value;
        StopTimer();
        // The old routine is stopped first, since two running loops would call each target twice
        // per interval.
        _timer = StartCoroutine(Repeat());
    }

    private IEnumerator Repeat()
    {
        while (true)
        {
            Run();
            // A new wait is built each turn, so a changed Interval counts from the next wait, not
            // the one in progress.
            yield return new WaitForSeconds(interval);
        }
    }

    public void StopTimer()
    {
        StopCoroutine(_timer);
        _timer = null;
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        // The entry stays listed until Run purges it, so ResumeTimerEvent can still bring it back
        // before then.
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    /// <summary>Brings back a removed event; a stopped one stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = false;
    }

    public void Run()
    {
        if (objects.Count == 0) return;
        // Looping over a copy lets TimerUpdate add events, which are first called on the next
        // pass.
        foreach (var o in objects.ToArray())
        {
            if (o.delete || o.stop) continue;
            if (o.target is ITimerBehaviour timer) timer.TimerUpdate();
            o.tick++;
        }
        // Going backwards keeps the indexes still to be visited valid after RemoveAt.
        for (var i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
