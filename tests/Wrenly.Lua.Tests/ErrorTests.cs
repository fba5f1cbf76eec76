/*
 * Checks how failures travel between Lua and the host. A Lua error surfaces as a LuaException, and
 * a host exception becomes an error that pcall or coroutine.resume can catch with the plain
 * message. The later tests stack these crossings, so one failure passes through several layers
 * before it is caught.
 */
namespace Wrenly.Lua.Tests;

public class ErrorTests : IDisposable
{
    private readonly LuaState _lua = new(openNativeModules: false);

    public ErrorTests() => _lua.RegisterType(typeof(Sample));

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_lua_error_reaches_the_host_with_its_message_and_traceback()
    {
        _lua.DoString("""
            local function inner() error('boom') end
            function outer() inner() end
            """, "errors");
        var e = Assert.Throws<LuaException>(() => _lua.CallFunction("outer"));
        Assert.Equal("errors:1: boom", e.Message);
        Assert.NotNull(e.LuaTraceback);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("errors:1: in function 'inner'", e.LuaTraceback);
        Assert.Contains("errors:2:", e.LuaTraceback);
    }

    /// <summary>
    /// Level 0 keeps Lua from adding a position to the message. A table has no text of its own, so
    /// a fixed description takes its place.
    /// </summary>
    [Theory]
    [InlineData("error({code = 1})", "(error object is a table value)")]
    [InlineData("error('plain', 0)", "plain")]
    [InlineData("error(42, 0)", "42")]
    [InlineData("local x = nil; x.y = 1", "attempt to index local 'x' (a nil value)")]
    public void Error_values_of_any_kind_become_messages(string code, string expected)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(code));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_syntax_error_is_reported_without_running_anything()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("x = = 1", "bad"));
        Assert.Contains("bad:1:", e.Message);
        Assert.Null(_lua["x"]);
    }

    [Fact]
    public void A_host_exception_is_a_catchable_lua_error_with_its_message()
    {
        // Fail is called once by pcall directly and once from inside a Lua function, since the
        // error then has a Lua frame to pass through.
        var r = _lua.DoString("""
            local ok, err = pcall(Sample.Fail, 'host says no')
            local ok2, err2 = pcall(function() return Sample.Fail('deeper') end)
            return ok, err, ok2, err2
            """);
        Assert.Equal([false, "host says no", false, "deeper"], r);
    }

    [Fact]
    public void An_uncaught_host_exception_travels_back_to_the_host_as_a_lua_exception()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("Sample.Fail('through lua')"));
        Assert.Equal("through lua", e.Message);
        // the VM stays usable afterwards
        Assert.Equal(2.0, _lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Errors_cross_nested_host_and_lua_calls_without_crashing()
    {
        // lua -> host delegate -> lua (errors) -> back out through the host into the outer pcall
        _lua.DoString("function bad(x) error('inner failure ' .. x, 0) end");
        // The result is a boxed double and can only be unboxed as one, so the cast to int comes
        // second.
        _lua.RegisterFunction("callBad", (Func<int, int>)(x => (int)(double)_lua.CallFunction("bad", x)![0]!));
        var r = _lua.DoString("local ok, err = pcall(callBad, 7) return ok, err");
        Assert.Equal([false, "inner failure 7"], r);
        // Twice calls the function with 1 and then 2, so the limit of 5 is not reached and the
        // result is 3.
        var r2 = _lua.DoString("return Sample.Twice(function(v) if v > 5 then error('too big', 0) end return v + 1 end, 1)", "t");
        Assert.Equal(3.0, r2[0]);
        // The error starts in Lua, passes through the host method Twice and leaves through Lua
        // again, and still keeps its bare message.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return Sample.Twice(function(v) error('from delegate', 0) end, 1)"));
        Assert.Equal("from delegate", e.Message);
    }

    [Fact]
    public void Host_errors_inside_coroutines_are_caught_there()
    {
        // resume returns false and the message as ordinary results, so DoString does not throw.
        var r = _lua.DoString("""
            local co = coroutine.create(function() Sample.Fail('in coroutine') end)
            return coroutine.resume(co)
            """);
        Assert.Equal([false, "in coroutine"], r);
    }
}
