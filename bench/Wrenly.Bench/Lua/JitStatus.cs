using Wrenly.Lua;

namespace Wrenly.Bench.Lua;

/// <summary>
/// A LuaJIT figure counts only if the compiler stayed on for the whole run: every Lua benchmark prints the
/// status at its end and fails when the compiler went off.
/// </summary>
internal static class JitStatus
{
    public static void CheckAtEnd(LuaState lua, string benchmark)
    {
        bool on = lua.JitEnabled;
        Console.WriteLine($"// {benchmark}: LuaJIT compiler on at the end of the run: {on}");
        if (!on) throw new InvalidOperationException($"{benchmark}: the LuaJIT compiler went off during the run, so these figures are the interpreter's");
    }
}
