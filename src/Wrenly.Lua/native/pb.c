/* Protocol-buffer codec for Lua: schemas come from serialised FileDescriptorSets, messages are Lua tables.
   Two front ends share it: "pb" (one schema set per Lua state) and "protobuf.c" (one per environment object).
   Fields are written in field-number order, as the reference encoders do, so equal messages give equal bytes. */
#include <lua.h>
#include <lauxlib.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <stdio.h>
#include <math.h>
#include "wrenly_buf.h"
#include "wrenly_i64.h"


enum { T_DOUBLE = 1, T_FLOAT, T_INT64, T_UINT64, T_INT32, T_FIXED64, T_FIXED32, T_BOOL, T_STRING,
       T_GROUP, T_MESSAGE, T_BYTES, T_UINT32, T_ENUM, T_SFIXED32, T_SFIXED64, T_SINT32, T_SINT64 };
enum { L_OPTIONAL = 1, L_REQUIRED, L_REPEATED };
enum { DEF_AUTO, DEF_USE, DEF_NONE };

typedef struct pbType pbType;

typedef struct {
    char *name;
    int number, type, label, packed, oneof, proto3opt;
    char *type_name;     /* ".pkg.Msg" for messages and enums */
    char *default_value; /* proto2 default, as protoc writes it; NULL when absent */
    pbType *ftype;
    int nameref;         /* the name as a Lua string in the names table, saving a hash per access */
} pbField;

typedef struct { char *name; int number; } pbEnumValue;

struct pbType {
    char *name;     /* ".pkg.Msg" */
    char *basename; /* "Msg" */
    int is_enum, is_map, proto3, removed;
    pbField *fields; int nfields; /* sorted by number */
    pbEnumValue *values; int nvalues;
    char **oneofs; int noneofs;
    pbType *next; /* hash chain */
};

#define NBUCKETS 256
typedef struct {
    pbType *buckets[NBUCKETS];
    pbType **all; int nall, capall;
    int enum_as_value, defaults, encode_defaults;
} pbDB;

/* ---------- helpers ---------- */

static char *dupn(const char *s, size_t n)
{
    char *p = (char *)malloc(n + 1);
    if (!p) return NULL;
    memcpy(p, s, n);
    p[n] = 0;
    return p;
}

static unsigned hashstr(const char *s)
{
    unsigned h = 2166136261u;
    while (*s) { h ^= (unsigned char)*s++; h *= 16777619u; }
    return h % NBUCKETS;
}

static void free_type(pbType *t)
{
    int i;
    free(t->name); free(t->basename);
    for (i = 0; i < t->nfields; i++) {
        free(t->fields[i].name); free(t->fields[i].type_name); free(t->fields[i].default_value);
    }
    free(t->fields);
    for (i = 0; i < t->nvalues; i++) free(t->values[i].name);
    free(t->values);
    for (i = 0; i < t->noneofs; i++) free(t->oneofs[i]);
    free(t->oneofs);
    free(t);
}

static void db_clear(pbDB *db)
{
    int i;
    for (i = 0; i < db->nall; i++) free_type(db->all[i]);
    free(db->all);
    memset(db->buckets, 0, sizeof db->buckets);
    db->all = NULL; db->nall = db->capall = 0;
}

static pbType *db_find(pbDB *db, const char *name)
{
    pbType *t;
    char tmp[512];
    if (name[0] != '.') {
        size_t n = strlen(name);
        if (n + 2 > sizeof tmp) return NULL;
        tmp[0] = '.'; memcpy(tmp + 1, name, n + 1);
        name = tmp;
    }
    for (t = db->buckets[hashstr(name)]; t; t = t->next)
        if (!t->removed && strcmp(t->name, name) == 0) return t;
    return NULL;
}

static int db_add(pbDB *db, pbType *t)
{
    unsigned h = hashstr(t->name);
    pbType *old;
    for (old = db->buckets[h]; old; old = old->next)
        if (!old->removed && strcmp(old->name, t->name) == 0) old->removed = 1;
    if (db->nall == db->capall) {
        int cap = db->capall ? db->capall * 2 : 64;
        pbType **a = (pbType **)realloc(db->all, cap * sizeof *a);
        if (!a) return 0;
        db->all = a; db->capall = cap;
    }
    db->all[db->nall++] = t;
    t->next = db->buckets[h];
    db->buckets[h] = t;
    return 1;
}

/* ---------- reading the wire ---------- */

typedef struct { const char *p, *end; } pbSlice;

static int read_varint(pbSlice *s, uint64_t *out)
{
    uint64_t v = 0;
    int shift = 0;
    while (s->p < s->end && shift < 64) {
        unsigned char b = (unsigned char)*s->p++;
        v |= (uint64_t)(b & 0x7f) << shift;
        if (!(b & 0x80)) { *out = v; return 1; }
        shift += 7;
    }
    return 0;
}

static int read_fixed(pbSlice *s, int n, uint64_t *out)
{
    uint64_t v = 0;
    int i;
    if (s->end - s->p < n) return 0;
    for (i = 0; i < n; i++) v |= (uint64_t)(unsigned char)s->p[i] << (8 * i);
    s->p += n;
    *out = v;
    return 1;
}

static int read_bytes(pbSlice *s, pbSlice *out)
{
    uint64_t n;
    if (!read_varint(s, &n) || n > (uint64_t)(s->end - s->p)) return 0;
    out->p = s->p; out->end = s->p + n;
    s->p += n;
    return 1;
}

static int skip_value(pbSlice *s, int wire, int depth)
{
    uint64_t v;
    pbSlice sub;
    switch (wire) {
    case 0: return read_varint(s, &v);
    case 1: return read_fixed(s, 8, &v);
    case 2: return read_bytes(s, &sub);
    case 5: return read_fixed(s, 4, &v);
    case 3:
        if (depth > 64) return 0;
        for (;;) {
            uint64_t key = 0;
            if (!read_varint(s, &key)) return 0;
            if ((key & 7) == 4) return 1;
            if (!skip_value(s, (int)(key & 7), depth + 1)) return 0;
        }
    default: return 0;
    }
}

/* ---------- loading descriptors ---------- */

typedef struct { lua_State *L; pbDB *db; } pbLoader;

static char *slice_dup(pbSlice s) { return dupn(s.p, (size_t)(s.end - s.p)); }

static char *join_name(const char *prefix, pbSlice name)
{
    size_t a = strlen(prefix), b = (size_t)(name.end - name.p);
    char *r = (char *)malloc(a + b + 2);
    if (!r) return NULL;
    memcpy(r, prefix, a);
    r[a] = '.';
    memcpy(r + a + 1, name.p, b);
    r[a + b + 1] = 0;
    return r;
}

#define LOAD_FAIL(msg) do { return msg; } while (0)

static const char *load_enum(pbDB *db, pbSlice s, const char *prefix)
{
    pbType *t = (pbType *)calloc(1, sizeof *t);
    int cap = 0;
    if (!t) LOAD_FAIL("out of memory");
    t->is_enum = 1;
    while (s.p < s.end) {
        uint64_t key = 0; pbSlice v;
        if (!read_varint(&s, &key)) { free_type(t); LOAD_FAIL("bad enum"); }
        if ((key & 7) != 2) { if (!skip_value(&s, (int)(key & 7), 0)) { free_type(t); LOAD_FAIL("bad enum"); } continue; }
        if (!read_bytes(&s, &v)) { free_type(t); LOAD_FAIL("bad enum"); }
        if ((key >> 3) == 1) { free(t->basename); t->basename = slice_dup(v); free(t->name); t->name = join_name(prefix, v); }
        else if ((key >> 3) == 2) {
            pbEnumValue ev = { NULL, 0 };
            while (v.p < v.end) {
                uint64_t k2 = 0, n = 0; pbSlice nm;
                int ok = read_varint(&v, &k2);
                if (ok && (k2 >> 3) == 1 && (k2 & 7) == 2) { ok = read_bytes(&v, &nm); if (ok) { free(ev.name); ev.name = slice_dup(nm); } }
                else if (ok && (k2 >> 3) == 2 && (k2 & 7) == 0) { ok = read_varint(&v, &n); ev.number = (int32_t)n; }
                else if (ok) ok = skip_value(&v, (int)(k2 & 7), 0);
                if (!ok) { free(ev.name); free_type(t); LOAD_FAIL("bad enum value"); }
            }
            if (!ev.name) ev.name = dupn("", 0);
            if (t->nvalues == cap) {
                cap = cap ? cap * 2 : 8;
                t->values = (pbEnumValue *)realloc(t->values, cap * sizeof *t->values);
            }
            t->values[t->nvalues++] = ev;
        }
    }
    if (!t->name) { free_type(t); LOAD_FAIL("enum without a name"); }
    db_add(db, t);
    return NULL;
}

