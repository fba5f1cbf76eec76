using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

[assembly: DisableRuntimeMarshalling]

namespace Wrenly.Lua.Native;

/// <summary>
/// Every native entry point of the binding: the LuaJIT C API, our glue and the three libc calls the loader
/// needs. Signatures are blittable (pointers, nint, int, double), so the generated stubs are plain calls;
/// strings are turned into UTF-8 by the callers, on the stack or in pooled buffers. Calls marked
/// <see cref="SuppressGCTransitionAttribute"/> neither allocate in Lua nor call back into managed code (so no
/// finalizer can run under them); everything else takes the normal transition. None of these is ever called in
/// a way that can raise a Lua error.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Lib = "luajit";
    private const string Glue = "wrenly_lua";
    private const string Libc = "libc.so.6";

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

    // ---- LuaJIT ----

    [LibraryImport(Lib)] public static partial nint luaL_newstate();
    [LibraryImport(Lib)] public static partial void luaL_openlibs(nint L);
    [LibraryImport(Lib)] public static partial void lua_close(nint L);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_remove(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_insert(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(nint L, int extra);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isnumber(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    /// <summary>Converts a number slot to a string in place (allocates): call on strings, or on copies.</summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_topointer(nint L, int idx);
    /// <summary>Only for strings, tables and userdata (a number would be converted, allocating).</summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, nint p);
    [LibraryImport(Lib)] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, nint fn, int n);

    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawget(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(nint L, int idx, int n);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_next(nint L, int idx);

    [LibraryImport(Lib)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(Lib)] public static partial int luaL_loadbuffer(nint L, byte* buff, nuint size, byte* name);
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int r);
    [LibraryImport(Lib)] public static partial int lua_gc(nint L, int what, int data);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    // ---- our glue (native/wrenly_lua.c) ----

    /// <summary>Pushes a C closure that calls <paramref name="fn"/> (an [UnmanagedCallersOnly] entry) with <paramref name="id"/>.</summary>
    [LibraryImport(Glue)] public static partial void wrenly_pushfunction(nint L, nint fn, int id);
    [LibraryImport(Glue), SuppressGCTransition] public static partial int wrenly_toobj(nint L, int idx);
    [LibraryImport(Glue)] public static partial void wrenly_newobj(nint L, int handle, int mtref);
    [LibraryImport(Glue)] public static partial nint wrenly_errhandler_ptr();
    [LibraryImport(Glue)] public static partial int wrenly_fullgc(nint L);
    [LibraryImport(Glue)] public static partial int wrenly_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(Glue)] public static partial int wrenly_meminstall(nint L);
    [LibraryImport(Glue)] public static partial void wrenly_memlimit(nint L, long bytes);
    [LibraryImport(Glue)] public static partial long wrenly_memused(nint L);
    [LibraryImport(Glue)] public static partial void wrenly_close(nint L);
    [LibraryImport(Glue)] public static partial int wrenly_int64init(nint L);
    /// <summary>1 for an int64_t, 2 for a uint64_t (its bits in <paramref name="value"/>), 0 for anything else.</summary>
    [LibraryImport(Glue)] public static partial int wrenly_toint64(nint L, int idx, long* value);
    [LibraryImport(Glue)] public static partial int wrenly_pushint64(nint L, long value, int isUnsigned);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int wrenly_toint64(nint L, int idx, out long value)
    {
        long v;
        int kind = wrenly_toint64(L, idx, &v);
        value = v;
        return kind;
    }

    // ---- libc: global loading of LuaJIT and the preloading restart ----

    public const int RTLD_NOW = 2;
    public const int RTLD_GLOBAL = 0x100;

    [LibraryImport(Libc)] public static partial nint dlopen(byte* file, int mode);
    [LibraryImport(Libc)] public static partial byte* dlerror();
    /// <summary>Returns only on failure; <paramref name="argv"/> and <paramref name="envp"/> end with a null pointer.</summary>
    [LibraryImport(Libc)] public static partial int execve(byte* path, byte** argv, byte** envp);
}
