/*
 * Runs the script shared by the Lua peers in MoonSharp, with the host class and counter under the
 * names the script expects. Setup fetches the closures once and checks the results of both loops
 * before anything is timed.
 */
using BenchmarkDotNet.Attributes;
using MoonSharp.Interpreter;
using Wrenly.Bench.Lua;

namespace Wrenly.Bench.LuaPeers;

/// <summary>MoonSharp 2.0.0 (a Lua interpreter written in C#) on the same script.</summary>
[MemoryDiagnoser]
[Config(typeof(WithoutLuaJitPreload))]
public class MoonSharpLuaPeerBenchmarks
{
    private Script _script = null!;
    private Closure _empty = null!, _staticLoop = null!, _instanceLoop = null!;
    /// <summary>
    /// Built once, so the timed loops do not create argument values.
    /// </summary>
    private readonly DynValue _one = DynValue.NewNumber(1), _two = DynValue.NewNumber(2), _calls = DynValue.NewNumber(PeerProcess.Calls);

    [GlobalSetup]
    public void Setup()
    {
        PeerProcess.RequireAlone("MoonSharp", "MoonSharp.Interpreter.dll", PeerProcess.LuaJit);
        // BenchMath is a static class, which C# does not allow as a type argument, hence the
        // typeof overload. Both types must be registered before they are handed to the script
        // below.
        UserData.RegisterType(typeof(BenchMath));
        UserData.RegisterType<BenchCounter>();
        _script = new Script();
        var framework = new Table(_script);
        framework["BenchMath"] = UserData.CreateStatic(typeof(BenchMath));
        _script.Globals["LuaFramework"] = framework;
        _script.Globals["counter"] = new BenchCounter();
        _script.DoString(PeerProcess.Script);
        _empty = _script.Globals.Get("module").Table.Get("func").Function;
        _staticLoop = _script.Globals.Get("staticLoop").Function;
        _instanceLoop = _script.Globals.Get("instanceLoop").Function;
        PeerProcess.Expect(LuaToHostStatic(), "staticLoop");
        PeerProcess.Expect(LuaToHostInstance(), "instanceLoop");
        // Repeated because libraries load on first use, and by now the script and both loops have
        // run.
        PeerProcess.RequireAlone("MoonSharp", "MoonSharp.Interpreter.dll", PeerProcess.LuaJit);
    }

    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public void HostToLuaEmpty()
    {
        var f = _empty;
        for (int i = 0; i < PeerProcess.Calls; i++) f.Call(_one, _two);
    }

    /// <summary>
    /// One Call runs all rounds inside the interpreter, so the cost of entering it is shared among
    /// them.
    /// </summary>
    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public double LuaToHostStatic() => _staticLoop.Call(_calls).Number;

    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public double LuaToHostInstance() => _instanceLoop.Call(_calls).Number;
}
