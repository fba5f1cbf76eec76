/* The sproto format for Lua: binary schemas (themselves sproto-encoded), typed records and the 0-packing.
   A record is a 2-byte field count, one 2-byte slot per field (an even slot is a small value inline, an odd
   one skips tags, zero means "in the data part"), then the data part of 4-byte-length-prefixed blobs. */
#include <lua.h>
#include <lauxlib.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <math.h>
#include "wrenly_buf.h"
#include "wrenly_i64.h"

enum { SP_INTEGER = 0, SP_BOOLEAN = 1, SP_STRING = 2, SP_DOUBLE = 3, SP_STRUCT = 4 };

typedef struct spType spType;
typedef struct spProto spProto;

typedef struct {
    char *name;
    int tag, type, array, map, binary;
    int st;          /* type index of a struct field */
    int key;         /* tag of the field that keys an array of records, or -1 */
    int64_t decimal; /* fixed-point multiplier of an integer field, 0 for plain integers */
} spField;

struct spType {
    char *name;
    spField *fields; int nfields; /* sorted by tag */
    struct sprotoS *owner;
};

struct spProto { char *name; int tag, request, response, confirm; };

typedef struct sprotoS {
    spType *types; int ntypes;
    spProto *protos; int nprotos;
} sproto;

#define SP_MT "wrenly.sproto"
#define MAX_DEPTH 64

/* ---------- reading records ---------- */

typedef struct {
    int tag;
    int inl;                /* 1: value is inline */
    uint32_t value;         /* the inline value */
    const uint8_t *data; uint32_t len; /* the blob otherwise */
} spSlot;

static uint32_t rd16(const uint8_t *p) { return p[0] | (uint32_t)p[1] << 8; }
static uint32_t rd32(const uint8_t *p) { return p[0] | (uint32_t)p[1] << 8 | (uint32_t)p[2] << 16 | (uint32_t)p[3] << 24; }
static uint64_t rd64(const uint8_t *p) { return rd32(p) | (uint64_t)rd32(p + 4) << 32; }

/* Walks the slots of one record; calls fn for each present field. Returns the bytes used, or -1. */
typedef int (*slot_fn)(void *ud, const spSlot *s);

static long walk_record(const uint8_t *p, size_t sz, slot_fn fn, void *ud)
{
    uint32_t fn_count, i;
    const uint8_t *data;
    size_t left;
    int tag = -1;
    if (sz < 2) return -1;
    fn_count = rd16(p);
    if (sz < 2 + 2 * (size_t)fn_count) return -1;
    data = p + 2 + 2 * fn_count;
    left = sz - 2 - 2 * fn_count;
    for (i = 0; i < fn_count; i++) {
        uint32_t v = rd16(p + 2 + 2 * i);
        spSlot s;
        if (v & 1) { tag += (int)((v + 1) / 2); continue; }
        tag++;
        s.tag = tag;
        if (v) { s.inl = 1; s.value = v / 2 - 1; s.data = NULL; s.len = 0; }
        else {
            if (left < 4) return -1;
            s.inl = 0;
            s.len = rd32(data);
            if (left - 4 < s.len) return -1;
            s.data = data + 4;
            data += 4 + s.len;
            left -= 4 + s.len;
        }
        if (fn(ud, &s) != 0) return -1;
    }
    return (long)(sz - left);
}

/* ---------- loading the binary schema ---------- */

typedef struct { spSlot s[8]; int has[8]; } spMeta;

static int meta_slot(void *ud, const spSlot *s)
{
    spMeta *m = (spMeta *)ud;
    if (s->tag >= 0 && s->tag < 8) { m->s[s->tag] = *s; m->has[s->tag] = 1; }
    return 0;
}

static long meta_int(const spMeta *m, int tag, long dflt)
{
    if (!m->has[tag]) return dflt;
    if (m->s[tag].inl) return (long)m->s[tag].value;
    if (m->s[tag].len == 4) return (int32_t)rd32(m->s[tag].data);
    if (m->s[tag].len == 8) return (long)(int64_t)rd64(m->s[tag].data);
    return dflt;
}

static char *meta_str(const spMeta *m, int tag)
{
    char *r;
    uint32_t n = m->has[tag] && !m->s[tag].inl ? m->s[tag].len : 0;
    r = (char *)malloc(n + 1);
    if (!r) return NULL;
    if (n) memcpy(r, m->s[tag].data, n);
    r[n] = 0;
    return r;
}