static const char *load_field(pbField *f, pbSlice s)
{
    f->oneof = -1;
    f->label = L_OPTIONAL;
    f->packed = -1;
    while (s.p < s.end) {
        uint64_t key, n; pbSlice v;
        int num, wire;
        if (!read_varint(&s, &key)) LOAD_FAIL("bad field");
        num = (int)(key >> 3); wire = (int)(key & 7);
        if (wire == 0) {
            if (!read_varint(&s, &n)) LOAD_FAIL("bad field");
            if (num == 3) f->number = (int)n;
            else if (num == 4) f->label = (int)n;
            else if (num == 5) f->type = (int)n;
            else if (num == 9) f->oneof = (int)n;
            else if (num == 17) f->proto3opt = n != 0;
        } else if (wire == 2) {
            if (!read_bytes(&s, &v)) LOAD_FAIL("bad field");
            if (num == 1) { free(f->name); f->name = slice_dup(v); }
            else if (num == 6) { free(f->type_name); f->type_name = slice_dup(v); }
            else if (num == 7) { free(f->default_value); f->default_value = slice_dup(v); }
            else if (num == 8) { /* FieldOptions: packed = 2 */
                while (v.p < v.end) {
                    uint64_t k2, b;
                    if (!read_varint(&v, &k2)) LOAD_FAIL("bad field options");
                    if (k2 == (2 << 3)) { if (!read_varint(&v, &b)) LOAD_FAIL("bad field options"); f->packed = b != 0; }
                    else if (!skip_value(&v, (int)(k2 & 7), 0)) LOAD_FAIL("bad field options");
                }
            }
        } else if (!skip_value(&s, wire, 0)) LOAD_FAIL("bad field");
    }
    if (!f->name) f->name = dupn("", 0);
    return NULL;
}

static int cmp_field(const void *a, const void *b)
{
    return ((const pbField *)a)->number - ((const pbField *)b)->number;
}

static const char *load_message(pbDB *db, pbSlice s, const char *prefix, int proto3, int depth)
{
    pbSlice start = s, v;
    pbType *t = (pbType *)calloc(1, sizeof *t);
    int fcap = 0, ocap = 0, i;
    const char *err = NULL;
    if (!t) LOAD_FAIL("out of memory");
    if (depth > 64) { free(t); LOAD_FAIL("types nested too deeply"); }
    t->proto3 = proto3;
    /* the name first: nested types need it as their prefix */
    while (s.p < s.end) {
        uint64_t key = 0;
        if (!read_varint(&s, &key)) { err = "bad message"; goto fail; }
        if (key == ((1 << 3) | 2)) {
            if (!read_bytes(&s, &v)) { err = "bad message"; goto fail; }
            free(t->basename); t->basename = slice_dup(v);
            free(t->name); t->name = join_name(prefix, v);
        } else if (!skip_value(&s, (int)(key & 7), 0)) { err = "bad message"; goto fail; }
    }
    if (!t->name) { err = "message without a name"; goto fail; }
    s = start;
    while (s.p < s.end) {
        uint64_t key = 0;
        int num;
        read_varint(&s, &key);
        num = (int)(key >> 3);
        if ((key & 7) != 2) { skip_value(&s, (int)(key & 7), 0); continue; }
        read_bytes(&s, &v);
        if (num == 2) {
            if (t->nfields == fcap) {
                fcap = fcap ? fcap * 2 : 8;
                t->fields = (pbField *)realloc(t->fields, fcap * sizeof *t->fields);
            }
            memset(&t->fields[t->nfields], 0, sizeof(pbField));
            if ((err = load_field(&t->fields[t->nfields++], v)) != NULL) goto fail;
        } else if (num == 3) {
            if ((err = load_message(db, v, t->name, proto3, depth + 1)) != NULL) goto fail;
        } else if (num == 4) {
            if ((err = load_enum(db, v, t->name)) != NULL) goto fail;
        } else if (num == 7) { /* MessageOptions: map_entry = 7 */
            while (v.p < v.end) {
                uint64_t k2, b;
                if (!read_varint(&v, &k2)) { err = "bad message options"; goto fail; }
                if (k2 == (7 << 3)) { if (!read_varint(&v, &b)) { err = "bad message options"; goto fail; } t->is_map = b != 0; }
                else if (!skip_value(&v, (int)(k2 & 7), 0)) { err = "bad message options"; goto fail; }
            }
        } else if (num == 8) {
            char *oname = NULL;
            while (v.p < v.end) {
                uint64_t k2; pbSlice nm;
                int ok = read_varint(&v, &k2);
                if (ok && k2 == ((1 << 3) | 2)) { ok = read_bytes(&v, &nm); if (ok) { free(oname); oname = slice_dup(nm); } }
                else if (ok) ok = skip_value(&v, (int)(k2 & 7), 0);
                if (!ok) { free(oname); err = "bad oneof"; goto fail; }
            }
            if (t->noneofs == ocap) {
                ocap = ocap ? ocap * 2 : 4;
                t->oneofs = (char **)realloc(t->oneofs, ocap * sizeof *t->oneofs);
            }
            t->oneofs[t->noneofs++] = oname ? oname : dupn("", 0);
        }
    }
    for (i = 0; i < t->nfields; i++) {
        pbField *f = &t->fields[i];
        if (f->packed < 0) f->packed = proto3 && f->label == L_REPEATED;
        if (f->oneof >= t->noneofs) f->oneof = -1;
        if (f->type == T_STRING || f->type == T_BYTES || f->type == T_MESSAGE || f->type == T_GROUP) f->packed = 0;
    }
    qsort(t->fields, t->nfields, sizeof *t->fields, cmp_field);
    db_add(db, t);
    return NULL;
fail:
    free_type(t);
    return err;
}

static const char *load_file(pbDB *db, pbSlice s)
{
    pbSlice start = s, v, syntax = { NULL, NULL };
    char *pkg = NULL;
    const char *err = NULL;
    int proto3 = 0;
    while (s.p < s.end) {
        uint64_t key = 0;
        if (!read_varint(&s, &key)) { free(pkg); return "bad file descriptor"; }
        if (key == ((2 << 3) | 2)) { if (!read_bytes(&s, &v)) { free(pkg); return "bad file descriptor"; } free(pkg); pkg = slice_dup(v); }
        else if (key == ((12 << 3) | 2)) { if (!read_bytes(&s, &syntax)) { free(pkg); return "bad file descriptor"; } }
        else if (!skip_value(&s, (int)(key & 7), 0)) { free(pkg); return "bad file descriptor"; }
    }
    if (syntax.p && syntax.end - syntax.p == 6 && memcmp(syntax.p, "proto3", 6) == 0) proto3 = 1;
    {
        /* prefix: "" for no package, else ".pkg"; join_name adds the dot before each name */
        char *prefix;
        if (pkg && *pkg) {
            size_t n = strlen(pkg);
            prefix = (char *)malloc(n + 2);
            prefix[0] = '.'; memcpy(prefix + 1, pkg, n + 1);
        } else prefix = dupn("", 0);
        s = start;
        while (s.p < s.end && !err) {
            uint64_t key = 0;
            read_varint(&s, &key);
            if ((key & 7) != 2) { skip_value(&s, (int)(key & 7), 0); continue; }
            read_bytes(&s, &v);
            if ((key >> 3) == 4) err = load_message(db, v, prefix, proto3, 0);
            else if ((key >> 3) == 5) err = load_enum(db, v, prefix);
        }
        free(prefix);
    }
    free(pkg);
    return err;
}

