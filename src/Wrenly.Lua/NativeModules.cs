using System.Runtime.InteropServices;
using Wrenly.Lua.Native;
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua;

/// <summary>
/// Opens the native Lua modules through their standard open functions, each run with a protected call.
/// A module whose library cannot be found is skipped with one warning naming it.
/// </summary>
internal static class NativeModules
{
    /// <summary>Debian's folder for Lua 5.1 C modules, searched after package.cpath.</summary>
    public const string DebianModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    /// <summary>Our own modules (pb, protobuf.c, sproto.core), built beside the assembly.</summary>
    public static readonly string OwnModuleFolder = Path.Combine(AppContext.BaseDirectory, "luamods");

    /// <summary>The open order; "bit" is LuaJIT's own (Debian's LuaBitOp would replace the faster built-ins).</summary>
    public static readonly string[] Order = ["pb", "sproto.core", "protobuf.c", "lpeg", "bit", "socket.core"];

    private static readonly Dictionary<string, nint> Libraries = [];

    public static IReadOnlyList<string> Open(LuaState state)
    {
        var missing = new List<string>();
        var opened = new List<string>();
        var L = state.MainL;
        var cpath = state["package.cpath"] as string ?? "";
        foreach (var name in Order)
        {
            nint fn = name == "bit"
                ? NativeLibrary.GetExport(NativeLoader.LuaJit, "luaopen_bit")
                : Find(cpath, name, "luaopen_" + name.Replace('.', '_'));
            if (fn == 0)
            {
                state.Log.Warning("Lua module {0} not found, skipped", name);
                missing.Add(name);
                continue;
            }
            if (Run(state, L, fn, name, name)) opened.Add(name);
        }

        var cjson = Find(cpath, "cjson", "luaopen_cjson");
        var cjsonSafe = Find(cpath, "cjson", "luaopen_cjson_safe");
        if (cjson == 0) { state.Log.Warning("Lua module {0} not found, skipped", "cjson"); missing.Add("cjson"); }
        else if (Run(state, L, cjson, "cjson", "cjson")) opened.Add("cjson");
        if (cjsonSafe == 0) { state.Log.Warning("Lua module {0} not found, skipped", "cjson.safe"); missing.Add("cjson.safe"); }
        else if (Run(state, L, cjsonSafe, "cjson.safe", "cjson.safe")) opened.Add("cjson.safe");
        PreloadWrappers(state, L, missing);
        state.Log.Info("Lua modules opened: {0}", string.Join(", ", opened));
        return missing;
    }

    /// <summary>The Lua modules scripts require on top of our C modules, found by require through package.preload.</summary>
    private static readonly (string Module, string Script, string Needs)[] Wrappers =
    [
        ("protobuf", "protobuf.lua", "protobuf.c"),
        ("sproto", "sproto.lua", "sproto.core"),
        ("sprotoparser", "sprotoparser.lua", "sproto.core"),
    ];

    private static readonly (string Alias, string Module)[] Aliases =
    [
        ("3rd/pbc/protobuf", "protobuf"),
        ("3rd/sproto/sproto", "sproto"),
        ("3rd/sproto/sprotoparser", "sprotoparser"),
    ];

    private static void PreloadWrappers(LuaState state, nint L, List<string> missing)
    {
        int top = lua_gettop(L);
        try
        {
            LuaState.PushString(L, "package");
            lua_rawget(L, LUA_GLOBALSINDEX);
            LuaState.PushString(L, "preload");
            lua_rawget(L, -2);
            foreach (var (module, script, needs) in Wrappers)
            {
                if (missing.Contains(needs)) continue;
                using var s = typeof(NativeModules).Assembly.GetManifestResourceStream("Wrenly.Lua.Scripts." + script);
                if (s is null) continue;
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                LuaState.PushString(L, module);
                state.Load(L, ms.ToArray(), "@" + script);
                lua_rawset(L, -3);
            }
            // the script-package folders of these libraries name them by path; both names give one module
            foreach (var (alias, module) in Aliases)
            {
                if (Wrappers.Any(w => w.Module == module && missing.Contains(w.Needs))) continue;
                LuaState.PushString(L, alias);
                state.Load(L, System.Text.Encoding.UTF8.GetBytes($"return require('{module}')"), "=" + alias);
                lua_rawset(L, -3);
            }
        }
        catch (LuaException e)
        {
            state.Log.Error("Lua wrapper modules failed to load: {0}", e.Message);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Runs one open function and stores its result in package.loaded (the registry's _LOADED).</summary>
    private static bool Run(LuaState state, nint L, nint open, string name, string loadedKey)
    {
        int top = lua_gettop(L);
        try
        {
            lua_pushcclosure(L, open, 0);
            LuaState.PushString(L, name);
            state.PCall(L, 1, 1);
            if (lua_type(L, -1) == LUA_TNIL) return true;
            LuaState.PushString(L, "_LOADED");
            lua_rawget(L, LUA_REGISTRYINDEX);
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                LuaState.PushString(L, loadedKey);
                lua_pushvalue(L, -3);
                lua_rawset(L, -3);
            }
            return true;
        }
        catch (LuaException e)
        {
            state.Log.Error("Lua module {0} failed to open: {1}", name, e.Message);
            return false;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// The open function of a module from package.cpath or the Debian folder: first the library named after
    /// the whole module ("a/b.so"), then the one named after its root ("a.so"), as Lua's own searchers do.
    /// </summary>
    internal static nint Find(string cpath, string module, string symbol)
    {
        foreach (var file in Candidates(cpath, module))
        {
            if (!File.Exists(file)) continue;
            nint lib;
            lock (Libraries)
            {
                if (!Libraries.TryGetValue(file, out lib))
                {
                    if (!NativeLibrary.TryLoad(file, out lib)) lib = 0;
                    Libraries[file] = lib;
                }
            }
            if (lib != 0 && NativeLibrary.TryGetExport(lib, symbol, out var fn)) return fn;
        }
        return 0;
    }

    private static IEnumerable<string> Candidates(string cpath, string module)
    {
        var templates = cpath.Split(';', StringSplitOptions.RemoveEmptyEntries).ToList();
        templates.Add(OwnModuleFolder + "/?.so");
        templates.Add(DebianModuleFolder + "/?.so");
        var names = new List<string> { module.Replace('.', '/') };
        int dot = module.IndexOf('.');
        if (dot > 0) names.Add(module[..dot]);
        foreach (var n in names)
            foreach (var t in templates)
                if (t.Contains('?') && !t.EndsWith("loadall.so", StringComparison.Ordinal))
                    yield return t.Replace("?", n);
    }
}