/* Calls fn on each length-prefixed element of an array blob. */
static int each_element(const spSlot *s, int (*fn)(void *, const uint8_t *, uint32_t), void *ud)
{
    const uint8_t *p = s->data;
    uint32_t left = s->len;
    if (s->inl) return -1;
    while (left > 0) {
        uint32_t n;
        if (left < 4) return -1;
        n = rd32(p);
        if (left - 4 < n) return -1;
        if (fn(ud, p + 4, n) != 0) return -1;
        p += 4 + n;
        left -= 4 + n;
    }
    return 0;
}

static int count_element(void *ud, const uint8_t *p, uint32_t n) { (void)p; (void)n; (*(int *)ud)++; return 0; }

typedef struct { sproto *sp; spType *t; int i; } spLoad;

static int load_field(void *ud, const uint8_t *p, uint32_t n)
{
    spLoad *ld = (spLoad *)ud;
    spMeta m;
    spField *f = &ld->t->fields[ld->i++];
    long buildin;
    memset(&m, 0, sizeof m);
    if (walk_record(p, n, meta_slot, &m) < 0) return -1;
    f->name = meta_str(&m, 0);
    buildin = meta_int(&m, 1, -1);
    f->tag = (int)meta_int(&m, 3, -1);
    f->array = meta_int(&m, 4, 0) != 0;
    f->key = (int)meta_int(&m, 5, -1);
    f->map = meta_int(&m, 6, 0) != 0;
    if (!f->name || f->tag < 0) return -1;
    if (buildin < 0) {
        f->type = SP_STRUCT;
        f->st = (int)meta_int(&m, 2, -1);
        if (f->st < 0 || f->st >= ld->sp->ntypes) return -1;
    } else {
        if (buildin > SP_DOUBLE) return -1;
        f->type = (int)buildin;
        if (f->type == SP_INTEGER && meta_int(&m, 2, 0) > 1) f->decimal = meta_int(&m, 2, 0);
        if (f->type == SP_STRING && meta_int(&m, 2, 0) == 1) f->binary = 1;
    }
    return 0;
}

static int cmp_tag(const void *a, const void *b) { return ((const spField *)a)->tag - ((const spField *)b)->tag; }

static int load_type(void *ud, const uint8_t *p, uint32_t n)
{
    spLoad *ld = (spLoad *)ud;
    spMeta m;
    spType *t = &ld->sp->types[ld->i++];
    spLoad fl;
    int count = 0;
    memset(&m, 0, sizeof m);
    if (walk_record(p, n, meta_slot, &m) < 0) return -1;
    t->name = meta_str(&m, 0);
    t->owner = ld->sp;
    if (!t->name) return -1;
    if (m.has[1]) {
        if (each_element(&m.s[1], count_element, &count) != 0) return -1;
        t->fields = (spField *)calloc(count ? count : 1, sizeof *t->fields);
        if (!t->fields) return -1;
        fl.sp = ld->sp; fl.t = t; fl.i = 0;
        if (each_element(&m.s[1], load_field, &fl) != 0) { t->nfields = fl.i; return -1; }
        t->nfields = count;
        qsort(t->fields, count, sizeof *t->fields, cmp_tag);
    }
    return 0;
}

static int load_proto(void *ud, const uint8_t *p, uint32_t n)
{
    spLoad *ld = (spLoad *)ud;
    spMeta m;
    spProto *pr = &ld->sp->protos[ld->i++];
    memset(&m, 0, sizeof m);
    if (walk_record(p, n, meta_slot, &m) < 0) return -1;
    pr->name = meta_str(&m, 0);
    pr->tag = (int)meta_int(&m, 1, -1);
    pr->request = (int)meta_int(&m, 2, -1);
    pr->response = (int)meta_int(&m, 3, -1);
    pr->confirm = meta_int(&m, 4, 0) != 0;
    if (!pr->name || pr->tag < 0 || pr->request >= ld->sp->ntypes || pr->response >= ld->sp->ntypes) return -1;
    return 0;
}

static void sp_free(sproto *sp)
{
    int i, j;
    for (i = 0; i < sp->ntypes; i++) {
        for (j = 0; j < sp->types[i].nfields; j++) free(sp->types[i].fields[j].name);
        free(sp->types[i].fields);
        free(sp->types[i].name);
    }
    for (i = 0; i < sp->nprotos; i++) free(sp->protos[i].name);
    free(sp->types); free(sp->protos);
    memset(sp, 0, sizeof *sp);
}