/* Every function of both modules has the table of interned field names as its first upvalue. */
#define NAMES lua_upvalueindex(1)

static void db_resolve(lua_State *L, pbDB *db)
{
    int i, j;
    for (i = 0; i < db->nall; i++) {
        pbType *t = db->all[i];
        for (j = 0; j < t->nfields; j++) {
            pbField *f = &t->fields[j];
            if (!f->nameref) {
                lua_pushstring(L, f->name);
                f->nameref = luaL_ref(L, NAMES);
            }
            f->ftype = f->type_name ? db_find(db, f->type_name) : NULL;
            if (f->ftype && f->ftype->is_enum && f->type == 0) f->type = T_ENUM;
            if (f->ftype && !f->ftype->is_enum && f->type == 0) f->type = T_MESSAGE;
        }
    }
}

static const char *db_load(lua_State *L, pbDB *db, const char *data, size_t len)
{
    pbSlice s = { data, data + len }, v;
    while (s.p < s.end) {
        uint64_t key = 0;
        const char *err;
        if (!read_varint(&s, &key)) return "bad descriptor set";
        if (key != ((1 << 3) | 2)) { if (!skip_value(&s, (int)(key & 7), 0)) return "bad descriptor set"; continue; }
        if (!read_bytes(&s, &v)) return "bad descriptor set";
        if ((err = load_file(db, v)) != NULL) return err;
    }
    db_resolve(L, db);
    return NULL;
}

#define push_int64 wi64_push

/* ---------- encoding ---------- */

/* msg[f.name] on the stack (msg an absolute index) */
static void get_field(lua_State *L, int msg, const pbField *f)
{
    lua_rawgeti(L, NAMES, f->nameref);
    lua_gettable(L, msg);
}

/* msg[f.name] = the value on top, popped */
static void set_field(lua_State *L, int msg, const pbField *f)
{
    lua_rawgeti(L, NAMES, f->nameref);
    lua_insert(L, -2);
    lua_rawset(L, msg);
}

typedef wbuf pbBuf;
#define buf_reserve wbuf_reserve

static void put_varint(lua_State *L, pbBuf *b, uint64_t v)
{
    if (v < 0x80 && b->n < b->cap) { b->p[b->n++] = (unsigned char)v; return; }
    buf_reserve(L, b, 10);
    while (v >= 0x80) { b->p[b->n++] = (char)(v | 0x80); v >>= 7; }
    b->p[b->n++] = (char)v;
}

static void put_fixed(lua_State *L, pbBuf *b, uint64_t v, int n)
{
    int i;
    buf_reserve(L, b, 8);
    for (i = 0; i < n; i++) b->p[b->n++] = (char)(v >> (8 * i));
}

static void put_bytes(lua_State *L, pbBuf *b, const char *s, size_t n)
{
    put_varint(L, b, n);
    buf_reserve(L, b, n);
    memcpy(b->p + b->n, s, n);
    b->n += n;
}

static int varint_size(uint64_t v) { int n = 1; while (v >= 0x80) { v >>= 7; n++; } return n; }

/* Closes a length-delimited block that started at `start`: moves the body to make room for its length. */
static void close_block(lua_State *L, pbBuf *b, size_t start)
{
    size_t len = b->n - start;
    int k = varint_size(len), i;
    uint64_t v = len;
    buf_reserve(L, b, k);
    memmove(b->p + start + k, b->p + start, len);
    for (i = 0; i < k; i++) { b->p[start + i] = (char)((v & 0x7f) | (i < k - 1 ? 0x80 : 0)); v >>= 7; }
    b->n += k;
}

static int wire_of(int type)
{
    switch (type) {
    case T_DOUBLE: case T_FIXED64: case T_SFIXED64: return 1;
    case T_FLOAT: case T_FIXED32: case T_SFIXED32: return 5;
    case T_STRING: case T_BYTES: case T_MESSAGE: return 2;
    case T_GROUP: return 3;
    default: return 0;
    }
}

static const char *type_label(int type)
{
    static const char *names[] = { "?", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool",
        "string", "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64" };
    return type >= 1 && type <= 18 ? names[type] : "?";
}

static int field_error(lua_State *L, const pbField *f, const char *what)
{
    return luaL_error(L, "field '%s': %s", f->name, what);
}

static int parse_int_string(const char *s, uint64_t *out)
{
    int neg = 0;
    uint64_t v = 0;
    if (*s == '#') s++;
    if (*s == '-') { neg = 1; s++; } else if (*s == '+') s++;
    if (!*s) return 0;
    if (s[0] == '0' && (s[1] == 'x' || s[1] == 'X')) {
        s += 2;
        if (!*s) return 0;
        for (; *s; s++) {
            int d;
            if (*s >= '0' && *s <= '9') d = *s - '0';
            else if (*s >= 'a' && *s <= 'f') d = *s - 'a' + 10;
            else if (*s >= 'A' && *s <= 'F') d = *s - 'A' + 10;
            else return 0;
            if (v >> 60) return 0;
            v = v * 16 + d;
        }
    } else {
        for (; *s; s++) {
            if (*s < '0' || *s > '9') return 0;
            if (v > (UINT64_MAX - (uint64_t)(*s - '0')) / 10) return 0;
            v = v * 10 + (uint64_t)(*s - '0');
        }
    }
    *out = neg ? (uint64_t)0 - v : v;
    return 1;
}

/* The integer at idx as 64 bits; numbers must be whole and in the field's range. */
static uint64_t num_to_int(lua_State *L, lua_Number n, const pbField *f, int bits, int is_unsigned)
{
    if (n != floor(n)) field_error(L, f, "number has no integer representation");
    if (bits == 32) {
        if (is_unsigned ? (n < 0 || n > 4294967295.0) : (n < -2147483648.0 || n > 2147483647.0))
            field_error(L, f, "number out of range");
        return is_unsigned ? (uint64_t)n : (uint64_t)(int64_t)n;
    }
    if (is_unsigned) {
        if (n < 0 || n >= 18446744073709551616.0) field_error(L, f, "number out of range");
        return (uint64_t)n;
    }
    if (n < -9223372036854775808.0 || n >= 9223372036854775808.0) field_error(L, f, "number out of range");
    return (uint64_t)(int64_t)n;
}

static uint64_t to_int(lua_State *L, int idx, const pbField *f, int bits, int is_unsigned)
{
    int t = lua_type(L, idx);
    if (t == LUA_TNUMBER) return num_to_int(L, lua_tonumber(L, idx), f, bits, is_unsigned);
    if (t == LUA_TCDATA_ || t == LUA_TSTRING) {
        uint64_t v = 0;
        if (t == LUA_TSTRING) {
            if (!parse_int_string(lua_tostring(L, idx), &v)) field_error(L, f, "integer expected, got a string that is not one");
        } else {
            if (!wi64_bits(L, idx, &v)) field_error(L, f, "integer expected, got a cdata value that is not one");
        }
        if (bits == 32) {
            int64_t s = (int64_t)v;
            if (is_unsigned ? (v > 0xffffffffu) : (s < INT32_MIN || s > INT32_MAX)) field_error(L, f, "number out of range");
        }
        return v;
    }
    luaL_error(L, "field '%s': %s expected, got %s", f->name, type_label(f->type), luaL_typename(L, idx));
    return 0;
}

static int enum_value_of(lua_State *L, int idx, const pbField *f)
{
    if (lua_type(L, idx) == LUA_TSTRING && f->ftype) {
        const char *name = lua_tostring(L, idx);
        int i;
        for (i = 0; i < f->ftype->nvalues; i++)
            if (strcmp(f->ftype->values[i].name, name) == 0) return f->ftype->values[i].number;
        if (!lua_isnumber(L, idx)) luaL_error(L, "field '%s': no value '%s' in enum %s", f->name, name, f->ftype->name);
    }
    if (lua_type(L, idx) != LUA_TNUMBER && lua_type(L, idx) != LUA_TSTRING && lua_type(L, idx) != LUA_TCDATA_)
        luaL_error(L, "field '%s': enum name or number expected, got %s", f->name, luaL_typename(L, idx));
    return (int32_t)to_int(L, idx, f, 32, 0);
}

