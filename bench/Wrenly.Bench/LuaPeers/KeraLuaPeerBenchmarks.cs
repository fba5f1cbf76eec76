using BenchmarkDotNet.Attributes;
using KeraLua;

namespace Wrenly.Bench.LuaPeers;

/// <summary>
/// KeraLua (the layer under NLua, Lua 5.4) used raw: the floor of what a binding on it can reach. The host
/// function is a plain lua_CFunction reading and pushing numbers itself.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WithoutLuaJitPreload))]
public class KeraLuaPeerBenchmarks
{
    private static KeraLua.Lua _lua = null!;
    // held for the life of the process: Lua keeps only the function pointer
    private static readonly LuaFunction AddFunction = Add;
    private int _emptyRef, _staticLoopRef;

    [GlobalSetup]
    public void Setup()
    {
        PeerProcess.RequireAlone("KeraLua", PeerProcess.Lua54, PeerProcess.LuaJit);
        _lua = new KeraLua.Lua();
        _lua.NewTable();
        _lua.NewTable();
        _lua.PushCFunction(AddFunction);
        _lua.SetField(-2, "Add");
        _lua.SetField(-2, "BenchMath");
        _lua.SetGlobal("LuaFramework");
        if (_lua.DoString(PeerProcess.Script)) throw new InvalidOperationException(_lua.ToString(-1));
        _emptyRef = RefGlobalPath("module", "func");
        _staticLoopRef = RefGlobalPath("staticLoop", null);
        PeerProcess.Expect(LuaToHostStatic(), "staticLoop");
        PeerProcess.RequireAlone("KeraLua", PeerProcess.Lua54, PeerProcess.LuaJit);
    }

    private static int RefGlobalPath(string global, string? field)
    {
        _lua.GetGlobal(global);
        if (field is not null)
        {
            _lua.GetField(-1, field);
            _lua.Remove(-2);
        }
        return _lua.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    private static int Add(IntPtr state)
    {
        var l = state == _lua.Handle ? _lua : KeraLua.Lua.FromIntPtr(state);
        l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
        return 1;
    }

    /// <summary>C# → Lua by name each call: lua_getglobal, lua_getfield, two numbers, lua_pcall (not the reference: our held handle compares with the held reference below).</summary>
    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public void HostToLuaEmpty()
    {
        var l = _lua;
        for (int i = 0; i < PeerProcess.Calls; i++)
        {
            l.GetGlobal("module");
            l.GetField(-1, "func");
            l.PushNumber(1);
            l.PushNumber(2);
            if (l.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
            l.Pop(1);
        }
    }

    /// <summary>C# → Lua through a registry reference held by the host, the same shape as our held handle: the reference for HostToLuaEmpty.</summary>
    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public void HostToLuaEmptyHeldRef()
    {
        var l = _lua;
        int r = _emptyRef;
        for (int i = 0; i < PeerProcess.Calls; i++)
        {
            l.RawGetInteger(LuaRegistry.Index, r);
            l.PushNumber(1);
            l.PushNumber(2);
            if (l.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        }
    }

    /// <summary>Lua → C#: the registered lua_CFunction called from the same Lua loop as the others.</summary>
    [Benchmark(OperationsPerInvoke = PeerProcess.Calls)]
    public double LuaToHostStatic()
    {
        var l = _lua;
        l.RawGetInteger(LuaRegistry.Index, _staticLoopRef);
        l.PushNumber(PeerProcess.Calls);
        if (l.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        double s = l.ToNumber(-1);
        l.Pop(1);
        return s;
    }
}