static int sp_load(sproto *sp, const uint8_t *p, size_t sz)
{
    spMeta m;
    spLoad ld;
    int n = 0, i, j;
    memset(&m, 0, sizeof m);
    if (walk_record(p, sz, meta_slot, &m) < 0) return -1;
    if (m.has[0]) {
        if (each_element(&m.s[0], count_element, &n) != 0) return -1;
        sp->types = (spType *)calloc(n ? n : 1, sizeof *sp->types);
        sp->ntypes = n;
        ld.sp = sp; ld.i = 0;
        if (each_element(&m.s[0], load_type, &ld) != 0) return -1;
    }
    if (m.has[1]) {
        n = 0;
        if (each_element(&m.s[1], count_element, &n) != 0) return -1;
        sp->protos = (spProto *)calloc(n ? n : 1, sizeof *sp->protos);
        sp->nprotos = n;
        ld.sp = sp; ld.i = 0;
        if (each_element(&m.s[1], load_proto, &ld) != 0) return -1;
    }
    /* keys must name an integer or string field of the element type */
    for (i = 0; i < sp->ntypes; i++)
        for (j = 0; j < sp->types[i].nfields; j++) {
            spField *f = &sp->types[i].fields[j];
            if (f->key >= 0 || f->map) {
                spType *et;
                int k, ok = 0;
                if (!f->array || f->type != SP_STRUCT) return -1;
                et = &sp->types[f->st];
                if (f->map && et->nfields != 2) return -1;
                for (k = 0; k < et->nfields && f->key >= 0; k++)
                    if (et->fields[k].tag == f->key && !et->fields[k].array &&
                        (et->fields[k].type == SP_INTEGER || et->fields[k].type == SP_STRING)) ok = 1;
                if (f->key >= 0 && !ok) return -1;
            }
        }
    return 0;
}

/* ---------- encoding ---------- */

typedef wbuf spBuf;
#define reserve wbuf_reserve

static void put(lua_State *L, spBuf *b, const void *p, size_t n) { reserve(L, b, n); memcpy(b->p + b->n, p, n); b->n += n; }
static void put8(lua_State *L, spBuf *b, int v) { uint8_t c = (uint8_t)v; put(L, b, &c, 1); }
static void wr16(uint8_t *p, uint32_t v) { p[0] = (uint8_t)v; p[1] = (uint8_t)(v >> 8); }
static void wr32(uint8_t *p, uint32_t v) { p[0] = (uint8_t)v; p[1] = (uint8_t)(v >> 8); p[2] = (uint8_t)(v >> 16); p[3] = (uint8_t)(v >> 24); }
static void put32(lua_State *L, spBuf *b, uint32_t v) { uint8_t c[4]; wr32(c, v); put(L, b, c, 4); }
static void put64(lua_State *L, spBuf *b, uint64_t v) { put32(L, b, (uint32_t)v); put32(L, b, (uint32_t)(v >> 32)); }

/* Starts a length-prefixed blob; end_blob writes its length. */
static size_t begin_blob(lua_State *L, spBuf *b) { size_t at = b->n; reserve(L, b, 4); b->n += 4; return at; }
static void end_blob(spBuf *b, size_t at) { wr32(b->p + at, (uint32_t)(b->n - at - 4)); }

static int64_t to_integer(lua_State *L, int idx, const spType *t, const spField *f)
{
    lua_Number n;
    uint64_t bits;
    if (lua_type(L, idx) == LUA_TCDATA_ && !f->decimal && wi64_bits(L, idx, &bits)) return (int64_t)bits;
    if (lua_type(L, idx) != LUA_TNUMBER)
        luaL_error(L, "%s.%s: integer expected, got %s", t->name, f->name, luaL_typename(L, idx));
    n = lua_tonumber(L, idx);
    if (f->decimal) n = floor(n * (lua_Number)f->decimal + 0.5);
    else if (n != floor(n)) luaL_error(L, "%s.%s: %f is not an integer", t->name, f->name, n);
    if (n < -9223372036854775808.0 || n >= 9223372036854775808.0) luaL_error(L, "%s.%s: integer out of range", t->name, f->name);
    return (int64_t)n;
}

static int fits32(int64_t v) { return v >= INT32_MIN && v <= INT32_MAX; }

static void encode_record(lua_State *L, spBuf *b, const spType *t, int idx, int depth);

