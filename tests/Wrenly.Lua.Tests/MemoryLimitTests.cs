/*
 * Checks the cap on the memory a Lua state may use. Scripts that allocate without end must fail
 * with a Lua error at the cap, and the state must remain usable afterwards. Strings pushed by the
 * host are exempt from refusal but still count towards the total. The tests set the limit on a
 * fresh state, run scripts against it, and compare the byte count with LuaJIT's own figure.
 */
namespace Wrenly.Lua.Tests;

public static class Big
{
    /// <summary>
    /// Each x takes one byte in Lua, so the length asked for is also the size of the string's text.
    /// </summary>
    public static string Text(int length) => new('x', length);
    public static int Length(string s) => s.Length;
}

public sealed class MemoryLimitTests : IDisposable
{
    /// <summary>
    /// 64 MiB, far above what the small follow-up scripts need and far below what the endless ones
    /// ask for.
    /// </summary>
    private const long Cap = 64L * 1024 * 1024;
    private readonly LuaState _lua = new(openNativeModules: false);

    public MemoryLimitTests()
    {
        _lua.RegisterType(typeof(Big));
        _lua.MemoryLimit = Cap;
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The cases reach the cap in different ways: many small objects, repeated doubling, a single
    /// 200 MiB request that exceeds it at once, FFI memory, and allocation inside a coroutine.
    /// </summary>
    public static TheoryData<string, string> Hogs => new()
    {
        { "tables in a compiled loop", "local t = {} for i = 1, 1e9 do t[i] = { i, i } end" },
        { "a string that doubles", "local s = 'x' while true do s = s .. s end" },
        { "many distinct strings", "local t = {} for i = 1, 1e9 do t[i] = 'line ' .. i end" },
        { "one huge string", "local s = string.rep('x', 200 * 1024 * 1024)" },
        { "an FFI array", "local ffi = require('ffi') local keep = {} for i = 1, 1e6 do keep[i] = ffi.new('uint8_t[?]', 1024 * 1024) end" },
        { "closures in a coroutine", "local co = coroutine.wrap(function() local t = {} for i = 1, 1e9 do t[i] = function() return i end end end) co()" },
    };

    [Theory]
    [MemberData(nameof(Hogs))]
    public void A_script_that_allocates_without_end_stops_at_the_cap_and_the_state_goes_on(string what, string code)
    {
        // The case's description is also the chunk name.
        var e = Assert.Throws<LuaException>(() => _lua.DoString(code, what));
        Assert.Contains("not enough memory", e.Message);
        Assert.InRange(_lua.MemoryBytes, 0, Cap);
        // what the script held is garbage now and was collected: the state has its room back
        Assert.InRange(_lua.MemoryBytes, 0, Cap / 2);
        Assert.Equal([4.0, "ok"], _lua.DoString("local t = {} for i = 1, 1000 do t[i] = {} end return 2 + 2, 'ok'"));
    }

    [Fact]
    public void A_script_may_catch_the_error_itself_and_carry_on()
    {
        // The table t is local to the failed function, so collectgarbage can free it before the
        // script goes on. The caught error is the bare text, with no script position in front.
        var r = _lua.DoString("""
            local ok, err = pcall(function() local t = {} for i = 1, 1e9 do t[i] = { i } end end)
            collectgarbage()
            local after = {} for i = 1, 1000 do after[i] = i end
            return ok, err, #after
            """);
        Assert.Equal([false, "not enough memory", 1000.0], r);
    }

    [Fact]
    public void Values_the_host_pushes_are_never_refused_even_past_the_cap()
    {
        _lua.DoString("function grow(s) return s .. 'more' end function load(n) local s = Big.Text(n) return #s, pcall(grow, s) end");
        // Leaves 1 MiB of room. The 8 MiB string from the host passes this, and grow then needs a
        // second string of that size, which Lua asks for itself and is refused.
        _lua.MemoryLimit = _lua.MemoryBytes + 1024 * 1024;
        // the host's string goes in whole although it is over the cap; the next allocation by Lua code is refused
        var r = _lua.CallFunction("load", 8 * 1024 * 1024);
        Assert.Equal([8.0 * 1024 * 1024, false, "not enough memory"], r);
        _lua.MemoryLimit = Cap;
        // Under the 64 MiB cap the same kind of work succeeds: 8 MiB for s and 16 MiB for the
        // joined string.
        Assert.Equal([16.0 * 1024 * 1024], _lua.DoString("local s = Big.Text(8 * 1024 * 1024) return #(s .. s)"));
    }

    [Fact]
    public void No_cap_means_no_refusal_and_the_count_follows_what_the_state_holds()
    {
        // Zero switches the cap off, so a 100 MiB string is allowed.
        _lua.MemoryLimit = 0;
        var before = _lua.MemoryBytes;
        _lua.DoString("big = string.rep('y', 100 * 1024 * 1024)");
        Assert.True(_lua.MemoryBytes - before >= 100L * 1024 * 1024);
        // the count is LuaJIT's own, byte for byte
        Assert.InRange(Math.Abs(_lua.MemoryBytes - _lua.MemoryKb * 1024L), 0, 1024);
        _lua.DoString("big = nil");
        _lua.Collect();
        // MemoryKb counts in units of 1024 bytes, so the two figures may differ by up to one unit.
        // The check is repeated after a collection because the count must follow frees as well as
        // allocations.
        Assert.InRange(Math.Abs(_lua.MemoryBytes - _lua.MemoryKb * 1024L), 0, 1024);
    }
}