static void encode_message(lua_State *L, pbDB *db, pbBuf *b, const pbType *t, int idx, int depth);

/* Is the value at idx the implicit default that proto3 leaves off the wire? */
static int is_zero(lua_State *L, int idx, const pbField *f)
{
    switch (lua_type(L, idx)) {
    case LUA_TNUMBER: return lua_tonumber(L, idx) == 0 && (f->type != T_DOUBLE && f->type != T_FLOAT ? 1 : !signbit(lua_tonumber(L, idx)));
    case LUA_TBOOLEAN: return !lua_toboolean(L, idx);
    case LUA_TSTRING:
        if (f->type == T_STRING || f->type == T_BYTES) return lua_objlen(L, idx) == 0;
        if (f->type == T_ENUM) return enum_value_of(L, idx, f) == 0;
        return 0;
    default: return 0;
    }
}

static int is_number_type(int type)
{
    return type != T_BOOL && type != T_STRING && type != T_BYTES && type != T_MESSAGE && type != T_GROUP && type >= T_DOUBLE && type <= T_SINT64;
}

/* A Lua number in a numeric field: the common case, without further stack reads. */
static void encode_number(lua_State *L, pbBuf *b, const pbField *f, int type, lua_Number n)
{
    switch (type) {
    case T_DOUBLE: { uint64_t u; memcpy(&u, &n, 8); put_fixed(L, b, u, 8); break; }
    case T_FLOAT: { float x = (float)n; uint32_t u; memcpy(&u, &x, 4); put_fixed(L, b, u, 4); break; }
    case T_INT32: case T_ENUM: put_varint(L, b, (uint64_t)(int64_t)(int32_t)num_to_int(L, n, f, 32, 0)); break;
    case T_UINT32: put_varint(L, b, (uint32_t)num_to_int(L, n, f, 32, 1)); break;
    case T_INT64: put_varint(L, b, num_to_int(L, n, f, 64, 0)); break;
    case T_UINT64: put_varint(L, b, num_to_int(L, n, f, 64, 1)); break;
    case T_SINT32: { int32_t v = (int32_t)num_to_int(L, n, f, 32, 0); put_varint(L, b, ((uint32_t)v << 1) ^ (uint32_t)(v >> 31)); break; }
    case T_SINT64: { int64_t v = (int64_t)num_to_int(L, n, f, 64, 0); put_varint(L, b, ((uint64_t)v << 1) ^ (uint64_t)(v >> 63)); break; }
    case T_FIXED32: put_fixed(L, b, num_to_int(L, n, f, 32, 1), 4); break;
    case T_SFIXED32: put_fixed(L, b, num_to_int(L, n, f, 32, 0), 4); break;
    case T_FIXED64: put_fixed(L, b, num_to_int(L, n, f, 64, 1), 8); break;
    case T_SFIXED64: put_fixed(L, b, num_to_int(L, n, f, 64, 0), 8); break;
    }
}

static void encode_scalar(lua_State *L, pbDB *db, pbBuf *b, const pbField *f, int type, int idx, int depth)
{
    if (is_number_type(type) && lua_type(L, idx) == LUA_TNUMBER) {
        encode_number(L, b, f, type, lua_tonumber(L, idx));
        return;
    }
    switch (type) {
    case T_DOUBLE: case T_FLOAT: {
        lua_Number n;
        if (lua_type(L, idx) != LUA_TNUMBER) luaL_error(L, "field '%s': number expected, got %s", f->name, luaL_typename(L, idx));
        n = lua_tonumber(L, idx);
        if (type == T_DOUBLE) { uint64_t u; memcpy(&u, &n, 8); put_fixed(L, b, u, 8); }
        else { float x = (float)n; uint32_t u; memcpy(&u, &x, 4); put_fixed(L, b, u, 4); }
        break;
    }
    case T_INT32: put_varint(L, b, (uint64_t)(int64_t)(int32_t)to_int(L, idx, f, 32, 0)); break;
    case T_UINT32: put_varint(L, b, (uint32_t)to_int(L, idx, f, 32, 1)); break;
    case T_INT64: put_varint(L, b, to_int(L, idx, f, 64, 0)); break;
    case T_UINT64: put_varint(L, b, to_int(L, idx, f, 64, 1)); break;
    case T_SINT32: { int32_t v = (int32_t)to_int(L, idx, f, 32, 0); put_varint(L, b, ((uint32_t)v << 1) ^ (uint32_t)(v >> 31)); break; }
    case T_SINT64: { int64_t v = (int64_t)to_int(L, idx, f, 64, 0); put_varint(L, b, ((uint64_t)v << 1) ^ (uint64_t)(v >> 63)); break; }
    case T_FIXED32: put_fixed(L, b, to_int(L, idx, f, 32, 1), 4); break;
    case T_SFIXED32: put_fixed(L, b, to_int(L, idx, f, 32, 0), 4); break;
    case T_FIXED64: put_fixed(L, b, to_int(L, idx, f, 64, 1), 8); break;
    case T_SFIXED64: put_fixed(L, b, to_int(L, idx, f, 64, 0), 8); break;
    case T_BOOL:
        if (lua_type(L, idx) == LUA_TBOOLEAN) put_varint(L, b, lua_toboolean(L, idx) ? 1 : 0);
        else if (lua_type(L, idx) == LUA_TNUMBER) put_varint(L, b, lua_tonumber(L, idx) != 0);
        else luaL_error(L, "field '%s': boolean expected, got %s", f->name, luaL_typename(L, idx));
        break;
    case T_ENUM: put_varint(L, b, (uint64_t)(int64_t)enum_value_of(L, idx, f)); break;
    case T_STRING: case T_BYTES: {
        size_t n;
        const char *s;
        if (lua_type(L, idx) != LUA_TSTRING && lua_type(L, idx) != LUA_TNUMBER)
            luaL_error(L, "field '%s': string expected, got %s", f->name, luaL_typename(L, idx));
        s = lua_tolstring(L, idx, &n);
        put_bytes(L, b, s, n);
        break;
    }
    case T_MESSAGE: {
        size_t start;
        if (!f->ftype || f->ftype->is_enum) luaL_error(L, "field '%s': type '%s' not found", f->name, f->type_name ? f->type_name : "?");
        if (lua_type(L, idx) != LUA_TTABLE) luaL_error(L, "field '%s': table expected, got %s", f->name, luaL_typename(L, idx));
        start = b->n;
        encode_message(L, db, b, f->ftype, idx, depth + 1);
        close_block(L, b, start);
        break;
    }
    default:
        luaL_error(L, "field '%s': %s fields are not supported", f->name, type_label(type));
    }
}

static void put_key(lua_State *L, pbBuf *b, int number, int wire) { put_varint(L, b, ((uint64_t)number << 3) | (unsigned)wire); }

static int key_less(lua_State *L, int a, int b)
{
    int ta = lua_type(L, a), tb = lua_type(L, b);
    if (ta == LUA_TBOOLEAN && tb == LUA_TBOOLEAN) return !lua_toboolean(L, a) && lua_toboolean(L, b);
    if (ta != tb && !((ta == LUA_TNUMBER || ta == LUA_TCDATA_) && (tb == LUA_TNUMBER || tb == LUA_TCDATA_))) return ta < tb;
    if (ta == LUA_TSTRING) {
        size_t la, lb;
        const char *sa = lua_tolstring(L, a, &la), *sb = lua_tolstring(L, b, &lb);
        int c = memcmp(sa, sb, la < lb ? la : lb);
        return c < 0 || (c == 0 && la < lb);
    }
    if (ta == LUA_TNUMBER || ta == LUA_TCDATA_) return lua_lessthan(L, a, b);
    return 0;
}

