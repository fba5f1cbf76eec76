using System.Diagnostics;

namespace Wrenly.Engine.Time;

/// <summary>Monotonic source of real seconds. The engine reads nothing else for time.</summary>
public interface IClock
{
    /// <summary>Real seconds since the clock was created.</summary>
    double Now { get; }
}

/// <summary>Wall clock used on the desktop.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>Clock that moves only when told to; headless runs and tests advance it by a chosen step.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    /// <summary>The step that a headless frame loop advances by per frame.</summary>
    public double FrameStep { get; set; } = 1.0 / 60.0;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "a clock cannot go back");
        Now += seconds;
    }
}
