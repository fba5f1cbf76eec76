using Wrenly.Engine.Time;
using Wrenly.Lua;

namespace Wrenly.Host.LuaBridge;

/// <summary>The host log as the VM's log: same levels, same formatting, same sinks.</summary>
public sealed class EngineLuaLog : ILuaLog
{
    public static readonly EngineLuaLog Instance = new();

    public void Write(LuaLogLevel level, string format, object?[] args) => Log.Write(level switch
    {
        LuaLogLevel.Warning => LogLevel.Warning,
        LuaLogLevel.Error => LogLevel.Error,
        _ => LogLevel.Info,
    }, format, args);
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
