using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Wrenly.Engine.Diagnostics;
using Wrenly.Host.LuaBridge;
using Wrenly.Lua;
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Bench.Lua;

/// <summary>
/// The same LuaJIT calls declared the classic way: [DllImport] with the runtime's marshalling on and an
/// out parameter for the string length. The reference for the binding's generated imports.
/// </summary>
internal static unsafe class ClassicImports
{
    private const string Lib = "libluajit-5.1.so.2";

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(nint L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(nint L, int idx);
    [DllImport(Lib)] public static extern void lua_pushlstring(nint L, byte* s, nuint len);
    [DllImport(Lib)] public static extern byte* lua_tolstring(nint L, int idx, out nuint len);
}

/// <summary>Single native calls into LuaJIT, 1 000 rounds per operation: stack calls and string calls.</summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public unsafe class NativeCallBenchmarks
{
    private const int Rounds = 1_000;
    private static readonly byte[] Word = "karaoke!"u8.ToArray();
    private LuaState _lua = null!;
    private nint _L;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _lua = new LuaState(openNativeModules: false, EngineLuaLog.Instance);
        _L = _lua.MainL;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    /// <summary>push a number, read it back, read the top, pop: four calls without a GC transition.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Rounds), BenchmarkCategory("stack")]
    public double StackClassic()
    {
        var L = _L;
        double s = 0;
        for (int i = 0; i < Rounds; i++)
        {
            ClassicImports.lua_pushnumber(L, i);
            s += ClassicImports.lua_tonumber(L, -1) + ClassicImports.lua_gettop(L);
            ClassicImports.lua_settop(L, -2);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = Rounds), BenchmarkCategory("stack")]
    public double StackGenerated()
    {
        var L = _L;
        double s = 0;
        for (int i = 0; i < Rounds; i++)
        {
            lua_pushnumber(L, i);
            s += lua_tonumber(L, -1) + lua_gettop(L);
            lua_settop(L, -2);
        }
        return s;
    }

    /// <summary>push an 8-byte string, read its bytes and length, pop: calls with the GC transition.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Rounds), BenchmarkCategory("string")]
    public nuint StringClassic()
    {
        var L = _L;
        nuint total = 0;
        fixed (byte* w = Word)
            for (int i = 0; i < Rounds; i++)
            {
                ClassicImports.lua_pushlstring(L, w, (nuint)Word.Length);
                ClassicImports.lua_tolstring(L, -1, out var len);
                total += len;
                ClassicImports.lua_settop(L, -2);
            }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Rounds), BenchmarkCategory("string")]
    public nuint StringGenerated()
    {
        var L = _L;
        nuint total = 0;
        fixed (byte* w = Word)
            for (int i = 0; i < Rounds; i++)
            {
                lua_pushlstring(L, w, (nuint)Word.Length);
                nuint len;
                lua_tolstring(L, -1, &len);
                total += len;
                lua_settop(L, -2);
            }
        return total;
    }
}