/* Shell sort of keys[1..n]. */
static void sort_keys(lua_State *L, int keys, int n)
{
    int gap, i, j;
    for (gap = n / 2; gap > 0; gap /= 2)
        for (i = gap + 1; i <= n; i++) {
            lua_rawgeti(L, keys, i);
            for (j = i; j > gap; j -= gap) {
                lua_rawgeti(L, keys, j - gap);
                if (!key_less(L, -2, -1)) { lua_pop(L, 1); break; }
                lua_rawseti(L, keys, j);
            }
            lua_rawseti(L, keys, j);
        }
}

static void encode_field(lua_State *L, pbDB *db, pbBuf *b, const pbType *t, const pbField *f, int idx, int depth)
{
    if (f->label == L_REPEATED && f->ftype && f->ftype->is_map) {
        const pbField *kf = NULL, *vf = NULL;
        int i;
        for (i = 0; i < f->ftype->nfields; i++) {
            if (f->ftype->fields[i].number == 1) kf = &f->ftype->fields[i];
            if (f->ftype->fields[i].number == 2) vf = &f->ftype->fields[i];
        }
        if (!kf || !vf) luaL_error(L, "field '%s': map entry type is malformed", f->name);
        if (lua_type(L, idx) != LUA_TTABLE) luaL_error(L, "field '%s': table expected, got %s", f->name, luaL_typename(L, idx));
        {
            /* entries in key order, so a map gives the same bytes on every run */
            int keys, n = 0;
            lua_newtable(L);
            keys = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, idx)) {
                lua_pop(L, 1);
                lua_pushvalue(L, -1);
                lua_rawseti(L, keys, ++n);
            }
            sort_keys(L, keys, n);
            for (i = 1; i <= n; i++) {
                int top;
                size_t start;
                lua_rawgeti(L, keys, i);
                lua_pushvalue(L, -1);
                lua_gettable(L, idx);
                top = lua_gettop(L);
                put_key(L, b, f->number, 2);
                start = b->n;
                put_key(L, b, 1, wire_of(kf->type));
                encode_scalar(L, db, b, kf, kf->type, top - 1, depth);
                put_key(L, b, 2, wire_of(vf->type));
                encode_scalar(L, db, b, vf, vf->type, top, depth);
                close_block(L, b, start);
                lua_pop(L, 2);
            }
            lua_pop(L, 1);
        }
        return;
    }
    if (f->label == L_REPEATED) {
        int n, i;
        if (lua_type(L, idx) != LUA_TTABLE) luaL_error(L, "field '%s': table expected, got %s", f->name, luaL_typename(L, idx));
        n = (int)lua_objlen(L, idx);
        if (n == 0) return;
        if (f->packed) {
            size_t start;
            put_key(L, b, f->number, 2);
            start = b->n;
            for (i = 1; i <= n; i++) {
                lua_rawgeti(L, idx, i);
                encode_scalar(L, db, b, f, f->type, lua_gettop(L), depth);
                lua_pop(L, 1);
            }
            close_block(L, b, start);
        } else {
            for (i = 1; i <= n; i++) {
                lua_rawgeti(L, idx, i);
                put_key(L, b, f->number, wire_of(f->type));
                encode_scalar(L, db, b, f, f->type, lua_gettop(L), depth);
                lua_pop(L, 1);
            }
        }
        return;
    }
    /* proto3 fields without presence leave their zero value off the wire */
    if (t->proto3 && f->oneof < 0 && !f->proto3opt && f->type != T_MESSAGE && !db->encode_defaults && is_zero(L, idx, f))
        return;
    put_key(L, b, f->number, wire_of(f->type));
    encode_scalar(L, db, b, f, f->type, idx, depth);
}

static void encode_message(lua_State *L, pbDB *db, pbBuf *b, const pbType *t, int idx, int depth)
{
    int i;
    if (depth > 100) luaL_error(L, "message nested too deeply");
    luaL_checkstack(L, 8, "message nested too deeply");
    for (i = 0; i < t->nfields; i++) {
        const pbField *f = &t->fields[i];
        int vt, implicit;
        get_field(L, idx, f);
        vt = lua_type(L, -1);
        implicit = t->proto3 && f->oneof < 0 && !f->proto3opt && !db->encode_defaults;
        if (vt == LUA_TNUMBER && f->label != L_REPEATED && is_number_type(f->type)) {
            lua_Number n = lua_tonumber(L, -1);
            if (!implicit || n != 0 || ((f->type == T_DOUBLE || f->type == T_FLOAT) && signbit(n))) {
                put_key(L, b, f->number, wire_of(f->type));
                encode_number(L, b, f, f->type, n);
            }
        } else if (vt == LUA_TSTRING && f->label != L_REPEATED && (f->type == T_STRING || f->type == T_BYTES)) {
            size_t len;
            const char *str = lua_tolstring(L, -1, &len);
            if (!implicit || len > 0) {
                put_key(L, b, f->number, 2);
                put_bytes(L, b, str, len);
            }
        } else if (vt != LUA_TNIL) encode_field(L, db, b, t, f, lua_gettop(L), depth);
        lua_pop(L, 1);
    }
}

/* ---------- decoding ---------- */

static void push_default(lua_State *L, pbDB *db, const pbField *f);

static const pbField *find_field(const pbType *t, int number)
{
    int lo = 0, hi = t->nfields - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        if (t->fields[mid].number == number) return &t->fields[mid];
        if (t->fields[mid].number < number) lo = mid + 1; else hi = mid - 1;
    }
    return NULL;
}

static void push_enum(lua_State *L, pbDB *db, const pbField *f, int32_t v)
{
    int i;
    if (!db->enum_as_value && f->ftype)
        for (i = 0; i < f->ftype->nvalues; i++)
            if (f->ftype->values[i].number == v) { lua_pushstring(L, f->ftype->values[i].name); return; }
    lua_pushnumber(L, v);
}

static void decode_message(lua_State *L, pbDB *db, const pbType *t, pbSlice s, int depth);

static void new_message_table(lua_State *L, const pbType *t)
{
    lua_createtable(L, 0, t->nfields < 16 ? t->nfields : 16);
}

static void truncated(lua_State *L, const pbField *f)
{
    luaL_error(L, "field '%s': truncated or malformed bytes", f->name);
}

/* Reads one value of the field's type and pushes it. */
static void decode_scalar(lua_State *L, pbDB *db, const pbField *f, int type, pbSlice *s, int depth)
{
    uint64_t v = 0;
    pbSlice sub;
    switch (type) {
    case T_DOUBLE: { double d; if (!read_fixed(s, 8, &v)) truncated(L, f); memcpy(&d, &v, 8); lua_pushnumber(L, d); break; }
    case T_FLOAT: { float x; uint32_t u; if (!read_fixed(s, 4, &v)) truncated(L, f); u = (uint32_t)v; memcpy(&x, &u, 4); lua_pushnumber(L, x); break; }
    case T_INT32: if (!read_varint(s, &v)) truncated(L, f); lua_pushnumber(L, (int32_t)v); break;
    case T_UINT32: if (!read_varint(s, &v)) truncated(L, f); lua_pushnumber(L, (uint32_t)v); break;
    case T_SINT32: if (!read_varint(s, &v)) truncated(L, f); lua_pushnumber(L, (int32_t)(((uint32_t)v >> 1) ^ (uint32_t)-(int32_t)(v & 1))); break;
    case T_INT64: if (!read_varint(s, &v)) truncated(L, f); push_int64(L, v, 0); break;
    case T_UINT64: if (!read_varint(s, &v)) truncated(L, f); push_int64(L, v, 1); break;
    case T_SINT64: if (!read_varint(s, &v)) truncated(L, f); push_int64(L, (v >> 1) ^ (uint64_t)-(int64_t)(v & 1), 0); break;
    case T_FIXED32: if (!read_fixed(s, 4, &v)) truncated(L, f); lua_pushnumber(L, (uint32_t)v); break;
    case T_SFIXED32: if (!read_fixed(s, 4, &v)) truncated(L, f); lua_pushnumber(L, (int32_t)v); break;
    case T_FIXED64: if (!read_fixed(s, 8, &v)) truncated(L, f); push_int64(L, v, 1); break;
    case T_SFIXED64: if (!read_fixed(s, 8, &v)) truncated(L, f); push_int64(L, v, 0); break;
    case T_BOOL: if (!read_varint(s, &v)) truncated(L, f); lua_pushboolean(L, v != 0); break;
    case T_ENUM: if (!read_varint(s, &v)) truncated(L, f); push_enum(L, db, f, (int32_t)v); break;
    case T_STRING: case T_BYTES:
        if (!read_bytes(s, &sub)) truncated(L, f);
        lua_pushlstring(L, sub.p, (size_t)(sub.end - sub.p));
        break;
    case T_MESSAGE:
        if (!read_bytes(s, &sub)) truncated(L, f);
        if (!f->ftype || f->ftype->is_enum) luaL_error(L, "field '%s': type '%s' not found", f->name, f->type_name ? f->type_name : "?");
        new_message_table(L, f->ftype);
        decode_message(L, db, f->ftype, sub, depth + 1);
        break;
    default:
        luaL_error(L, "field '%s': %s fields are not supported", f->name, type_label(type));
    }
}

