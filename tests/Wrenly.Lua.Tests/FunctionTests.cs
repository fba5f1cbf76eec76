
/*
 * Checks calls in both directions between C# and Lua functions. Each test gets a fresh state whose
 * constructor registers the host type and defines the Lua functions that the dotted-name tests
 * look up. Lua functions are called by name, through handles that occupy registry slots until
 * released, or through delegates built on those handles. Numbers come back from untyped calls as
 * doubles, so the expected values are written as 0.0 or 3.0. The class at the end builds its own
 * state, because it needs a log it can read.
 */
namespace Wrenly.Lua.Tests;

public delegate string Formatter(string text, int times);

public class FunctionTests : IDisposable
{
    private readonly LuaState _lua = new(openNativeModules: false);

    public FunctionTests()
    {
        _lua.RegisterType(typeof(Sample));
        // OnInit also returns select('#', ...), which counts trailing nils. That lets a test see
        // how many arguments really arrived.
        _lua.DoString("""
            Game = { Sub = {} }
            function Game.OnInit(...) Game.args = {...} return 'ok', select('#', ...) end
            function Game.Sub.Deep(a, b) return a * b, a + b end
            Game.notAFunction = 5
            """);
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Functions_are_called_by_dotted_name_with_arguments_and_all_results()
    {
        Assert.Equal(["ok", 0.0], _lua.CallFunction("Game.OnInit"));
        // The trailing null must be pushed as a nil argument: the count is 3, where dropping it
        // would give 2.
        Assert.Equal(["ok", 3.0], _lua.CallFunction("Game.OnInit", 1, "a", null));
        Assert.Equal([12.0, 7.0], _lua.CallFunction("Game.Sub.Deep", 3, 4));
    }

    /// <summary>
    /// The cases cover a missing first table, a missing field, a field that is not a function, and
    /// a path that tries to go on through a number. None of them may throw.
    /// </summary>
    [Theory]
    [InlineData("Nope.OnInit")]
    [InlineData("Game.Missing")]
    [InlineData("Game.notAFunction")]
    [InlineData("Game.notAFunction.deeper")]
    public void Missing_functions_are_detected(string name)
    {
        Assert.False(_lua.HasFunction(name));
        Assert.Null(_lua.GetFunction(name));
        Assert.Null(_lua.CallFunction(name));
    }

    [Fact]
    public void Released_handles_give_their_registry_slots_back()
    {
        int before = _lua.CountRegistryEntries();
        var handles = Enumerable.Range(0, 50).Select(_ => _lua.GetFunction("Game.OnInit")!).ToList();
        var table = (LuaTable)_lua.DoString("return {}")[0]!;
        // Each GetFunction call takes its own slot, even for the same Lua function: 50 function
        // handles and one table make 51.
        Assert.Equal(before + 51, _lua.CountRegistryEntries());
        Assert.Equal(51, _lua.LiveReferences);
        foreach (var h in handles) h.Dispose();
        table.Dispose();
        table.Dispose(); // twice is harmless
        Assert.Equal(before, _lua.CountRegistryEntries());
        Assert.Equal(0, _lua.LiveReferences);
        Assert.Throws<ObjectDisposedException>(() => handles[0].Call());
    }

    [Fact]
    public void Dropped_handles_are_released_after_finalization()
    {
        int before = _lua.CountRegistryEntries();
        // The handles are made in another method, so that no local in this frame can keep them
        // reachable when the collection runs.
        MakeGarbage();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The slots are counted only after the finalizers have finished and Collect has then run
        // on this thread. Counting earlier could still find them taken.
        _lua.Collect();
        Assert.Equal(before, _lua.CountRegistryEntries());
    }

    private void MakeGarbage()
    {
        for (int i = 0; i < 20; i++) _lua.GetFunction("Game.OnInit");
    }

    [Fact]
    public void Host_delegates_made_from_lua_functions_call_back_into_lua()
    {
        using var fn = (LuaFunction)_lua.DoString("return function(a, b) return a .. ':' .. b end")[0]!;
        var join = fn.ToDelegate<Func<string, int, string>>();
        var format = fn.ToDelegate<Formatter>();
        Assert.Equal("x:3", join("x", 3));
        Assert.Equal("y:2", format("y", 2));

        var seen = new List<string>();
        // The function looks up the global log when it runs, not when it is compiled, so the table
        // may be created on the next line.
        using var collect = (LuaFunction)_lua.DoString("return function(s) table.insert(log, s) end")[0]!;
        _lua.DoString("log = {}");
        var action = collect.ToDelegate<Action<string>>();
        action("a");
        action("b");
        Assert.Equal(["a", "b"], ((LuaTable)_lua["log"]!).ToArray());
    }

    [Fact]
    public void Lua_functions_passed_to_host_methods_become_delegates()
    {
        var r = _lua.DoString("""
            local seen = {}
            Sample.Each(function(s) seen[#seen + 1] = s end)
            return Sample.Twice(function(x) return x * 3 end, 2), table.concat(seen)
            """);
        // Twice applies the function two times: 2 * 3 = 6, then 6 * 3 = 18. The joined text shows
        // that Each called back with "x" before "y".
        Assert.Equal([18.0, "xy"], r);
    }

    [Fact]
    public void Typed_invocations_convert_arguments_and_result()
    {
        using var add = (LuaFunction)_lua.DoString("return function(a, b) return a + b end")[0]!;
        // The type arguments make the result an int 5, whereas Call below returns an untyped list
        // holding the double 2.5.
        Assert.Equal(5, add.Invoke<int, int, int>(2, 3));
        Assert.Equal([2.5], add.Call(1, 1.5));
        add.Invoke(1.0, 2.0);
    }
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection("Log")]
public class MissingFunctionLogTests
{
    [Fact]
    public void Calling_a_missing_function_logs_it_and_returns_nothing()
    {
        var sink = new MemoryLuaLog();
        using var lua = new LuaState(openNativeModules: false, sink);
        Assert.Null(lua.CallFunction("Game.OnInit"));
        Assert.Single(sink.Entries, e => e.Message == "Lua function Game.OnInit not exists");
    }
}
