/*
 * Checks the two adapters between the Lua VM and the host, one for log lines and one for frame
 * time. The first test runs a script and a looper update, then reads what reached a sink added to
 * the shared log. The second runs a world on a manual clock and compares the time source with it
 * value by value.
 */
using Wrenly.Engine.Time;
using Wrenly.Host.LuaBridge;
using Wrenly.Lua;

namespace Wrenly.Host.Tests.LuaBridge;

public class LuaEngineAdapterTests
{
    [Fact]
    public void The_vms_lines_reach_the_host_log_at_their_level_with_their_text()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            using var lua = new LuaState(openNativeModules: false, EngineLuaLog.Instance);
            // Declared after the VM, so it is disposed first and does not outlive the state it was
            // built on.
            using var looper = new LuaLooper(lua, new GameTimeSource(new World(new ManualClock()).Time));
            lua.DoString("print('adapter says hello', 3) UpdateBeat:Add(function() error('beat broke') end)");
            Assert.Null(lua.CallFunction("AdapterProbe.Missing"));
            // The handler's error is raised inside this call and has to end up as a log entry; if
            // it escaped as an exception, the asserts below would not be reached.
            looper.OnUpdate();

            Assert.Single(sink.Entries, e => e.Level == LogLevel.Info && e.Message == "adapter says hello\t3");
            Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning && e.Message == "Lua function AdapterProbe.Missing not exists");
            Assert.Single(sink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("UpdateBeat: ", StringComparison.Ordinal)
                && e.Message.Contains("beat broke", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void The_looper_sees_the_worlds_frame_time()
    {
        var clock = new ManualClock { FrameStep = 0.25 };
        var world = new World(clock);
        world.Time.TimeScale = 0.5f;
        world.RunFrames(3);
        var source = new GameTimeSource(world.Time);

        Assert.Equal(world.Time.Time, source.Time);
        Assert.Equal(world.Time.DeltaTime, source.DeltaTime);
        Assert.Equal(world.Time.UnscaledTime, source.UnscaledTime);
        Assert.Equal(world.Time.UnscaledDeltaTime, source.UnscaledDeltaTime);
        Assert.Equal(world.Time.RealtimeSinceStartup, source.RealtimeSinceStartup);
        Assert.Equal(world.Time.FrameCount, source.FrameCount);
        Assert.Equal(world.Time.FixedDeltaTime, source.FixedDeltaTime);
        Assert.Equal(3, source.FrameCount);
        // A frame step of 0.25 times the scale of 0.5 gives 0.125, which a float holds exactly.
        Assert.Equal(0.125f, source.DeltaTime);
    }
}