static void decode_map_entry(lua_State *L, pbDB *db, const pbField *f, pbSlice s, int map, int depth)
{
    const pbType *et = f->ftype;
    const pbField *kf = find_field(et, 1), *vf = find_field(et, 2);
    int top = lua_gettop(L);
    if (!kf || !vf) luaL_error(L, "field '%s': map entry type is malformed", f->name);
    push_default(L, db, kf);
    if (vf->type == T_MESSAGE) lua_newtable(L); else push_default(L, db, vf);
    while (s.p < s.end) {
        uint64_t key = 0;
        const pbField *ef;
        if (!read_varint(&s, &key)) truncated(L, f);
        ef = (key >> 3) == 1 ? kf : (key >> 3) == 2 ? vf : NULL;
        if (!ef) { if (!skip_value(&s, (int)(key & 7), 0)) truncated(L, f); continue; }
        if ((int)(key & 7) != wire_of(ef->type)) luaL_error(L, "field '%s': wrong wire type %d", f->name, (int)(key & 7));
        decode_scalar(L, db, ef, ef->type, &s, depth);
        lua_replace(L, ef == kf ? top + 1 : top + 2);
    }
    if (lua_isnil(L, top + 1)) luaL_error(L, "field '%s': map key of unknown type", f->name);
    lua_rawset(L, map);
}

static void decode_message(lua_State *L, pbDB *db, const pbType *t, pbSlice s, int depth)
{
    int msg = lua_gettop(L), i;
    uint64_t seen = 0; /* fields 0..63 by position, read from the bytes */
    if (depth > 100) luaL_error(L, "message nested too deeply");
    luaL_checkstack(L, 10, "message nested too deeply");
    while (s.p < s.end) {
        uint64_t key = 0;
        int wire;
        const pbField *f;
        if (!read_varint(&s, &key)) luaL_error(L, "truncated field key in message '%s'", t->name);
        wire = (int)(key & 7);
        f = find_field(t, (int)(key >> 3));
        if (!f) {
            if ((key >> 3) == 0 || !skip_value(&s, wire, 0)) luaL_error(L, "malformed unknown field %d in message '%s'", (int)(key >> 3), t->name);
            continue;
        }
        if (f->label == L_REPEATED) {
            get_field(L, msg, f);
            if (!lua_istable(L, -1)) {
                lua_pop(L, 1);
                lua_newtable(L);
                lua_pushvalue(L, -1);
                set_field(L, msg, f);
            }
            if (f->ftype && f->ftype->is_map) {
                pbSlice sub;
                if (wire != 2) luaL_error(L, "field '%s': wrong wire type %d", f->name, wire);
                if (!read_bytes(&s, &sub)) truncated(L, f);
                decode_map_entry(L, db, f, sub, lua_gettop(L), depth);
            } else if (wire == 2 && wire_of(f->type) != 2) {
                pbSlice sub;
                int n = (int)lua_objlen(L, -1);
                if (!read_bytes(&s, &sub)) truncated(L, f);
                while (sub.p < sub.end) {
                    decode_scalar(L, db, f, f->type, &sub, depth);
                    lua_rawseti(L, -2, ++n);
                }
            } else {
                if (wire != wire_of(f->type)) luaL_error(L, "field '%s': wrong wire type %d", f->name, wire);
                decode_scalar(L, db, f, f->type, &s, depth);
                lua_rawseti(L, -2, (int)lua_objlen(L, -2) + 1);
            }
            lua_pop(L, 1);
            continue;
        }
        if (wire != wire_of(f->type)) luaL_error(L, "field '%s': wrong wire type %d", f->name, wire);
        if (f - t->fields < 64) seen |= 1ull << (f - t->fields);
        if (f->type == T_MESSAGE) {
            /* a message seen twice is merged, as the format requires */
            pbSlice sub;
            if (!read_bytes(&s, &sub)) truncated(L, f);
            if (!f->ftype || f->ftype->is_enum) luaL_error(L, "field '%s': type '%s' not found", f->name, f->type_name ? f->type_name : "?");
            get_field(L, msg, f);
            if (!lua_istable(L, -1)) { lua_pop(L, 1); new_message_table(L, f->ftype); }
            decode_message(L, db, f->ftype, sub, depth + 1);
        } else decode_scalar(L, db, f, f->type, &s, depth);
        set_field(L, msg, f);
        if (f->oneof >= 0 && !f->proto3opt) {
            lua_pushstring(L, f->name);
            lua_setfield(L, msg, t->oneofs[f->oneof]);
        }
    }
    /* defaults for the fields the bytes left out */
    if (db->defaults == DEF_USE || (db->defaults == DEF_AUTO && t->proto3)) {
        for (i = 0; i < t->nfields; i++) {
            const pbField *f = &t->fields[i];
            if (f->label == L_REPEATED || f->type == T_MESSAGE || f->oneof >= 0 || f->proto3opt) continue;
            if (i < 64 && (seen >> i & 1)) continue;
            get_field(L, msg, f);
            if (lua_isnil(L, -1)) {
                lua_pop(L, 1);
                push_default(L, db, f);
                set_field(L, msg, f);
            } else lua_pop(L, 1);
        }
    }
}

/* The field's default: the proto2 default when given, else zero, false, "" or the enum's first value. */
static void push_default(lua_State *L, pbDB *db, const pbField *f)
{
    const char *d = f->default_value;
    switch (f->type) {
    case T_STRING: case T_BYTES: lua_pushstring(L, d ? d : ""); break;
    case T_BOOL: lua_pushboolean(L, d && strcmp(d, "true") == 0); break;
    case T_ENUM:
        if (f->ftype && f->ftype->nvalues > 0) {
            if (d && !db->enum_as_value) { lua_pushstring(L, d); break; }
            if (d) {
                int i;
                for (i = 0; i < f->ftype->nvalues; i++)
                    if (strcmp(f->ftype->values[i].name, d) == 0) { lua_pushnumber(L, f->ftype->values[i].number); return; }
            }
            push_enum(L, db, f, f->ftype->values[0].number);
        } else lua_pushnumber(L, 0);
        break;
    case T_MESSAGE: case T_GROUP: lua_pushnil(L); break;
    case T_DOUBLE: case T_FLOAT:
        if (!d) lua_pushnumber(L, 0);
        else if (strcmp(d, "inf") == 0) lua_pushnumber(L, HUGE_VAL);
        else if (strcmp(d, "-inf") == 0) lua_pushnumber(L, -HUGE_VAL);
        else if (strcmp(d, "nan") == 0) lua_pushnumber(L, NAN);
        else lua_pushnumber(L, strtod(d, NULL));
        break;
    default: {
        uint64_t v = 0;
        if (d && !parse_int_string(d, &v)) v = 0;
        if (f->type == T_INT64 || f->type == T_SINT64 || f->type == T_SFIXED64) push_int64(L, v, 0);
        else if (f->type == T_UINT64 || f->type == T_FIXED64) push_int64(L, v, 1);
        else if (f->type == T_UINT32 || f->type == T_FIXED32) lua_pushnumber(L, (uint32_t)v);
        else lua_pushnumber(L, (int32_t)v);
    }
    }
}

