/* Glue between LuaJIT and managed code. Managed callbacks never raise: they return -1 with the
   error message on top of the stack, and only this C frame calls lua_error, because LuaJIT's
   unwinder cannot cross .NET frames. */
#include <lua.h>
#include <lauxlib.h>

typedef int (*wrenly_fn)(lua_State *L, int id);

/* Host objects are userdata of this shape; the tag's address tells them from foreign userdata. */
static const char wrenly_tag = 0;
typedef struct { const void *tag; int handle; } wrenly_obj;

static int wrenly_tramp(lua_State *L)
{
    wrenly_fn f = (wrenly_fn)lua_touserdata(L, lua_upvalueindex(1));
    int n = f(L, (int)lua_tointeger(L, lua_upvalueindex(2)));
    if (n < 0) return lua_error(L);
    return n;
}

void wrenly_pushfunction(lua_State *L, wrenly_fn f, int id)
{
    lua_pushlightuserdata(L, (void *)f);
    lua_pushinteger(L, id);
    lua_pushcclosure(L, wrenly_tramp, 2);
}

int wrenly_toobj(lua_State *L, int idx)
{
    wrenly_obj *o;
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(wrenly_obj)) return -1;
    o = (wrenly_obj *)lua_touserdata(L, idx);
    return o->tag == &wrenly_tag ? o->handle : -1;
}

void wrenly_newobj(lua_State *L, int handle, int mtref)
{
    wrenly_obj *o = (wrenly_obj *)lua_newuserdata(L, sizeof(wrenly_obj));
    o->tag = &wrenly_tag;
    o->handle = handle;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
}

/* Error handler for host pcalls: keeps the message, leaves the traceback in the registry. */
static int wrenly_errhandler(lua_State *L)
{
    luaL_traceback(L, L, NULL, 1);
    lua_setfield(L, LUA_REGISTRYINDEX, "wrenly.traceback");
    lua_settop(L, 1);
    return 1;
}

lua_CFunction wrenly_errhandler_ptr(void) { return wrenly_errhandler; }

static int wrenly_gc(lua_State *L)
{
    lua_gc(L, LUA_GCCOLLECT, 0);
    return 0;
}

/* A full collection runs script finalizers, which may raise: run it protected. */
int wrenly_fullgc(lua_State *L)
{
    lua_pushcfunction(L, wrenly_gc);
    return lua_pcall(L, 0, 0, 0);
}