/* One element of an array or a whole value that lives in the data part, without its length prefix. */
static void encode_blob_value(lua_State *L, spBuf *b, const spType *t, const spField *f, int idx, int depth)
{
    const sproto *sp = t->owner;
    switch (f->type) {
    case SP_STRING: {
        size_t n;
        const char *s;
        if (lua_type(L, idx) != LUA_TSTRING) luaL_error(L, "%s.%s: string expected, got %s", t->name, f->name, luaL_typename(L, idx));
        s = lua_tolstring(L, idx, &n);
        if (n > 0x7fffffff) luaL_error(L, "%s.%s: string too long", t->name, f->name);
        put(L, b, s, n);
        break;
    }
    case SP_STRUCT:
        if (lua_type(L, idx) != LUA_TTABLE) luaL_error(L, "%s.%s: table expected, got %s", t->name, f->name, luaL_typename(L, idx));
        encode_record(L, b, &sp->types[f->st], idx, depth + 1);
        break;
    case SP_DOUBLE: {
        lua_Number d;
        uint64_t u;
        if (lua_type(L, idx) != LUA_TNUMBER) luaL_error(L, "%s.%s: number expected, got %s", t->name, f->name, luaL_typename(L, idx));
        d = lua_tonumber(L, idx);
        memcpy(&u, &d, 8);
        put64(L, b, u);
        break;
    }
    }
}

/* A map field's pair as a two-field record. */
static void encode_pair(lua_State *L, spBuf *b, const spType *et, int kidx, int vidx, int depth)
{
    lua_createtable(L, 0, 2);
    lua_pushvalue(L, kidx);
    lua_setfield(L, -2, et->fields[0].name);
    lua_pushvalue(L, vidx);
    lua_setfield(L, -2, et->fields[1].name);
    encode_record(L, b, et, lua_gettop(L), depth + 1);
    lua_pop(L, 1);
}

static void encode_array(lua_State *L, spBuf *b, const spType *t, const spField *f, int idx, int depth)
{
    int n, i;
    if (lua_type(L, idx) != LUA_TTABLE) luaL_error(L, "%s.%s: table expected, got %s", t->name, f->name, luaL_typename(L, idx));
    if (f->type == SP_STRUCT && (f->key >= 0 || f->map)) {
        /* keyed by the main field, or a map of pairs: every entry of the table */
        lua_pushnil(L);
        while (lua_next(L, idx)) {
            size_t at = begin_blob(L, b);
            if (f->map) encode_pair(L, b, &t->owner->types[f->st], lua_gettop(L) - 1, lua_gettop(L), depth);
            else encode_blob_value(L, b, t, f, lua_gettop(L), depth);
            end_blob(b, at);
            lua_pop(L, 1);
        }
        return;
    }
    n = (int)lua_objlen(L, idx);
    if (n == 0) return;
    if (f->type == SP_INTEGER) {
        int wide = 0;
        for (i = 1; i <= n; i++) {
            lua_rawgeti(L, idx, i);
            if (!fits32(to_integer(L, -1, t, f))) wide = 1;
            lua_pop(L, 1);
        }
        put8(L, b, wide ? 8 : 4);
        for (i = 1; i <= n; i++) {
            int64_t v;
            lua_rawgeti(L, idx, i);
            v = to_integer(L, -1, t, f);
            if (wide) put64(L, b, (uint64_t)v); else put32(L, b, (uint32_t)(int32_t)v);
            lua_pop(L, 1);
        }
        return;
    }
    if (f->type == SP_BOOLEAN) {
        for (i = 1; i <= n; i++) {
            lua_rawgeti(L, idx, i);
            if (lua_type(L, -1) != LUA_TBOOLEAN) luaL_error(L, "%s.%s[%d]: boolean expected, got %s", t->name, f->name, i, luaL_typename(L, -1));
            put8(L, b, lua_toboolean(L, -1));
            lua_pop(L, 1);
        }
        return;
    }
    if (f->type == SP_DOUBLE) put8(L, b, 8);
    for (i = 1; i <= n; i++) {
        size_t at = 0;
        lua_rawgeti(L, idx, i);
        if (f->type != SP_DOUBLE) at = begin_blob(L, b);
        encode_blob_value(L, b, t, f, lua_gettop(L), depth);
        if (f->type != SP_DOUBLE) end_blob(b, at);
        lua_pop(L, 1);
    }
}

