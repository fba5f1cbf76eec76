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
