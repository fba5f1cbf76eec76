/* A growable byte buffer for one encode call. It starts in the C frame; a bigger block is a Lua userdata
   without a finalizer, anchored in a stack slot, so a Lua error mid-encode leaks nothing. */
#ifndef WRENLY_BUF_H
#define WRENLY_BUF_H
#include <lua.h>
#include <lauxlib.h>
#include <string.h>

typedef struct {
    unsigned char *p;
    size_t n, cap;
    int anchor;
    unsigned char init[1024];
} wbuf;

/* Pushes the slot that anchors the buffer's block: keep it on the stack until the bytes are pushed. */
static void wbuf_init(lua_State *L, wbuf *b)
{
    b->p = b->init;
    b->n = 0;
    b->cap = sizeof b->init;
    lua_pushnil(L);
    b->anchor = lua_gettop(L);
}

static void wbuf_grow(lua_State *L, wbuf *b, size_t extra)
{
    size_t cap = b->cap * 2;
    unsigned char *p;
    while (cap < b->n + extra) cap *= 2;
    p = (unsigned char *)lua_newuserdata(L, cap);
    memcpy(p, b->p, b->n);
    lua_replace(L, b->anchor);
    b->p = p;
    b->cap = cap;
}

static inline void wbuf_reserve(lua_State *L, wbuf *b, size_t extra)
{
    if (b->n + extra > b->cap) wbuf_grow(L, b, extra);
}

static void wbuf_push(lua_State *L, const wbuf *b) { lua_pushlstring(L, (const char *)b->p, b->n); }
#endif
