using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wrenly.Lua.Native;

/// <summary>
/// The LuaJIT C API and our glue. Calls marked <see cref="SuppressGCTransitionAttribute"/> neither allocate
/// in Lua nor call back into managed code (so no finalizer can run under them); everything else takes the
/// normal transition. None of these is ever called in a way that can raise a Lua error.
/// </summary>
internal static unsafe class LuaApi
{
    private const string Lib = "luajit";
    private const string Glue = "wrenly_lua";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    /// <summary>LuaJIT's FFI values (boxed 64-bit integers among them).</summary>
    public const int LUA_TCDATA = 10;

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4;

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    [DllImport(Lib)] public static extern nint luaL_newstate();
    [DllImport(Lib)] public static extern void luaL_openlibs(nint L);
    [DllImport(Lib)] public static extern void lua_close(nint L);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(nint L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(nint L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(nint L, int extra);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(nint L, int idx);
    /// <summary>Converts a number slot to a string in place (allocates): call on strings, or on copies.</summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(nint L, int idx, out nuint len);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_touserdata(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_topointer(nint L, int idx);
    /// <summary>Only for strings, tables and userdata (a number would be converted, allocating).</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(nint L, int a, int b);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(nint L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(nint L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(nint L, nint p);
    [DllImport(Lib)] public static extern void lua_pushlstring(nint L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(nint L, nint fn, int n);

    [DllImport(Lib)] public static extern void lua_createtable(nint L, int narr, int nrec);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(nint L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(nint L, int idx);
    [DllImport(Lib)] public static extern void lua_rawset(nint L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(nint L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setmetatable(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(nint L, int idx);
    [DllImport(Lib)] public static extern int lua_next(nint L, int idx);

    [DllImport(Lib)] public static extern int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int luaL_loadbuffer(nint L, byte* buff, nuint size, byte* name);
    [DllImport(Lib)] public static extern int luaL_ref(nint L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(nint L, int t, int r);
    [DllImport(Lib)] public static extern int lua_gc(nint L, int what, int data);

    [DllImport(Glue)] public static extern void wrenly_pushfunction(nint L, nint fn, int id);
    [DllImport(Glue), SuppressGCTransition] public static extern int wrenly_toobj(nint L, int idx);
    [DllImport(Glue)] public static extern void wrenly_newobj(nint L, int handle, int mtref);
    [DllImport(Glue)] public static extern nint wrenly_errhandler_ptr();
    [DllImport(Glue)] public static extern int wrenly_fullgc(nint L);
    [DllImport(Glue)] public static extern int wrenly_pcall(nint L, int nargs, int nresults, int errfunc);
    [DllImport(Glue)] public static extern int wrenly_meminstall(nint L);
    [DllImport(Glue)] public static extern void wrenly_memlimit(nint L, long bytes);
    [DllImport(Glue)] public static extern long wrenly_memused(nint L);
    [DllImport(Glue)] public static extern void wrenly_close(nint L);
    [DllImport(Glue)] public static extern int wrenly_int64init(nint L);
    [DllImport(Glue)] public static extern int wrenly_toint64(nint L, int idx, out long value);
    [DllImport(Glue)] public static extern int wrenly_pushint64(nint L, long value, int isUnsigned);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
}
