using BenchmarkDotNet.Attributes;
using Wrenly.Bench.Lua;
using Wrenly.Engine.Diagnostics;
using Wrenly.Host.LuaBridge;
using Wrenly.Lua;

namespace Wrenly.Bench.LuaPeers;

/// <summary>Our binding (LuaJIT) on the calls that the peer classes beside it measure the same way.</summary>
[MemoryDiagnoser]
public class WrenlyLuaPeerBenchmarks
{
    private LuaState _lua = null!;
    private LuaFunction _empty = null!, _staticLoop = null!, _instanceLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        PeerProcess.RequireAlone("Wrenly", PeerProcess.LuaJit, PeerProcess.Lua54);
        Log.SetConsole(false);
        _lua = new LuaState(openNativeModules: true, EngineLuaLog.Instance);
        _lua.RegisterType(typeof(BenchMath), "LuaFramework");
        _lua["counter"] = new BenchCounter();
        _lua.DoString(PeerProcess.Script);
        _empty = _lua.GetFunction("module.func")!;
        _staticLoop = _lua.GetFunction("staticLoop")!;
        _instanceLoop = _lua.GetFunction("instanceLoop")!;
        PeerProcess.Expect(LuaToHostStatic(), "staticLoop");
        PeerProcess.Expect(LuaToHostInstance(), "instanceLoop");
        PeerProcess.RequireAlone("Wrenly", PeerProcess.LuaJit, PeerProcess.Lua54);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        JitStatus.CheckAtEnd(_lua, "LuaPeers Wrenly");
        _empty.Dispose();
        _staticLoop.Dispose();
        _instanceLoop.Dispose();
        _lua.Dispose();
    }

    /// <summary>C# → Lua: empty module.func(1, 2) through a held function handle.</summary>
    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public void HostToLuaEmpty()
    {
        var f = _empty;
        for (int i = 0; i < PeerProcess.Calls; i++) f.Invoke(1.0, 2.0);
    }

    /// <summary>Lua → C#: LuaFramework.BenchMath.Add(s, 1), a static with two numbers returning a number.</summary>
    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public double LuaToHostStatic() => _staticLoop.Invoke<int, double>(PeerProcess.Calls);

    /// <summary>Lua → C#: counter:Add(s, 1) on a host object.</summary>
    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public double LuaToHostInstance() => _instanceLoop.Invoke<int, double>(PeerProcess.Calls);
}