/* ---------- shared Lua entry points ---------- */

static pbType *check_message_type(lua_State *L, pbDB *db, int idx)
{
    const char *name = luaL_checkstring(L, idx);
    pbType *t = db_find(db, name);
    if (!t || t->is_enum) luaL_error(L, "type '%s' does not exist", name);
    return t;
}

static int do_encode(lua_State *L, pbDB *db, int tidx, int vidx)
{
    pbType *t = check_message_type(L, db, tidx);
    pbBuf buf, *b = &buf;
    luaL_checktype(L, vidx, LUA_TTABLE);
    wbuf_init(L, b);
    encode_message(L, db, b, t, vidx, 0);
    wbuf_push(L, b);
    return 1;
}

static int do_decode(lua_State *L, pbDB *db, int tidx, int didx, int into)
{
    pbType *t = check_message_type(L, db, tidx);
    size_t len = 0;
    const char *data = lua_isnoneornil(L, didx) ? "" : luaL_checklstring(L, didx, &len);
    pbSlice s = { data, data + len };
    if (into && lua_istable(L, into)) lua_pushvalue(L, into); else new_message_table(L, t);
    decode_message(L, db, t, s, 0);
    return 1;
}

/* ---------- "pb" ---------- */

static pbDB *pb_db(lua_State *L)
{
    pbDB *db;
    lua_getfield(L, LUA_REGISTRYINDEX, "wrenly.pb.db");
    db = (pbDB *)lua_touserdata(L, -1);
    lua_pop(L, 1);
    if (!db) luaL_error(L, "pb is not open");
    return db;
}

static int db_gc(lua_State *L)
{
    pbDB *db = (pbDB *)lua_touserdata(L, 1);
    db_clear(db);
    return 0;
}

static pbDB *new_db(lua_State *L, const char *mtname)
{
    pbDB *db = (pbDB *)lua_newuserdata(L, sizeof *db);
    memset(db, 0, sizeof *db);
    if (luaL_newmetatable(L, mtname)) {
        lua_pushcfunction(L, db_gc);
        lua_setfield(L, -2, "__gc");
    }
    lua_setmetatable(L, -2);
    return db;
}

static int Lpb_load(lua_State *L)
{
    size_t len;
    const char *data = luaL_checklstring(L, 1, &len);
    const char *err = db_load(L, pb_db(L), data, len);
    lua_pushboolean(L, err == NULL);
    if (err) lua_pushstring(L, err); else lua_pushnumber(L, (lua_Number)len);
    return 2;
}

static int Lpb_loadfile(lua_State *L)
{
    const char *path = luaL_checkstring(L, 1);
    FILE *fp = fopen(path, "rb");
    luaL_Buffer b;
    char chunk[4096];
    size_t n;
    if (!fp) return luaL_error(L, "cannot open schema file %s", path);
    luaL_buffinit(L, &b);
    while ((n = fread(chunk, 1, sizeof chunk, fp)) > 0) luaL_addlstring(&b, chunk, n);
    fclose(fp);
    luaL_pushresult(&b);
    lua_replace(L, 1);
    return Lpb_load(L);
}

static int Lpb_encode(lua_State *L) { return do_encode(L, pb_db(L), 1, 2); }
static int Lpb_decode(lua_State *L) { return do_decode(L, pb_db(L), 1, 2, 3); }

static int Lpb_clear(lua_State *L)
{
    pbDB *db = pb_db(L);
    if (lua_isnoneornil(L, 1)) db_clear(db);
    else {
        pbType *t = db_find(db, luaL_checkstring(L, 1));
        if (t) { t->removed = 1; db_resolve(L, db); }
    }
    return 0;
}

static void push_type_info(lua_State *L, const pbType *t)
{
    lua_pushstring(L, t->name);
    lua_pushstring(L, t->basename ? t->basename : "");
    lua_pushstring(L, t->is_enum ? "enum" : t->is_map ? "map" : "message");
}

static int Lpb_type(lua_State *L)
{
    pbType *t = db_find(pb_db(L), luaL_checkstring(L, 1));
    if (!t) return 0;
    push_type_info(L, t);
    return 3;
}

static int types_iter(lua_State *L)
{
    pbDB *db = pb_db(L);
    int i = (int)lua_tointeger(L, lua_upvalueindex(1));
    for (; i < db->nall; i++) {
        if (db->all[i]->removed) continue;
        lua_pushinteger(L, i + 1);
        lua_replace(L, lua_upvalueindex(1));
        push_type_info(L, db->all[i]);
        return 3;
    }
    return 0;
}

static int Lpb_types(lua_State *L)
{
    lua_pushinteger(L, 0);
    lua_pushcclosure(L, types_iter, 1);
    return 1;
}

static int push_field_info(lua_State *L, pbDB *db, const pbType *t, const pbField *f)
{
    lua_pushstring(L, f->name);
    lua_pushinteger(L, f->number);
    if (f->type_name && f->ftype) lua_pushstring(L, f->ftype->name); else lua_pushstring(L, type_label(f->type));
    if (f->type == T_MESSAGE || f->label == L_REPEATED) lua_pushnil(L); else push_default(L, db, f);
    lua_pushstring(L, f->label == L_REPEATED ? (f->ftype && f->ftype->is_map ? "map" : f->packed ? "packed" : "repeated")
                                             : f->label == L_REQUIRED ? "required" : "optional");
    if (f->oneof >= 0 && !f->proto3opt) { lua_pushstring(L, t->oneofs[f->oneof]); lua_pushinteger(L, f->oneof + 1); }
    else { lua_pushnil(L); lua_pushnil(L); }
    return 7;
}

static int Lpb_field(lua_State *L)
{
    pbDB *db = pb_db(L);
    pbType *t = db_find(db, luaL_checkstring(L, 1));
    int i;
    if (!t || t->is_enum) return 0;
    if (lua_type(L, 2) == LUA_TNUMBER) {
        const pbField *f = find_field(t, (int)lua_tointeger(L, 2));
        return f ? push_field_info(L, db, t, f) : 0;
    }
    for (i = 0; i < t->nfields; i++)
        if (strcmp(t->fields[i].name, luaL_checkstring(L, 2)) == 0) return push_field_info(L, db, t, &t->fields[i]);
    return 0;
}

static int fields_iter(lua_State *L)
{
    pbDB *db = pb_db(L);
    pbType *t = db_find(db, lua_tostring(L, lua_upvalueindex(1)));
    int i = (int)lua_tointeger(L, lua_upvalueindex(2));
    if (!t || t->is_enum) return 0;
    if (i < t->nfields) {
        lua_pushinteger(L, i + 1);
        lua_replace(L, lua_upvalueindex(2));
        return push_field_info(L, db, t, &t->fields[i]);
    }
    if (i < t->nfields + t->nvalues) { /* unreachable for messages */ }
    return 0;
}

static int enum_iter(lua_State *L)
{
    pbDB *db = pb_db(L);
    pbType *t = db_find(db, lua_tostring(L, lua_upvalueindex(1)));
    int i = (int)lua_tointeger(L, lua_upvalueindex(2));
    if (!t || !t->is_enum || i >= t->nvalues) return 0;
    lua_pushinteger(L, i + 1);
    lua_replace(L, lua_upvalueindex(2));
    lua_pushstring(L, t->values[i].name);
    lua_pushinteger(L, t->values[i].number);
    return 2;
}

static int Lpb_fields(lua_State *L)
{
    pbType *t = db_find(pb_db(L), luaL_checkstring(L, 1));
    if (!t) return luaL_error(L, "type '%s' does not exist", lua_tostring(L, 1));
    lua_pushstring(L, t->name);
    lua_pushinteger(L, 0);
    lua_pushcclosure(L, t->is_enum ? enum_iter : fields_iter, 2);
    return 1;
}

