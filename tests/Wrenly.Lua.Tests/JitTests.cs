using Wrenly.Lua.Native;

namespace Wrenly.Lua.Tests;

public class JitTests : IDisposable
{
    private const string OffWarning = "its compiler is off";
    private readonly MemoryLuaLog _sink = new();
    private readonly LuaState _lua;

    public JitTests() => _lua = new(openNativeModules: true, _sink);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Compiler_is_on_with_room_for_machine_code_in_this_process()
    {
        Assert.True(LuaJitPreload.IsMapped(), "libluajit should be preloaded into the test host (tests/luajit.runsettings)");
        Assert.True(_lua.JitEnabled);
        // Preloaded, about half of the ±1 GB window is free; loaded late it was a few MB.
        Assert.InRange(CodeSpace.FreeNearLuaJit(), 512L << 20, 2L << 30);
        // a hot loop compiles into a trace that runs
        Assert.Equal([true, 500500.0], _lua.DoString("""
            local s = 0
            for i = 1, 1000 do s = s + i end
            return (jit.status()), s
            """));
    }

    // The guard is the one handler in LuaJIT's "trace" slot; a failed placement is simulated by calling it with
    // the abort code LuaJIT would pass.
    private const string CallGuardWithMcodeFailure = """
        local code
        for i, text in pairs(require("jit.vmdef").traceerr) do
          if text == "failed to allocate mcode memory" then code = i end
        end
        local guard
        for _, f in pairs(debug.getregistry()._VMEVENTS) do guard = f end
        guard("abort", 1, nil, 0, code, "")
        guard("abort", 2, nil, 0, code, "")
        """;

    [Fact]
    public void Guard_turns_the_compiler_off_on_a_failed_placement_and_says_so_once()
    {
        _lua.DoString(CallGuardWithMcodeFailure);
        Assert.False(_lua.JitEnabled);
        Assert.Single(_sink.Entries, e => e.Level == LuaLogLevel.Warning && e.Message.Contains(OffWarning, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scripts_trace_handler_is_called_from_the_guard_instead_of_replacing_it()
    {
        var r = _lua.DoString($$"""
            local seen = {}
            local function mine(what) seen[what] = (seen[what] or 0) + 1 end
            jit.attach(mine, "trace")
            local slot = 0
            for _, f in pairs(debug.getregistry()._VMEVENTS) do
              if f == mine then slot = slot + 1 end
            end
            local s = 0
            for i = 1, 1000 do s = s + i end
            local compiled = seen.stop or 0
            {{CallGuardWithMcodeFailure}}
            local aborts = seen.abort or 0
            jit.attach(mine)
            seen = {}
            jit.on()
            for i = 1, 1000 do s = s + i * 2 end
            return slot, compiled, aborts, next(seen) == nil, (jit.status())
            """);
        // never in the slot itself; sees the compiled trace and both aborts; detached, sees nothing more
        Assert.Equal([0.0, 1.0, 2.0, true, true], r);
    }

    [Fact]
    public void Other_events_still_attach_directly()
    {
        var r = _lua.DoString("""
            local n = 0
            local function rec() n = n + 1 end
            jit.attach(rec, "record")
            local s = 0
            for i = 1, 1000 do s = s + i end
            jit.attach(rec)
            return n > 0
            """);
        Assert.Equal([true], r);
    }
}
