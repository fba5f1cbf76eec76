namespace Wrenly.Engine.Time;

/// <summary>
/// Per-frame time values derived from the engine's clock: scaled game time (pausable through
/// <see cref="TimeScale"/> = 0), unscaled frame step, real time since start-up and the frame count.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private readonly IClock _clock;
    private readonly double _startup;
    private double _lastFrameReal;
    private float _timeScale = 1f;

    public GameTime(IClock clock)
    {
        _clock = clock;
        _startup = clock.Now;
        _lastFrameReal = _startup;
    }

    public IClock Clock => _clock;

    /// <summary>Scaled seconds since start-up, as of the current frame.</summary>
    public double Time { get; private set; }
    /// <summary>Scaled seconds of the current frame (the fixed step while fixed updates run).</summary>
    public float DeltaTime { get; internal set; }
    public double UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Real seconds since start-up, read live from the clock (not frozen per frame).</summary>
    public double RealtimeSinceStartup => _clock.Now - _startup;
    public int FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Scaled time of the fixed-step simulation; trails <see cref="Time"/> by less than one step.</summary>
    public double FixedTime { get; internal set; }
    /// <summary>A frame step longer than this is cut (a stall does not run hundreds of fixed steps).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more");
            _timeScale = value;
        }
    }

    /// <summary>Starts a new frame: reads the clock once and derives every per-frame value from it.</summary>
    internal void BeginFrame()
    {
        var now = _clock.Now;
        var step = (float)Math.Min(now - _lastFrameReal, MaximumDeltaTime);
        if (FrameCount == 0) step = Math.Max(step, 0f);
        _lastFrameReal = now;
        UnscaledDeltaTime = step;
        UnscaledTime = now - _startup;
        DeltaTime = step * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
