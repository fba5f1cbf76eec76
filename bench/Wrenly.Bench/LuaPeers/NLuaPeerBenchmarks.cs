/*
 * Times calls between C# and Lua 5.4 through NLua, in both directions. Setup builds one Lua state,
 * gives it the host objects, loads the shared script and keeps function handles that the
 * benchmarks call. The Lua-to-host benchmarks cross into Lua once and loop there, while the
 * host-to-Lua one loops in C#. Setup also runs each Lua loop once, so a broken binding fails
 * before any timing.
 */
using BenchmarkDotNet.Attributes;
using Wrenly.Bench.Lua;

namespace Wrenly.Bench.LuaPeers;

/// <summary>NLua 1.6.0 (Lua 5.4 through KeraLua) on the same script; BenchMath comes in through import_type.</summary>
[MemoryDiagnoser]
[Config(typeof(WithoutLuaJitPreload))]
public class NLuaPeerBenchmarks
{
    private NLua.Lua _lua = null!;
    private NLua.LuaFunction _empty = null!, _staticLoop = null!, _instanceLoop = null!, _registeredLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        PeerProcess.RequireAlone("NLua", PeerProcess.Lua54, PeerProcess.LuaJit);
        _lua = new NLua.Lua();
        _lua["counter"] = new BenchCounter();
        _lua.DoString($$"""
            luanet.load_assembly('{{typeof(BenchMath).Assembly.GetName().Name}}')
            LuaFramework = { BenchMath = luanet.import_type('{{typeof(BenchMath).FullName}}') }
            """);
        // Must precede the first registeredLoop call, since Lua looks up the global BenchAdd when
        // the loop runs.
        _lua.RegisterFunction("BenchAdd", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
        _lua.DoString(PeerProcess.Script);
        _lua.DoString("""
            function registeredLoop(n)
              local s = 0
              for i = 1, n do s = BenchAdd(s, 1) end
              return s
            end
            """);
        _empty = _lua.GetFunction("module.func");
        _staticLoop = _lua.GetFunction("staticLoop");
        _instanceLoop = _lua.GetFunction("instanceLoop");
        _registeredLoop = _lua.GetFunction("registeredLoop");
        PeerProcess.Expect(LuaToHostStatic(), "staticLoop");
        PeerProcess.Expect(LuaToHostInstance(), "instanceLoop");
        PeerProcess.Expect(LuaToHostStaticRegistered(), "registeredLoop");
        // Checked again because native libraries can be mapped while the state is created and the
        // script runs.
        PeerProcess.RequireAlone("NLua", PeerProcess.Lua54, PeerProcess.LuaJit);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public void HostToLuaEmpty()
    {
        var f = _empty;
        for (int i = 0; i < PeerProcess.Calls; i++) f.Call(1.0, 2.0);
    }

    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public double LuaToHostStatic() => Convert.ToDouble(_staticLoop.Call(PeerProcess.Calls)[0]);

    /// <summary>The same static bound directly as a global function (NLua's fastest way to call a static).</summary>
    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public double LuaToHostStaticRegistered() => Convert.ToDouble(_registeredLoop.Call(PeerProcess.Calls)[0]);

    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public double LuaToHostInstance() => Convert.ToDouble(_instanceLoop.Call(PeerProcess.Calls)[0]);
}
