/* Glue between LuaJIT and managed code. Managed callbacks never raise: they return -1 with the
   error message on top of the stack, and only this C frame calls lua_error, because LuaJIT's
   unwinder cannot cross .NET frames. */
#include <lua.h>
#include <lauxlib.h>
#include <stdlib.h>
#include <string.h>

typedef int (*wrenly_fn)(lua_State *L, int id);

/* Memory accounting around LuaJIT's own allocator. The cap is enforced only while Lua code runs under a
   host pcall: allocations made by managed code (pushing values) must never fail, because a failure there
   raises through .NET frames. */
typedef struct { lua_Alloc f; void *ud; long long used; long long limit; int enforce; int refused; } wrenly_mem;

static void *wrenly_alloc(void *ud, void *p, size_t o, size_t n)
{
    wrenly_mem *m = (wrenly_mem *)ud;
    void *r;
    if (n > o && m->enforce > 0 && m->limit > 0 && m->used + (long long)(n - o) > m->limit)
    {
        m->refused = 1;
        return NULL;
    }
    r = m->f(m->ud, p, o, n);
    if (r != NULL || n == 0) m->used += (long long)n - (long long)o;
    return r;
}

static int wrenly_gc(lua_State *L);

static wrenly_mem *wrenly_memof(lua_State *L)
{
    void *ud;
    lua_Alloc f = lua_getallocf(L, &ud);
    return f == wrenly_alloc ? (wrenly_mem *)ud : NULL;
}

/* Puts the accounting allocator in front of the state's own; the bytes already in use are counted. */
int wrenly_meminstall(lua_State *L)
{
    wrenly_mem *m;
    if (wrenly_memof(L) != NULL) return 0;
    m = (wrenly_mem *)calloc(1, sizeof(wrenly_mem));
    if (m == NULL) return -1;
    m->f = lua_getallocf(L, &m->ud);
    m->used = (long long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);
    lua_setallocf(L, wrenly_alloc, m);
    return 0;
}

/* 0 = no cap. */
void wrenly_memlimit(lua_State *L, long long bytes)
{
    wrenly_mem *m = wrenly_memof(L);
    if (m != NULL) m->limit = bytes;
}

long long wrenly_memused(lua_State *L)
{
    wrenly_mem *m = wrenly_memof(L);
    return m != NULL ? m->used : -1;
}

/* LuaJIT releases its own allocator's arenas only when that allocator is the state's at close. */
void wrenly_close(lua_State *L)
{
    wrenly_mem *m = wrenly_memof(L);
    if (m != NULL) lua_setallocf(L, m->f, m->ud);
    lua_close(L);
    free(m);
}

int wrenly_pcall(lua_State *L, int nargs, int nresults, int errfunc)
{
    wrenly_mem *m = wrenly_memof(L);
    int saved, st;
    if (m == NULL) return lua_pcall(L, nargs, nresults, errfunc);
    saved = m->enforce;
    m->enforce = 1;
    st = lua_pcall(L, nargs, nresults, errfunc);
    m->enforce = saved;
    if (saved == 0 && m->refused)
    {
        /* what the refused script left is garbage now: reclaim it before the next script runs */
        m->refused = 0;
        lua_pushcfunction(L, wrenly_gc);
        if (lua_pcall(L, 0, 0, 0) != 0) lua_pop(L, 1);
    }
    return st;
}

/* Host objects are userdata of this shape; the tag's address tells them from foreign userdata. */
static const char wrenly_tag = 0;
typedef struct { const void *tag; int handle; } wrenly_obj;

static int wrenly_tramp(lua_State *L)
{
    wrenly_fn f = (wrenly_fn)lua_touserdata(L, lua_upvalueindex(1));
    wrenly_mem *m = (wrenly_mem *)lua_touserdata(L, lua_upvalueindex(3));
    int n, saved = 0;
    if (m != NULL) { saved = m->enforce; m->enforce = 0; }
    n = f(L, (int)lua_tointeger(L, lua_upvalueindex(2)));
    if (m != NULL) m->enforce = saved;
    if (n < 0) return lua_error(L);
    return n;
}

void wrenly_pushfunction(lua_State *L, wrenly_fn f, int id)
{
    lua_pushlightuserdata(L, (void *)f);
    lua_pushinteger(L, id);
    lua_pushlightuserdata(L, wrenly_memof(L));
    lua_pushcclosure(L, wrenly_tramp, 3);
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

/* ---- 64-bit integers as LuaJIT's boxed int64_t / uint64_t ---- */

static const char wrenly_i64src[] =
    "local ffi = require('ffi')\n"
    "local i64, u64, istype = ffi.typeof('int64_t'), ffi.typeof('uint64_t'), ffi.istype\n"
    "return function(v) if istype(i64, v) then return 1 elseif istype(u64, v) then return 2 end return 0 end,\n"
    "  function(u) if u then return u64() end return i64() end\n";

/* Keeps the two helpers in the registry; -1 when FFI is missing. */
int wrenly_int64init(lua_State *L)
{
    if (luaL_loadbuffer(L, wrenly_i64src, sizeof(wrenly_i64src) - 1, "=wrenly.int64") != 0 || lua_pcall(L, 0, 2, 0) != 0)
    {
        lua_pop(L, 1);
        return -1;
    }
    lua_setfield(L, LUA_REGISTRYINDEX, "wrenly.i64new");
    lua_setfield(L, LUA_REGISTRYINDEX, "wrenly.i64kind");
    return 0;
}

/* 1 = int64_t, 2 = uint64_t (value in *out), 0 = not a boxed 64-bit integer. */
int wrenly_toint64(lua_State *L, int idx, long long *out)
{
    int kind;
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
    if (lua_type(L, idx) != 10 /* cdata */) return 0;
    lua_getfield(L, LUA_REGISTRYINDEX, "wrenly.i64kind");
    if (lua_type(L, -1) != LUA_TFUNCTION) { lua_pop(L, 1); return 0; }
    lua_pushvalue(L, idx);
    if (lua_pcall(L, 1, 1, 0) != 0) { lua_pop(L, 1); return 0; }
    kind = (int)lua_tointeger(L, -1);
    lua_pop(L, 1);
    if (kind != 0) memcpy(out, lua_topointer(L, idx), sizeof(long long));
    return kind;
}

/* Pushes a boxed int64_t (or uint64_t); 0 on success, -1 when only a number could be pushed. */
int wrenly_pushint64(lua_State *L, long long v, int isunsigned)
{
    int ok;
    lua_getfield(L, LUA_REGISTRYINDEX, "wrenly.i64new");
    ok = lua_type(L, -1) == LUA_TFUNCTION;
    if (ok)
    {
        lua_pushboolean(L, isunsigned);
        ok = lua_pcall(L, 1, 1, 0) == 0;
    }
    if (!ok)
    {
        lua_pop(L, 1);
        lua_pushnumber(L, isunsigned ? (double)(unsigned long long)v : (double)v);
        return -1;
    }
    memcpy((void *)lua_topointer(L, -1), &v, sizeof(long long));
    return 0;
}