static void encode_record(lua_State *L, spBuf *b, const spType *t, int idx, int depth)
{
    size_t start = b->n, header, data_start;
    int i, slots = 0, last = -1;
    if (depth > MAX_DEPTH) luaL_error(L, "%s: records nested too deeply", t->name);
    luaL_checkstack(L, 8, "records nested too deeply");
    /* room for the largest header: a skip slot and a value slot per field; moved down when smaller */
    reserve(L, b, 2 + 4 * (size_t)t->nfields);
    header = start + 2;
    b->n = data_start = header + 4 * (size_t)t->nfields;
    for (i = 0; i < t->nfields; i++) {
        const spField *f = &t->fields[i];
        uint32_t slot = 0;
        lua_getfield(L, idx, f->name);
        if (lua_isnil(L, -1)) { lua_pop(L, 1); continue; }
        if (f->array) {
            size_t at = begin_blob(L, b);
            encode_array(L, b, t, f, lua_gettop(L), depth);
            end_blob(b, at);
        } else if (f->type == SP_INTEGER) {
            int64_t v = to_integer(L, -1, t, f);
            if (v >= 0 && v < 0x7fff) slot = (uint32_t)(v + 1) * 2;
            else if (fits32(v)) { put32(L, b, 4); put32(L, b, (uint32_t)(int32_t)v); }
            else { put32(L, b, 8); put64(L, b, (uint64_t)v); }
        } else if (f->type == SP_BOOLEAN) {
            if (lua_type(L, -1) != LUA_TBOOLEAN) luaL_error(L, "%s.%s: boolean expected, got %s", t->name, f->name, luaL_typename(L, -1));
            slot = lua_toboolean(L, -1) ? 4 : 2;
        } else {
            size_t at = begin_blob(L, b);
            encode_blob_value(L, b, t, f, lua_gettop(L), depth);
            end_blob(b, at);
        }
        lua_pop(L, 1);
        if (f->tag > last + 1) { wr16(b->p + header + 2 * slots, (uint32_t)(f->tag - last - 1) * 2 - 1); slots++; }
        wr16(b->p + header + 2 * slots, slot);
        slots++;
        last = f->tag;
    }
    wr16(b->p + start, (uint32_t)slots);
    memmove(b->p + header + 2 * slots, b->p + data_start, b->n - data_start);
    b->n -= data_start - (header + 2 * slots);
}

/* ---------- decoding ---------- */

typedef struct { lua_State *L; const spType *t; int tbl; int depth; } spDecode;

static const spField *field_of(const spType *t, int tag)
{
    int lo = 0, hi = t->nfields - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        if (t->fields[mid].tag == tag) return &t->fields[mid];
        if (t->fields[mid].tag < tag) lo = mid + 1; else hi = mid - 1;
    }
    return NULL;
}

static void push_integer(lua_State *L, const spField *f, int64_t v)
{
    if (f->decimal) lua_pushnumber(L, (lua_Number)v / (lua_Number)f->decimal);
    else wi64_push(L, (uint64_t)v, 0);
}

static void bad_data(lua_State *L, const spType *t, const spField *f)
{
    luaL_error(L, "%s.%s: invalid or truncated data", t->name, f->name);
}

static void decode_record(lua_State *L, const spType *t, const uint8_t *p, size_t sz, int depth, long *used);

/* Pushes one value read from a blob. */
static void decode_blob_value(lua_State *L, const spType *t, const spField *f, const uint8_t *p, uint32_t n, int depth)
{
    switch (f->type) {
    case SP_INTEGER:
        if (n == 4) push_integer(L, f, (int32_t)rd32(p));
        else if (n == 8) push_integer(L, f, (int64_t)rd64(p));
        else bad_data(L, t, f);
        break;
    case SP_DOUBLE: {
        double d;
        uint64_t u;
        if (n != 8) bad_data(L, t, f);
        u = rd64(p);
        memcpy(&d, &u, 8);
        lua_pushnumber(L, d);
        break;
    }
    case SP_STRING: lua_pushlstring(L, (const char *)p, n); break;
    case SP_STRUCT: {
        long used;
        lua_newtable(L);
        decode_record(L, &t->owner->types[f->st], p, n, depth + 1, &used);
        break;
    }
    default: bad_data(L, t, f);
    }
}

