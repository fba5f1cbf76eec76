/*
 * Checks the looper that drives Lua events and coroutines from the host's frame loop. A
 * hand-driven clock replaces real time, so each test decides how many frames pass and how long
 * they are. Scripts append marks to a global log table, and the tests compare the joined marks to
 * verify both what ran and in which order. Errors raised during a frame are read from the
 * in-memory log, since they do not reach the caller as exceptions.
 */
namespace Wrenly.Lua.Tests;

public sealed class LooperTests : IDisposable
{
    private readonly MemoryLuaLog _sink = new();
    private readonly LuaState _lua;
    private readonly ManualTime _time = new();
    private readonly LuaLooper _looper;

    public LooperTests()
    {
        _lua = new LuaState(openNativeModules: false, _sink);
        _looper = new LuaLooper(_lua, _time);
        _lua.DoString("log = {} function mark(s) log[#log + 1] = s end");
    }

    public void Dispose()
    {
        // The looper works on the state, so it goes first. One test has already disposed it by
        // now, so a second Dispose must do no harm.
        _looper.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Plays one host frame. The clock moves first, so handlers see the new time; two fixed
    /// updates, the update and the late update follow. The expected logs depend on this order.
    /// </summary>
    private void Frame(double step = 0.25)
    {
        _time.Frame(step);
        for (int i = 0; i < 2; i++) _looper.OnFixedUpdate();
        _looper.OnUpdate();
        _looper.OnLateUpdate();
    }

    private string Log => string.Join(" ", ((LuaTable)_lua["log"]!).ToArray());

    [Fact]
    public void Scripts_subscribe_to_update_late_and_fixed_events_and_can_leave()
    {
        // onUpdate is global because a later chunk has to pass the same function to Remove. obj is
        // passed along with its method and arrives as self.
        _lua.DoString("""
            local frames = 0
            function onUpdate(dt, udt) frames = frames + 1 mark('u' .. frames .. ':' .. dt) end
            local obj = { name = 'late' }
            function obj.onLate(self) mark(self.name) end
            UpdateBeat:Add(onUpdate)
            LateUpdateBeat:Add(obj.onLate, obj)
            FixedUpdateBeat:Add(function(fdt) mark('f' .. fdt) end)
            """);
        Frame();
        _lua.DoString("UpdateBeat:Remove(onUpdate)");
        Frame();
        // 0.019999999552965 is the single-precision value 0.02 widened to a double and printed
        // with 14 digits. The second frame has no u mark because the handler was removed before
        // it.
        Assert.Equal("f0.019999999552965 f0.019999999552965 u1:0.25 late f0.019999999552965 f0.019999999552965 late", Log);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        _lua.DoString("""
            UpdateBeat:Add(function() error('handler broke') end)
            UpdateBeat:Add(function() mark('second') end)
            """);
        Frame();
        Assert.Equal("second", Log);
        Assert.Contains(_sink.Entries, e => e.Level == LuaLogLevel.Error && e.Message.Contains("UpdateBeat") && e.Message.Contains("handler broke"));
    }

    [Fact]
    public void Handlers_added_or_removed_during_an_event_take_effect_safely()
    {
        // The first handler removes itself and adds another while the event is running. The new
        // one must wait for the next frame: frame 1 marks only 'first', frame 2 only 'second'.
        _lua.DoString("""
            local function second() mark('second') end
            local function first() mark('first') UpdateBeat:Remove(first) UpdateBeat:Add(second) end
            UpdateBeat:Add(first)
            """);
        Frame();
        Frame();
        Assert.Equal("first second", Log);
    }

    [Fact]
    public void Coroutines_wait_game_seconds_real_seconds_and_frames()
    {
        // A coroutine runs at once up to its first wait, so g0 is marked before any frame. With
        // steps of 0.25, wait(0.5) ends in frame 2 and waitrealtime(0.75) in frame 3. step(3) also
        // ends in frame 3, and the following step() in frame 4. The fifth frame must add nothing.
        _lua.DoString("""
            coroutine.start(function() mark('g0') coroutine.wait(0.5) mark('g' .. LuaTime.frame) end)
            coroutine.start(function() coroutine.waitrealtime(0.75) mark('r' .. LuaTime.frame) end)
            coroutine.start(function() coroutine.step(3) mark('s' .. LuaTime.frame) coroutine.step() mark('s' .. LuaTime.frame) end)
            """);
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal("g0 g2 r3 s3 s4", Log);
    }

    [Fact]
    public void A_paused_game_clock_holds_game_waits_but_not_real_time_waits()
    {
        // With a scale of 0 the four frames add 1 second of real time but no game time, so only
        // the real-time wait ends. Two frames at scale 1 then supply the 0.5 game seconds still
        // owed.
        _time.TimeScale = 0;
        _lua.DoString("""
            coroutine.start(function() coroutine.wait(0.5) mark('game') end)
            coroutine.start(function() coroutine.waitrealtime(0.5) mark('real') end)
            """);
        for (int i = 0; i < 4; i++) Frame();
        Assert.Equal("real", Log);
        _time.TimeScale = 1;
        Frame();
        Frame();
        Assert.Equal("real game", Log);
    }

    [Fact]
    public void A_wait_resumes_in_a_later_frame_and_a_stopped_coroutine_never_resumes()
    {
        // Even wait(0) gives up control until a frame runs; if it carried on inside
        // coroutine.start, 'zero' would stand first in the log. The stopped coroutine is due
        // within these two frames, so its missing mark shows that the stop worked.
        _lua.DoString("""
            coroutine.start(function() coroutine.wait(0) mark('zero') end)
            stopped = coroutine.start(function() coroutine.wait(0.25) mark('never') end)
            coroutine.stop(stopped)
            UpdateBeat:Add(function() mark('frame') end)
            """);
        Frame();
        Frame();
        Assert.Equal("frame zero frame", Log);
    }

    [Fact]
    public void Waiting_outside_a_coroutine_is_an_error_and_errors_in_coroutines_are_logged()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("coroutine.wait(1)"));
        Assert.Contains("inside a coroutine", e.Message);
        // The step moves the error out of DoString and into a frame, where no script call from the
        // host is waiting to receive it. It must reach the log with its stack trace.
        _lua.DoString("coroutine.start(function() coroutine.step() error('late failure') end)");
        Frame();
        Frame();
        Assert.Contains(_sink.Entries, x => x.Level == LuaLogLevel.Error && x.Message.Contains("late failure") && x.Message.Contains("stack traceback"));
    }

    [Fact]
    public void Lua_time_shows_the_current_frame()
    {
        Frame(0.5);
        Frame(0.25);
        // Two frames of 0.5 and 0.25 give a total of 0.75, a last step of 0.25 and frame number 2.
        // Real time equals game time because the clock is not scaled.
        Assert.Equal([0.75, 0.25, 2.0, 0.75], _lua.DoString("return LuaTime.time, LuaTime.deltaTime, LuaTime.frame, LuaTime.realtime"));
    }

    [Fact]
    public void A_disposed_looper_drives_nothing()
    {
        _lua.DoString("UpdateBeat:Add(function() mark('u') end)");
        _looper.Dispose();
        Frame();
        Assert.Equal("", Log);
    }
}
