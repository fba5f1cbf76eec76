/* LuaJIT's boxed 64-bit integers (0LL, 0ULL) from C: a small FFI helper, made on first use, turns them into
   their 8 bytes and back. Values within 2^53 travel as plain numbers. */
#ifndef WRENLY_I64_H
#define WRENLY_I64_H
#include <lua.h>
#include <lauxlib.h>
#include <stdint.h>

#define LUA_TCDATA_ 10 /* lua_type of a boxed value */

static const char *wi64_src =
    "local ffi = require('ffi')\n"
    "local s, u = ffi.new('int64_t[1]'), ffi.new('uint64_t[1]')\n"
    "return function(v) s[0] = v; return ffi.string(s, 8) end,\n"
    "  function(b, unsigned) if unsigned then ffi.copy(u, b, 8); return u[0] end; ffi.copy(s, b, 8); return s[0] end\n";

/* Pushes helper 1 (value -> 8 bytes) or 2 (8 bytes, unsigned -> value). */
static void wi64_helper(lua_State *L, int which)
{
    lua_getfield(L, LUA_REGISTRYINDEX, "wrenly.i64");
    if (lua_isnil(L, -1)) {
        lua_pop(L, 1);
        if (luaL_loadstring(L, wi64_src) != 0) lua_error(L);
        lua_call(L, 0, 2);
        lua_createtable(L, 2, 0);
        lua_pushvalue(L, -3); lua_rawseti(L, -2, 1);
        lua_pushvalue(L, -2); lua_rawseti(L, -2, 2);
        lua_pushvalue(L, -1);
        lua_setfield(L, LUA_REGISTRYINDEX, "wrenly.i64");
        lua_replace(L, -3);
        lua_pop(L, 1);
    }
    lua_rawgeti(L, -1, which);
    lua_remove(L, -2);
}

static void wi64_push(lua_State *L, uint64_t v, int is_unsigned)
{
    char b[8];
    int i;
    if (is_unsigned ? v <= (1ull << 53) : ((int64_t)v >= -(1ll << 53) && (int64_t)v <= (1ll << 53))) {
        lua_pushnumber(L, is_unsigned ? (lua_Number)v : (lua_Number)(int64_t)v);
        return;
    }
    for (i = 0; i < 8; i++) b[i] = (char)(v >> (8 * i));
    wi64_helper(L, 2);
    lua_pushlstring(L, b, 8);
    lua_pushboolean(L, is_unsigned);
    lua_call(L, 2, 1);
}

/* The 64 bits of the boxed integer at idx; 0 when the value there is not one. */
static int wi64_bits(lua_State *L, int idx, uint64_t *out)
{
    const char *b = NULL;
    size_t len = 0;
    int i, ok;
    lua_pushvalue(L, idx);
    wi64_helper(L, 1);
    lua_insert(L, -2);
    ok = lua_pcall(L, 1, 1, 0) == 0 && (b = lua_tolstring(L, -1, &len)) != NULL && len == 8;
    if (ok) {
        *out = 0;
        for (i = 0; i < 8; i++) *out |= (uint64_t)(unsigned char)b[i] << (8 * i);
    }
    lua_pop(L, 1);
    return ok;
}
#endif