static void decode_array(lua_State *L, const spType *t, const spField *f, const uint8_t *p, uint32_t n, int depth)
{
    int i = 0;
    lua_newtable(L);
    if (n == 0) return;
    if (f->type == SP_INTEGER || f->type == SP_DOUBLE) {
        uint32_t size = p[0], k;
        if ((size != 4 && size != 8) || (f->type == SP_DOUBLE && size != 8) || (n - 1) % size != 0) bad_data(L, t, f);
        for (k = 1; k < n; k += size) {
            decode_blob_value(L, t, f, p + k, size, depth);
            lua_rawseti(L, -2, ++i);
        }
        return;
    }
    if (f->type == SP_BOOLEAN) {
        uint32_t k;
        for (k = 0; k < n; k++) { lua_pushboolean(L, p[k] != 0); lua_rawseti(L, -2, ++i); }
        return;
    }
    while (n > 0) {
        uint32_t len;
        if (n < 4) bad_data(L, t, f);
        len = rd32(p);
        if (n - 4 < len) bad_data(L, t, f);
        decode_blob_value(L, t, f, p + 4, len, depth);
        if (f->map) {
            const spType *et = &t->owner->types[f->st];
            lua_getfield(L, -1, et->fields[0].name);
            lua_getfield(L, -2, et->fields[1].name);
            if (lua_isnil(L, -2)) bad_data(L, t, f);
            lua_rawset(L, -4);
            lua_pop(L, 1);
        } else if (f->key >= 0) {
            const spType *et = &t->owner->types[f->st];
            const spField *kf = field_of(et, f->key);
            lua_getfield(L, -1, kf->name);
            if (lua_isnil(L, -1)) luaL_error(L, "%s.%s: an element has no %s", t->name, f->name, kf->name);
            lua_insert(L, -2);
            lua_rawset(L, -3);
        } else lua_rawseti(L, -2, ++i);
        p += 4 + len;
        n -= 4 + len;
    }
}

static int decode_slot(void *ud, const spSlot *s)
{
    spDecode *d = (spDecode *)ud;
    lua_State *L = d->L;
    const spField *f = field_of(d->t, s->tag);
    if (!f) return 0; /* a field from a newer schema */
    if (f->array) {
        if (s->inl) bad_data(L, d->t, f);
        decode_array(L, d->t, f, s->data, s->len, d->depth);
    } else if (s->inl) {
        if (f->type == SP_INTEGER) push_integer(L, f, s->value);
        else if (f->type == SP_BOOLEAN) lua_pushboolean(L, s->value != 0);
        else bad_data(L, d->t, f);
    } else decode_blob_value(L, d->t, f, s->data, s->len, d->depth);
    lua_setfield(L, d->tbl, f->name);
    return 0;
}

/* Fills the table on top of the stack. */
static void decode_record(lua_State *L, const spType *t, const uint8_t *p, size_t sz, int depth, long *used)
{
    spDecode d;
    if (depth > MAX_DEPTH) luaL_error(L, "%s: records nested too deeply", t->name);
    luaL_checkstack(L, 8, "records nested too deeply");
    d.L = L; d.t = t; d.tbl = lua_gettop(L); d.depth = depth;
    *used = walk_record(p, sz, decode_slot, &d);
    if (*used < 0) luaL_error(L, "%s: invalid or truncated record", t->name);
}

/* ---------- Lua functions ---------- */

static sproto *check_sp(lua_State *L, int idx)
{
    return (sproto *)luaL_checkudata(L, idx, SP_MT);
}

static int sp_gc(lua_State *L)
{
    sp_free((sproto *)lua_touserdata(L, 1));
    return 0;
}

static int Lnewproto(lua_State *L)
{
    size_t sz;
    const char *bin = luaL_checklstring(L, 1, &sz);
    sproto *sp = (sproto *)lua_newuserdata(L, sizeof *sp);
    memset(sp, 0, sizeof *sp);
    luaL_getmetatable(L, SP_MT);
    lua_setmetatable(L, -2);
    if (sp_load(sp, (const uint8_t *)bin, sz) != 0) {
        sp_free(sp);
        return luaL_error(L, "invalid sproto schema");
    }
    return 1;
}

static int Ldeleteproto(lua_State *L)
{
    sproto *sp = (sproto *)luaL_checkudata(L, 1, SP_MT);
    (void)sp; /* freed by the collector once nothing refers to it */
    return 0;
}

/* Types are light userdata; a weak registry table maps each to its live sproto object, so a type whose
   schema was collected is refused instead of read. */
