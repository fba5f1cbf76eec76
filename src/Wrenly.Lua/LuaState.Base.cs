/*
 * Connects the embedded scripts to the host. InstallBaseFunctions builds a table with the log and
 * load callbacks, passes it to base.lua and looper.lua, and keeps references to the three
 * functions that looper.lua returns, which LuaLooper calls for its frame events. Scripts come back
 * in through LogFromLua and LoadForRequire.
 */
using Wrenly.Lua.Binding;
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua;

public sealed partial class LuaState
{
    private int _updateRef, _lateUpdateRef, _fixedUpdateRef;

    internal int UpdateRef => _updateRef;
    internal int LateUpdateRef => _lateUpdateRef;
    internal int FixedUpdateRef => _fixedUpdateRef;

    private void InstallBaseFunctions()
    {
        var L = _main;
        lua_createtable(L, 0, 2);
        PushString(L, "log");
        PushInvoker(L, LogFromLua);
        lua_rawset(L, -3);
        PushString(L, "load");
        PushInvoker(L, LoadForRequire);
        lua_rawset(L, -3);
        int host = luaL_ref(L, LUA_REGISTRYINDEX);

        RunEmbedded("base.lua", 0, l => lua_rawgeti(l, LUA_REGISTRYINDEX, host), 1);
        RunEmbedded("looper.lua", 3, l => lua_rawgeti(l, LUA_REGISTRYINDEX, host), 1);
        // luaL_ref pops the top slot, so the results are taken last first: looper.lua must return
        // update, late update, fixed update in that order.
        _fixedUpdateRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _lateUpdateRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _updateRef = luaL_ref(L, LUA_REGISTRYINDEX);
        luaL_unref(L, LUA_REGISTRYINDEX, host);
    }

    // host.log(level, text): 0 info, 1 warning, 2 error
    private static int LogFromLua(LuaState s, nint L)
    {
        int level = lua_type(L, 1) == LUA_TNUMBER ? (int)lua_tonumber(L, 1) : 0;
        var text = lua_type(L, 2) is LUA_TSTRING or LUA_TNUMBER ? ReadString(L, 2) : "";
        switch (level)
        {
            // The text goes in as an argument, so braces in a script's message are not read as
            // placeholders.
            case 1: s.Log.Warning("{0}", text); break;
            case 2: s.Log.Error("{0}", text); break;
            default: s.Log.Info("{0}", text); break;
        }
        return 0;
    }

    // host.load(name): the chunk of a required module, or the searcher's "not found" text
    private static int LoadForRequire(LuaState s, nint L)
    {
        var name = LuaConvert.ToStr(s, L, 1) ?? "";
        var path = name.Replace('.', '/');
        var bytes = s.Loader.ReadFile(path);
        if (bytes is null)
        {
            PushString(L, $"\n\tno script '{path}' in the host loader");
            return 1;
        }
        s.Load(L, bytes, "@" + LuaFileLoader.WithLuaExtension(path));
        return 1;
    }
}
