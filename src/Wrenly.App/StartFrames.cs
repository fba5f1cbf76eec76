using System.Diagnostics;
using Wrenly.Engine.Diagnostics;

namespace Wrenly.App;

/// <summary>
/// Times the frames of a run: how the first 300 (while .NET still compiles and tiers up) compare with the steady
/// frames after them, and what the garbage collector did. One log line when the run ends.
/// </summary>
internal sealed class StartFrames
{
    public const int WarmFrames = 300;
    private const int Kept = 2 * WarmFrames;

    private readonly double[] _ms = new double[Kept];
    private readonly long _pauseAtStart = (long)GC.GetTotalPauseDuration().TotalMicroseconds;
    private int _count;
    private long _started;

    public void Begin() => _started = Stopwatch.GetTimestamp();

    public void End()
    {
        if (_count < Kept) _ms[_count++] = Stopwatch.GetElapsedTime(_started).TotalMilliseconds;
    }

    public void Report(int frames)
    {
        var pauseMs = ((long)GC.GetTotalPauseDuration().TotalMicroseconds - _pauseAtStart) / 1000.0;
        var gc = $"garbage collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (gen 0/1/2), {pauseMs:0.0} ms paused";
        if (_count < Kept)
        {
            Log.Info("{0} frames; {1}", frames, gc);
            return;
        }
        var steady = _ms[WarmFrames..].Order().ToArray();
        var median = steady[steady.Length / 2];
        // frame 0 runs the start of the managers and scripts: it is the start path, reported on its own
        var worst = _ms.Take(WarmFrames).Select((ms, i) => (ms, i)).Skip(1).MaxBy(f => f.ms);
        Log.Info("{0} frames; steady frame {1:0.000} ms (median of frames {2}-{3}); frame 0 (the start of managers and scripts) {4:0.0} ms; longest of frames 1-{8}: frame {5}, {6:0.000} ms = {7:0.0}x steady; {9}",
            frames, median, WarmFrames, Kept, _ms[0], worst.i, worst.ms, worst.ms / median, WarmFrames - 1, gc);
    }
}