static void anchor(lua_State *L, const void *p, int owner)
{
    lua_getfield(L, LUA_REGISTRYINDEX, "wrenly.sproto.types");
    if (lua_isnil(L, -1)) {
        lua_pop(L, 1);
        lua_newtable(L);
        lua_createtable(L, 0, 1);
        lua_pushliteral(L, "v");
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_setfield(L, LUA_REGISTRYINDEX, "wrenly.sproto.types");
    }
    lua_pushlightuserdata(L, (void *)p);
    lua_pushvalue(L, owner);
    lua_rawset(L, -3);
    lua_pop(L, 1);
}

static const spType *check_type(lua_State *L, int idx)
{
    const spType *t = (const spType *)lua_touserdata(L, idx);
    if (!t || lua_type(L, idx) != LUA_TLIGHTUSERDATA) luaL_argerror(L, idx, "sproto type expected");
    lua_getfield(L, LUA_REGISTRYINDEX, "wrenly.sproto.types");
    if (!lua_istable(L, -1)) luaL_argerror(L, idx, "sproto type expected");
    lua_pushlightuserdata(L, (void *)t);
    lua_rawget(L, -2);
    if (lua_isnil(L, -1)) luaL_argerror(L, idx, "unknown sproto type");
    lua_pop(L, 2);
    return t;
}

static int Lquerytype(lua_State *L)
{
    sproto *sp = check_sp(L, 1);
    const char *name = luaL_checkstring(L, 2);
    int i;
    for (i = 0; i < sp->ntypes; i++)
        if (strcmp(sp->types[i].name, name) == 0) {
            anchor(L, &sp->types[i], 1);
            lua_pushlightuserdata(L, &sp->types[i]);
            return 1;
        }
    return 0;
}

static int Lencode(lua_State *L)
{
    const spType *t = check_type(L, 1);
    spBuf buf, *b = &buf;
    luaL_checktype(L, 2, LUA_TTABLE);
    wbuf_init(L, b);
    encode_record(L, b, t, 2, 0);
    wbuf_push(L, b);
    return 1;
}

/* decode(type, bytes [, table]) -> table, bytes used */
static int Ldecode(lua_State *L)
{
    const spType *t = check_type(L, 1);
    size_t sz;
    const char *p = luaL_checklstring(L, 2, &sz);
    long used;
    if (lua_istable(L, 3)) lua_pushvalue(L, 3); else lua_newtable(L);
    decode_record(L, t, (const uint8_t *)p, sz, 0, &used);
    lua_pushinteger(L, used);
    return 2;
}

static int Ldefault(lua_State *L)
{
    const spType *t = check_type(L, 1);
    int i;
    lua_newtable(L);
    for (i = 0; i < t->nfields; i++) {
        const spField *f = &t->fields[i];
        if (f->array) continue;
        switch (f->type) {
        case SP_INTEGER: case SP_DOUBLE: lua_pushnumber(L, 0); break;
        case SP_BOOLEAN: lua_pushboolean(L, 0); break;
        case SP_STRING: lua_pushstring(L, ""); break;
        default: continue;
        }
        lua_setfield(L, -2, f->name);
    }
    return 1;
}

/* protocol(sp, name) -> tag, request, response; protocol(sp, tag) -> name, request, response */
static int Lprotocol(lua_State *L)
{
    sproto *sp = check_sp(L, 1);
    int i;
    const spProto *pr = NULL;
    if (lua_type(L, 2) == LUA_TNUMBER) {
        int tag = (int)lua_tointeger(L, 2);
        for (i = 0; i < sp->nprotos; i++) if (sp->protos[i].tag == tag) pr = &sp->protos[i];
        if (!pr) return 0;
        lua_pushstring(L, pr->name);
    } else {
        const char *name = luaL_checkstring(L, 2);
        for (i = 0; i < sp->nprotos; i++) if (strcmp(sp->protos[i].name, name) == 0) pr = &sp->protos[i];
        if (!pr) return 0;
        lua_pushinteger(L, pr->tag);
    }
    if (pr->request >= 0) { anchor(L, &sp->types[pr->request], 1); lua_pushlightuserdata(L, &sp->types[pr->request]); }
    else lua_pushnil(L);
    if (pr->response >= 0) { anchor(L, &sp->types[pr->response], 1); lua_pushlightuserdata(L, &sp->types[pr->response]); }
    else lua_pushnil(L);
    lua_pushboolean(L, pr->confirm);
    return 4;
}

