/*
 * Measures the cost of one call between C# and Lua, in both directions. Setup registers the host
 * types, runs a script that defines the loops and keeps a handle to each function. For calls from
 * Lua to C#, the loop runs inside Lua, so the single outer call is spread over all rounds and
 * hardly shows in the result.
 */
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Diagnostics;
using Wrenly.Host.LuaBridge;
using Wrenly.Lua;

namespace Wrenly.Bench.Lua;

/// <summary>
/// Lua reaches this as LuaFramework.BenchMath. The MoonSharp benchmarks register it as well, so a
/// change here affects both sets of figures.
/// </summary>
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}

public sealed class BenchCounter
{
    public double Total;
    /// <summary>
    /// The sum is stored as well as returned. Until Add has run, Total is 0 and propertyLoop
    /// returns 0.
    /// </summary>
    public double Add(double a, double b) => Total = a + b;
}

/// <summary>Calls across the Lua boundary, one call per operation.</summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    /// <summary>
    /// Also given as OperationsPerInvoke, by which the measured time is divided; loop count and
    /// attribute must agree for the figure to be per call.
    /// </summary>
    private const int Calls = 100_000;
    private LuaState _lua = null!;
    private LuaFunction _empty = null!;
    private LuaFunction _staticLoop = null!;
    private LuaFunction _instanceLoop = null!;
    private LuaFunction _propertyLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _lua = new LuaState(openNativeModules: true, EngineLuaLog.Instance);
        _lua.RegisterType(typeof(BenchMath), "LuaFramework");
        _lua["counter"] = new BenchCounter();
        // The functions are global so that GetFunction can find them by name. The instance and
        // field loops copy counter into a local first, which keeps the global look-up out of the
        // loop; staticLoop resolves LuaFramework.BenchMath in every round.
        _lua.DoString("""
            module = { func = function(a, b) end }
            function staticLoop(n)
              local s = 0
              for i = 1, n do s = LuaFramework.BenchMath.Add(s, 1) end
              return s
            end
            function instanceLoop(n)
              local c, s = counter, 0
              for i = 1, n do s = c:Add(s, 1) end
              return s
            end
            function propertyLoop(n)
              local c, s = counter, 0
              for i = 1, n do s = s + c.Total end
              return s
            end
            """);
        _empty = _lua.GetFunction("module.func")!;
        _staticLoop = _lua.GetFunction("staticLoop")!;
        _instanceLoop = _lua.GetFunction("instanceLoop")!;
        _propertyLoop = _lua.GetFunction("propertyLoop")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The check reads the state, so it has to run before the state is disposed.
        JitStatus.CheckAtEnd(_lua, nameof(LuaCallBenchmarks));
        _empty.Dispose();
        _staticLoop.Dispose();
        _instanceLoop.Dispose();
        _propertyLoop.Dispose();
        _lua.Dispose();
    }

    /// <summary>C# → Lua: empty module.func(1, 2) through a held function handle.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void HostToLuaEmpty()
    {
        var f = _empty;
        for (int i = 0; i < Calls; i++) f.Invoke(1.0, 2.0);
    }

    /// <summary>C# → Lua by dotted name each time, as Util.CallMethod does.</summary>
    [Benchmark(OperationsPerInvoke = Calls / 10)]
    public void HostToLuaByName()
    {
        // Runs 10,000 rounds, a tenth of the others, and the attribute has the same divisor, so
        // the result is still per call.
        for (int i = 0; i < Calls / 10; i++) _lua.CallFunction("module.func", 1.0, 2.0);
    }

    /// <summary>Lua → C#: static method with two numbers returning a number.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double LuaToHostStatic() => _staticLoop.Invoke<int, double>(Calls);

    /// <summary>Lua → C#: instance method with two numbers returning a number.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double LuaToHostInstance() => _instanceLoop.Invoke<int, double>(Calls);

    /// <summary>Lua → C#: instance field read.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double LuaToHostField() => _propertyLoop.Invoke<int, double>(Calls);
}
