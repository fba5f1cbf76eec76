/* A growable byte buffer owned by a Lua userdata: a Lua error mid-encode leaves it to the collector. */
#ifndef WRENLY_BUF_H
#define WRENLY_BUF_H
#include <lua.h>
#include <lauxlib.h>
#include <stdlib.h>
#include <string.h>

typedef struct { unsigned char *p; size_t n, cap; } wbuf;

static int wbuf_gc(lua_State *L)
{
    wbuf *b = (wbuf *)lua_touserdata(L, 1);
    free(b->p);
    b->p = NULL;
    return 0;
}

/* Pushes the buffer's userdata. */
static wbuf *wbuf_new(lua_State *L)
{
    wbuf *b = (wbuf *)lua_newuserdata(L, sizeof *b);
    memset(b, 0, sizeof *b);
    if (luaL_newmetatable(L, "wrenly.buffer")) {
        lua_pushcfunction(L, wbuf_gc);
        lua_setfield(L, -2, "__gc");
    }
    lua_setmetatable(L, -2);
    return b;
}

static void wbuf_reserve(lua_State *L, wbuf *b, size_t extra)
{
    if (b->n + extra > b->cap) {
        size_t cap = b->cap ? b->cap : 256;
        unsigned char *p;
        while (cap < b->n + extra) cap *= 2;
        p = (unsigned char *)realloc(b->p, cap);
        if (!p) luaL_error(L, "not enough memory");
        b->p = p; b->cap = cap;
    }
}

static void wbuf_push(lua_State *L, const wbuf *b) { lua_pushlstring(L, (const char *)b->p, b->n); }
#endif