static int Ldumpproto(lua_State *L)
{
    sproto *sp = check_sp(L, 1);
    luaL_Buffer b;
    int i, j;
    static const char *kinds[] = { "integer", "boolean", "string", "double" };
    luaL_buffinit(L, &b);
    for (i = 0; i < sp->ntypes; i++) {
        const spType *t = &sp->types[i];
        lua_pushfstring(L, ".%s {\n", t->name);
        luaL_addvalue(&b);
        for (j = 0; j < t->nfields; j++) {
            const spField *f = &t->fields[j];
            lua_pushfstring(L, "    %s %d : %s%s\n", f->name, f->tag, f->array ? "*" : "",
                            f->type == SP_STRUCT ? sp->types[f->st].name : f->binary ? "binary" : kinds[f->type]);
            luaL_addvalue(&b);
        }
        luaL_addstring(&b, "}\n");
    }
    for (i = 0; i < sp->nprotos; i++) {
        const spProto *pr = &sp->protos[i];
        lua_pushfstring(L, "%s %d { request %s response %s }\n", pr->name, pr->tag,
                        pr->request >= 0 ? sp->types[pr->request].name : "-",
                        pr->response >= 0 ? sp->types[pr->response].name : pr->confirm ? "nil" : "-");
        luaL_addvalue(&b);
    }
    luaL_pushresult(&b);
    return 1;
}

/* ---------- 0-packing ---------- */

/* Each 8-byte group becomes a bit map of its non-zero bytes and those bytes. A full group starts a raw run
   (0xff, count - 1, the groups as they are) that also takes the following groups with at most two zeros. */
static int Lpack(lua_State *L)
{
    size_t sz, i;
    const uint8_t *src = (const uint8_t *)luaL_checklstring(L, 1, &sz);
    spBuf buf, *b = &buf;
    wbuf_init(L, b);
    size_t run_at = 0;
    int run = 0;
    for (i = 0; i < sz; i += 8) {
        uint8_t g[8] = { 0 }, head = 0;
        int nz = 0, k;
        memcpy(g, src + i, sz - i < 8 ? sz - i : 8);
        for (k = 0; k < 8; k++) if (g[k]) { head |= (uint8_t)(1 << k); nz++; }
        if (run > 0 && nz >= 6 && run < 256) {
            put(L, b, g, 8);
            b->p[run_at + 1] = (uint8_t)run++;
            continue;
        }
        run = 0;
        if (nz == 8) {
            run_at = b->n;
            put8(L, b, 0xff);
            put8(L, b, 0);
            put(L, b, g, 8);
            run = 1;
            continue;
        }
        put8(L, b, head);
        for (k = 0; k < 8; k++) if (g[k]) put8(L, b, g[k]);
    }
    wbuf_push(L, b);
    return 1;
}

static int Lunpack(lua_State *L)
{
    size_t sz, i = 0;
    const uint8_t *src = (const uint8_t *)luaL_checklstring(L, 1, &sz);
    spBuf buf, *b = &buf;
    wbuf_init(L, b);
    while (i < sz) {
        uint8_t head = src[i++];
        if (head == 0xff) {
            size_t n;
            if (i >= sz) return luaL_error(L, "invalid packed data: a raw run without its length");
            n = ((size_t)src[i++] + 1) * 8;
            if (sz - i < n) return luaL_error(L, "invalid packed data: a raw run past the end");
            put(L, b, src + i, n);
            i += n;
        } else {
            uint8_t g[8];
            int k;
            for (k = 0; k < 8; k++) {
                if (head & (1 << k)) {
                    if (i >= sz) return luaL_error(L, "invalid packed data: a group past the end");
                    g[k] = src[i++];
                } else g[k] = 0;
            }
            put(L, b, g, 8);
        }
    }
    wbuf_push(L, b);
    return 1;
}

int luaopen_sproto_core(lua_State *L)
{
    static const luaL_Reg fns[] = {
        { "newproto", Lnewproto }, { "deleteproto", Ldeleteproto }, { "dumpproto", Ldumpproto },
        { "querytype", Lquerytype }, { "encode", Lencode }, { "decode", Ldecode }, { "default", Ldefault },
        { "protocol", Lprotocol }, { "pack", Lpack }, { "unpack", Lunpack }, { NULL, NULL }
    };
    if (luaL_newmetatable(L, SP_MT)) {
        lua_pushcfunction(L, sp_gc);
        lua_setfield(L, -2, "__gc");
    }
    lua_pop(L, 1);
    lua_newtable(L);
    luaL_register(L, NULL, fns);
    return 1;
}
