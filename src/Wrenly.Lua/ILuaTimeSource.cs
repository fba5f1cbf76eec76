using Wrenly.Engine.Time;

namespace Wrenly.Lua;

/// <summary>The per-frame time values that the looper hands to scripts.</summary>
public interface ILuaTimeSource
{
    /// <summary>Scaled seconds since start-up, as of the current frame.</summary>
    double Time { get; }
    float DeltaTime { get; }
    double UnscaledTime { get; }
    float UnscaledDeltaTime { get; }
    double RealtimeSinceStartup { get; }
    int FrameCount { get; }
    float FixedDeltaTime { get; }
}

/// <summary>The engine's frame time as the looper's time source.</summary>
public sealed class GameTimeSource(GameTime time) : ILuaTimeSource
{
    public double Time => time.Time;
    public float DeltaTime => time.DeltaTime;
    public double UnscaledTime => time.UnscaledTime;
    public float UnscaledDeltaTime => time.UnscaledDeltaTime;
    public double RealtimeSinceStartup => time.RealtimeSinceStartup;
    public int FrameCount => time.FrameCount;
    public float FixedDeltaTime => time.FixedDeltaTime;
}
