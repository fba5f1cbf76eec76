using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Wrenly.Bench.LuaPeers;

/// <summary>
/// The benchmark host preloads libluajit for every process it starts (see Program.cs); the Lua 5.4 and MoonSharp
/// peers run without it, whatever job the command line asks for.
/// </summary>
public sealed class WithoutLuaJitPreload : ManualConfig
{
    public WithoutLuaJitPreload() =>
        AddJob(Job.Default.WithEnvironmentVariable(Wrenly.Lua.Native.LuaJitPreload.PreloadVariable, "").AsMutator());
}

/// <summary>
/// What every library's benchmark runs, and the guard that keeps the libraries in separate processes. Our
/// LuaJIT is loaded with global symbols, so a liblua54 loaded after it in the same process could bind its
/// lua_* calls to LuaJIT's: each class checks /proc/self/maps in its setup and refuses to run beside the other.
/// </summary>
internal static class PeerProcess
{
    public const int Calls = 100_000;

    public const string LuaJit = "libluajit-5.1.so";
    public const string Lua54 = "liblua54.so";

    /// <summary>The same script for every library; LuaFramework.BenchMath and counter are set up by each host.</summary>
    public const string Script = """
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
        """;

    public static bool IsLoaded(string library) =>
        File.ReadLines("/proc/self/maps").Any(line => line.Contains(library, StringComparison.Ordinal));

    /// <summary>Throws when the other Lua is mapped into this process; prints what is mapped either way.</summary>
    public static void RequireAlone(string library, string mine, string forbidden)
    {
        bool minePresent = IsLoaded(mine), forbiddenPresent = IsLoaded(forbidden);
        Console.WriteLine($"// LuaPeers {library}: pid {Environment.ProcessId}, {mine} mapped: {minePresent}, {forbidden} mapped: {forbiddenPresent}");
        if (forbiddenPresent)
            throw new InvalidOperationException($"{library} benchmark shares its process with {forbidden}; run it out of process");
    }

    /// <summary>A loop result that is not the call count means the calls did not happen as written.</summary>
    public static void Expect(double actual, string what)
    {
        if (actual != Calls) throw new InvalidOperationException($"{what} returned {actual}, expected {Calls}");
    }
}