static int Lpb_enum(lua_State *L)
{
    pbType *t = db_find(pb_db(L), luaL_checkstring(L, 1));
    int i;
    if (!t || !t->is_enum) return 0;
    if (lua_type(L, 2) == LUA_TNUMBER) {
        int v = (int)lua_tointeger(L, 2);
        for (i = 0; i < t->nvalues; i++) if (t->values[i].number == v) { lua_pushstring(L, t->values[i].name); return 1; }
    } else {
        const char *name = luaL_checkstring(L, 2);
        for (i = 0; i < t->nvalues; i++) if (strcmp(t->values[i].name, name) == 0) { lua_pushinteger(L, t->values[i].number); return 1; }
    }
    return 0;
}

static void fill_defaults(lua_State *L, pbDB *db, const pbType *t, int tbl)
{
    int i;
    for (i = 0; i < t->nfields; i++) {
        const pbField *f = &t->fields[i];
        if (f->label == L_REPEATED || f->type == T_MESSAGE || (f->oneof >= 0 && !f->proto3opt)) continue;
        get_field(L, tbl, f);
        if (lua_isnil(L, -1)) { push_default(L, db, f); set_field(L, tbl, f); }
        lua_pop(L, 1);
    }
}

static int Lpb_defaults(lua_State *L)
{
    pbDB *db = pb_db(L);
    pbType *t = check_message_type(L, db, 1);
    if (lua_istable(L, 2)) lua_pushvalue(L, 2); else lua_newtable(L);
    fill_defaults(L, db, t, lua_gettop(L));
    return 1;
}

static int Lpb_option(lua_State *L)
{
    pbDB *db = pb_db(L);
    const char *o = luaL_checkstring(L, 1);
    if (strcmp(o, "enum_as_name") == 0) db->enum_as_value = 0;
    else if (strcmp(o, "enum_as_value") == 0) db->enum_as_value = 1;
    else if (strcmp(o, "auto_default_values") == 0) db->defaults = DEF_AUTO;
    else if (strcmp(o, "use_default_values") == 0) db->defaults = DEF_USE;
    else if (strcmp(o, "no_default_values") == 0) db->defaults = DEF_NONE;
    else if (strcmp(o, "encode_default_values") == 0) db->encode_defaults = 1;
    else if (strcmp(o, "no_encode_default_values") == 0) db->encode_defaults = 0;
    else if (strcmp(o, "int64_as_number") == 0) { /* the only 64-bit form: numbers, boxed beyond 2^53 */ }
    else return luaL_error(L, "unknown option '%s'", o);
    return 0;
}

static int Lpb_tohex(lua_State *L)
{
    size_t n, i;
    const unsigned char *s = (const unsigned char *)luaL_checklstring(L, 1, &n);
    luaL_Buffer b;
    static const char hex[] = "0123456789ABCDEF";
    luaL_buffinit(L, &b);
    for (i = 0; i < n; i++) {
        if (i) luaL_addchar(&b, ' ');
        luaL_addchar(&b, hex[s[i] >> 4]);
        luaL_addchar(&b, hex[s[i] & 15]);
    }
    luaL_pushresult(&b);
    return 1;
}

static int Lpb_fromhex(lua_State *L)
{
    size_t n, i;
    const char *s = luaL_checklstring(L, 1, &n);
    luaL_Buffer b;
    int hi = -1;
    luaL_buffinit(L, &b);
    for (i = 0; i < n; i++) {
        int c = s[i], d;
        if (c >= '0' && c <= '9') d = c - '0';
        else if (c >= 'a' && c <= 'f') d = c - 'a' + 10;
        else if (c >= 'A' && c <= 'F') d = c - 'A' + 10;
        else continue;
        if (hi < 0) hi = d; else { luaL_addchar(&b, (char)(hi * 16 + d)); hi = -1; }
    }
    luaL_pushresult(&b);
    return 1;
}

/* A table of the functions, each with the state's names table as its upvalue. */
static int new_module(lua_State *L, const luaL_Reg *fns)
{
    lua_newtable(L);
    lua_getfield(L, LUA_REGISTRYINDEX, "wrenly.pb.names");
    if (lua_isnil(L, -1)) {
        lua_pop(L, 1);
        lua_newtable(L);
        lua_pushvalue(L, -1);
        lua_setfield(L, LUA_REGISTRYINDEX, "wrenly.pb.names");
    }
    for (; fns->name; fns++) {
        lua_pushvalue(L, -1);
        lua_pushcclosure(L, fns->func, 1);
        lua_setfield(L, -3, fns->name);
    }
    lua_pop(L, 1);
    return 1;
}

int luaopen_pb(lua_State *L)
{
    static const luaL_Reg fns[] = {
        { "load", Lpb_load }, { "loadfile", Lpb_loadfile }, { "encode", Lpb_encode }, { "decode", Lpb_decode },
        { "clear", Lpb_clear }, { "type", Lpb_type }, { "types", Lpb_types }, { "field", Lpb_field },
        { "fields", Lpb_fields }, { "enum", Lpb_enum }, { "defaults", Lpb_defaults }, { "option", Lpb_option },
        { "tohex", Lpb_tohex }, { "fromhex", Lpb_fromhex }, { NULL, NULL }
    };
    lua_getfield(L, LUA_REGISTRYINDEX, "wrenly.pb.db");
    if (lua_isnil(L, -1)) {
        new_db(L, "wrenly.pb.db");
        lua_setfield(L, LUA_REGISTRYINDEX, "wrenly.pb.db");
    }
    lua_pop(L, 1);
    return new_module(L, fns);
}

/* ---------- "protobuf.c": schemas per environment object ---------- */

#define ENV_MT "wrenly.protobuf.env"

static pbDB *check_env(lua_State *L, int idx) { return (pbDB *)luaL_checkudata(L, idx, ENV_MT); }

static int Lenv_new(lua_State *L)
{
    pbDB *db = new_db(L, ENV_MT);
    db->defaults = DEF_NONE;
    return 1;
}

static int Lenv_register(lua_State *L)
{
    pbDB *db = check_env(L, 1);
    size_t len;
    const char *data = luaL_checklstring(L, 2, &len);
    const char *err = db_load(L, db, data, len);
    if (err) return luaL_error(L, "register failed: %s", err);
    return 0;
}

static int Lenv_encode(lua_State *L) { return do_encode(L, check_env(L, 1), 2, 3); }

static int Lenv_decode_raw_(lua_State *L) { return do_decode(L, check_env(L, 1), 2, 3, 0); }

/* Returns the table, or false and the reason: wrappers report bad bytes without raising. */
static int Lenv_decode(lua_State *L)
{
    int top;
    check_env(L, 1);
    top = lua_gettop(L);
    lua_pushvalue(L, NAMES);
    lua_pushcclosure(L, Lenv_decode_raw_, 1);
    lua_insert(L, 1);
    if (lua_pcall(L, top, 1, 0) != 0) { lua_pushboolean(L, 0); lua_insert(L, -2); return 2; }
    return 1;
}

static int Lenv_default(lua_State *L)
{
    pbDB *db = check_env(L, 1);
    pbType *t = check_message_type(L, db, 2);
    lua_newtable(L);
    fill_defaults(L, db, t, lua_gettop(L));
    return 1;
}

static int Lenv_enum_id(lua_State *L)
{
    pbDB *db = check_env(L, 1);
    pbType *t = db_find(db, luaL_checkstring(L, 2));
    const char *name = luaL_checkstring(L, 3);
    int i;
    if (t && t->is_enum)
        for (i = 0; i < t->nvalues; i++)
            if (strcmp(t->values[i].name, name) == 0) { lua_pushinteger(L, t->values[i].number); return 1; }
    return 0;
}

static int Lenv_type(lua_State *L)
{
    pbType *t = db_find(check_env(L, 1), luaL_checkstring(L, 2));
    if (!t) return 0;
    push_type_info(L, t);
    return 3;
}

int luaopen_protobuf_c(lua_State *L)
{
    static const luaL_Reg fns[] = {
        { "_env_new", Lenv_new }, { "_env_register", Lenv_register }, { "_env_encode", Lenv_encode },
        { "_env_decode", Lenv_decode }, { "_env_default", Lenv_default }, { "_env_enum_id", Lenv_enum_id },
        { "_env_type", Lenv_type }, { NULL, NULL }
    };
    return new_module(L, fns);
}
