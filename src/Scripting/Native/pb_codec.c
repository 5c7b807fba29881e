/*
 * The codec between Lua tables and wire bytes.
 *
 * Encoding reads the table with raw access (no metamethods run, so no script code can change the
 * types while a message is being written) in field-number order and writes into the state's buffer,
 * which is kept between calls: a length is first given one byte and the body is moved up when it
 * needs more. Decoding never reads past the bytes it was given; every fault is a Lua error that
 * names the message type and the offset. Both directions stop at PB_MAX_DEPTH nested messages.
 */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include "pb_wire.h"

/* ------------------------------------------------------------------ names of things */

const char *pb_type_name(int type)
{
    static const char *const names[] = { "?", "double", "float", "int64", "uint64", "int32", "fixed64",
        "fixed32", "bool", "string", "group", "message", "bytes", "uint32", "enum", "sfixed32",
        "sfixed64", "sint32", "sint64" };
    return type >= 1 && type <= 18 ? names[type] : "?";
}

const char *pb_label_name(const pb_Field *f)
{
    if (f->label == PB_LREPEATED) return f->packed ? "packed" : "repeated";
    return f->label == PB_LREQUIRED ? "required" : "optional";
}

static int wire_of(int type)
{
    switch (type) {
    case PB_TDOUBLE: case PB_TFIXED64: case PB_TSFIXED64: return PB_W64BIT;
    case PB_TFLOAT: case PB_TFIXED32: case PB_TSFIXED32: return PB_W32BIT;
    case PB_TSTRING: case PB_TBYTES: case PB_TMESSAGE: return PB_WLEN;
    case PB_TGROUP: return PB_WSTART;
    default: return PB_WVARINT;
    }
}

static int is_map_field(const pb_Field *f)
{
    return f->label == PB_LREPEATED && f->type == PB_TMESSAGE && f->sub != NULL && f->sub->kind == PB_KMESSAGE
        && f->sub->is_map;
}

/* ------------------------------------------------------------------ pushing values */

static int exact_in_double(uint64_t v, int is_signed)
{
    const uint64_t limit = (uint64_t)1 << 53;
    if (is_signed) {
        int64_t s = (int64_t)v;
        return s >= -(int64_t)limit && s <= (int64_t)limit;
    }
    return v <= limit;
}

/* A 64-bit value: a number, or with the string options "#" and its digits when a number cannot hold it. */
static void push_int64(lua_State *L, const pb_State *S, uint64_t v, int is_signed)
{
    if (S->opt.int64_mode != PB_INT64_NUMBER && !exact_in_double(v, is_signed)) {
        char buf[32];
        int neg = is_signed && (int64_t)v < 0;
        uint64_t mag = neg ? (uint64_t)0 - v : v;
        if (S->opt.int64_mode == PB_INT64_HEX)
            snprintf(buf, sizeof buf, "#%s0x%llx", neg ? "-" : "", (unsigned long long)mag);
        else
            snprintf(buf, sizeof buf, "#%s%llu", neg ? "-" : "", (unsigned long long)mag);
        lua_pushstring(L, buf);
        return;
    }
    lua_pushnumber(L, is_signed ? (lua_Number)(int64_t)v : (lua_Number)v);
}

static void push_enum(lua_State *L, const pb_State *S, const pb_Type *e, int32_t v)
{
    if (S->opt.enum_mode == PB_ENUM_NAME && e != NULL && e->kind == PB_KENUM) {
        const pb_EnumValue *ev = pb_enum_by_number(e, v);
        if (ev != NULL) { pb_push_name(L, &ev->name); return; }
    }
    lua_pushnumber(L, (lua_Number)v);
}

/* The value of the wire bits as the field's type. */
static void push_scalar(lua_State *L, const pb_State *S, const pb_Field *f, uint64_t v)
{
    switch (f->type) {
    case PB_TDOUBLE: { double d; memcpy(&d, &v, 8); lua_pushnumber(L, d); break; }
    case PB_TFLOAT: { uint32_t w = (uint32_t)v; float x; memcpy(&x, &w, 4); lua_pushnumber(L, x); break; }
    case PB_TINT32: case PB_TSFIXED32: lua_pushnumber(L, (lua_Number)(int32_t)(uint32_t)v); break;
    case PB_TUINT32: case PB_TFIXED32: lua_pushnumber(L, (lua_Number)(uint32_t)v); break;
    case PB_TSINT32: {
        uint32_t w = (uint32_t)v;
        lua_pushnumber(L, (lua_Number)(int32_t)((w >> 1) ^ (0u - (w & 1))));
        break;
    }
    case PB_TINT64: case PB_TSFIXED64: push_int64(L, S, v, 1); break;
    case PB_TUINT64: case PB_TFIXED64: push_int64(L, S, v, 0); break;
    case PB_TSINT64: push_int64(L, S, (v >> 1) ^ ((uint64_t)0 - (v & 1)), 1); break;
    case PB_TBOOL: lua_pushboolean(L, v != 0); break;
    case PB_TENUM: push_enum(L, S, f->sub, (int32_t)(uint32_t)v); break;
    default: lua_pushnil(L); break;
    }
}

static int unhex(int c)
{
    if (c >= '0' && c <= '9') return c - '0';
    if (c >= 'a' && c <= 'f') return c - 'a' + 10;
    if (c >= 'A' && c <= 'F') return c - 'A' + 10;
    return -1;
}

/* A bytes default is written with C escapes by the compiler. */
static void push_unescaped(lua_State *L, const char *s, size_t len)
{
    char small[256] = {0};
    char *out = len <= sizeof small ? small : (char *)malloc(len);
    size_t n = 0;
    if (out == NULL) luaL_error(L, "not enough memory");
    for (size_t i = 0; i < len; i++) {
        int c = (unsigned char)s[i];
        if (c != '\\' || i + 1 >= len) { out[n++] = (char)c; continue; }
        c = (unsigned char)s[++i];
        if (c >= '0' && c <= '7') {
            int v = c - '0';
            for (int k = 0; k < 2 && i + 1 < len && s[i + 1] >= '0' && s[i + 1] <= '7'; k++) v = v * 8 + (s[++i] - '0');
            out[n++] = (char)v;
        } else if (c == 'x' && i + 1 < len && unhex(s[i + 1]) >= 0) {
            int v = unhex(s[++i]);
            if (i + 1 < len && unhex(s[i + 1]) >= 0) v = v * 16 + unhex(s[++i]);
            out[n++] = (char)v;
        } else {
            static const char from[] = "abfnrtv", to[] = "\a\b\f\n\r\t\v";
            const char *p = strchr(from, c);
            out[n++] = p != NULL && c != 0 ? to[p - from] : (char)c;
        }
    }
    lua_pushlstring(L, out, n);
    if (out != small) free(out);
}

static int defaultable(const pb_Field *f)
{
    return f->label != PB_LREPEATED && !f->presence && f->type != PB_TMESSAGE && f->type != PB_TGROUP;
}

void pb_push_default(lua_State *L, pb_State *S, const pb_Field *f)
{
    if (f->label == PB_LREPEATED || f->type == PB_TMESSAGE || f->type == PB_TGROUP) { lua_pushnil(L); return; }
    const char *d = f->defval.s;  /* the anchored text ends with a NUL, as every Lua string does */
    int has = f->has_default && d != NULL;
    switch (f->type) {
    case PB_TSTRING:
        if (has) pb_push_name(L, &f->defval);
        else lua_pushlstring(L, "", 0);
        break;
    case PB_TBYTES:
        if (has) push_unescaped(L, d, f->defval.len);
        else lua_pushlstring(L, "", 0);
        break;
    case PB_TBOOL: lua_pushboolean(L, has && strcmp(d, "true") == 0); break;
    case PB_TDOUBLE: case PB_TFLOAT: lua_pushnumber(L, has ? strtod(d, NULL) : 0.0); break;
    case PB_TENUM: {
        const pb_Type *e = f->sub;
        const pb_EnumValue *ev = NULL;
        if (e != NULL && e->kind == PB_KENUM)
            ev = has ? pb_enum_by_name(e, d, f->defval.len) : (e->nvalues > 0 ? &e->values[0] : NULL);
        if (ev == NULL) lua_pushnumber(L, 0);
        else if (S->opt.enum_mode == PB_ENUM_NAME) pb_push_name(L, &ev->name);
        else lua_pushnumber(L, ev->number);
        break;
    }
    case PB_TINT64: case PB_TSINT64: case PB_TSFIXED64:
        push_int64(L, S, has ? (uint64_t)strtoll(d, NULL, 10) : 0, 1);
        break;
    case PB_TUINT64: case PB_TFIXED64:
        push_int64(L, S, has ? (uint64_t)strtoull(d, NULL, 10) : 0, 0);
        break;
    default:
        lua_pushnumber(L, has ? (lua_Number)strtoll(d, NULL, 10) : 0);
        break;
    }
}

/*
 * Sets absent fields of the table at idx: defaults of scalar fields, empty tables for repeated ones.
 * seen marks, by field index (the first 64), the fields the decoder has just set.
 */
static void fill_defaults(lua_State *L, pb_State *S, const pb_Type *t, int idx, int scalars, int arrays, uint64_t seen)
{
    for (int i = 0; i < t->nfields; i++) {
        const pb_Field *f = &t->fields[i];
        int array = arrays && f->label == PB_LREPEATED;
        if (!(array || (scalars && defaultable(f)))) continue;
        if (i < 64 && (seen >> i & 1)) continue;
        pb_push_name(L, &f->name);
        lua_pushvalue(L, -1);
        lua_rawget(L, idx);
        int present = !lua_isnil(L, -1);
        lua_pop(L, 1);
        if (present) { lua_pop(L, 1); continue; }
        if (array) lua_createtable(L, 0, 0);
        else pb_push_default(L, S, f);
        lua_rawset(L, idx);
    }
}

void pb_push_defaults(lua_State *L, pb_State *S, pb_Type *t)
{
    if (t->defaults_ref > 0) { lua_rawgeti(L, PB_NAMES_UPV, t->defaults_ref); return; }
    lua_createtable(L, 0, t->nfields);
    fill_defaults(L, S, t, lua_gettop(L), 1, 0, 0);
    lua_pushvalue(L, -1);
    t->defaults_ref = S->next_ref++;
    lua_rawseti(L, PB_NAMES_UPV, t->defaults_ref);
}

/* The metatable that reads absent fields from the default table. */
static void push_default_meta(lua_State *L, pb_State *S, pb_Type *t)
{
    if (t->meta_ref > 0) { lua_rawgeti(L, PB_NAMES_UPV, t->meta_ref); return; }
    lua_createtable(L, 0, 1);
    lua_pushstring(L, "__index");
    pb_push_defaults(L, S, t);
    lua_rawset(L, -3);
    lua_pushvalue(L, -1);
    t->meta_ref = S->next_ref++;
    lua_rawseti(L, PB_NAMES_UPV, t->meta_ref);
}

/* ------------------------------------------------------------------ decoding */

typedef struct Dec {
    lua_State *L;
    pb_State *S;
    const char *base;
} Dec;

PB_NORETURN static void dec_fail(Dec *d, const pb_Type *t, const char *at, const char *what)
{
    luaL_error(d->L, "%s.decode: %s in '%s' (at byte %d)", d->S->module, what, t->name.s, (int)(at - d->base));
}

static void dec_check(Dec *d, const pb_Type *t, const char *at, int r)
{
    if (r < 0) dec_fail(d, t, at, pb_wire_fault(r));
}

static const pb_Type *message_type(Dec *d, const pb_Type *t, const pb_Field *f, const char *at)
{
    if (f->sub == NULL || f->sub->kind != PB_KMESSAGE) {
        char what[200];
        snprintf(what, sizeof what, "field '%s' has the type '%s', which is not loaded as a message", f->name.s,
                 f->type_name.s != NULL ? f->type_name.s : "?");
        dec_fail(d, t, at, what);
    }
    return f->sub;
}

/* Reads the value bits of a scalar of this wire type. */
static int read_bits(pb_Slice *s, int wire, uint64_t *v)
{
    if (wire == PB_WVARINT) return pb_read_varint(s, v);
    if (wire == PB_W64BIT) return pb_read_fixed64(s, v);
    uint32_t w = 0;
    int r = pb_read_fixed32(s, &w);
    *v = w;
    return r;
}

static void decode_message(Dec *d, const pb_Type *t, pb_Slice *s, int tidx, int depth, uint32_t group);

/* Decodes a nested message (LEN) or group (START) at s into a new table, or into the one on top. */
static void decode_nested(Dec *d, const pb_Type *t, const pb_Field *f, pb_Slice *s, int wire, int depth, int merge)
{
    lua_State *L = d->L;
    const char *at = s->p;
    const pb_Type *sub = message_type(d, t, f, at);
    if (depth >= PB_MAX_DEPTH) dec_fail(d, t, at, "messages nested deeper than the limit");
    if (!merge) lua_createtable(L, 0, sub->nfields);
    if (wire == PB_WSTART) {
        decode_message(d, sub, s, lua_gettop(L), depth + 1, (uint32_t)f->number);
    } else {
        pb_Slice body;
        dec_check(d, t, at, pb_read_bytes(s, &body));
        decode_message(d, sub, &body, lua_gettop(L), depth + 1, 0);
    }
}

/* Pushes one value of a non-repeated kind read from s (the wire type matches the field). */
static void decode_value(Dec *d, const pb_Type *t, const pb_Field *f, pb_Slice *s, int wire, int depth)
{
    lua_State *L = d->L;
    const char *at = s->p;
    if (f->type == PB_TSTRING || f->type == PB_TBYTES) {
        pb_Slice b;
        dec_check(d, t, at, pb_read_bytes(s, &b));
        lua_pushlstring(L, b.p, (size_t)(b.end - b.p));
    } else if (f->type == PB_TMESSAGE || f->type == PB_TGROUP) {
        decode_nested(d, t, f, s, wire, depth, 0);
    } else {
        uint64_t v;
        dec_check(d, t, at, read_bits(s, wire, &v));
        push_scalar(L, d->S, f, v);
    }
}

/*
 * The table of a repeated field or map in the message at tidx, made when absent (with room for
 * narr elements or nrec keys); put at slot. Returns its length.
 */
static size_t open_array(lua_State *L, const pb_Field *f, int tidx, int slot, int narr, int nrec)
{
    pb_push_name(L, &f->name);
    lua_rawget(L, tidx);
    if (lua_type(L, -1) != LUA_TTABLE) {
        lua_pop(L, 1);
        lua_createtable(L, narr, nrec);
        pb_push_name(L, &f->name);
        lua_pushvalue(L, -2);
        lua_rawset(L, tidx);
    }
    lua_replace(L, slot);
    return lua_objlen(L, slot);
}

static void decode_map_entry(Dec *d, const pb_Type *t, const pb_Field *f, pb_Slice *s, int map, int depth)
{
    lua_State *L = d->L;
    const char *at = s->p;
    const pb_Type *entry = message_type(d, t, f, at);
    const pb_Field *kf = pb_field_by_number(entry, 1), *vf = pb_field_by_number(entry, 2);
    pb_Slice body;
    if (kf == NULL || vf == NULL) dec_fail(d, t, at, "a map entry type without key or value");
    if (depth >= PB_MAX_DEPTH) dec_fail(d, t, at, "messages nested deeper than the limit");
    dec_check(d, t, at, pb_read_bytes(s, &body));
    int top = lua_gettop(L);
    lua_pushnil(L);
    lua_pushnil(L);
    for (;;) {
        uint32_t number;
        int wire, r;
        at = body.p;
        if ((r = pb_read_tag(&body, &number, &wire)) == 0) break;
        dec_check(d, entry, at, r);
        const pb_Field *which = number == 1 ? kf : number == 2 ? vf : NULL;
        if (which == NULL || wire != wire_of(which->type)) {
            dec_check(d, entry, at, pb_skip_value(&body, number, wire, depth + 1));
            continue;
        }
        decode_value(d, entry, which, &body, wire, depth + 1);
        lua_replace(L, top + (int)number);
    }
    if (lua_isnil(L, top + 1)) { pb_push_default(L, d->S, kf); lua_replace(L, top + 1); }
    if (lua_isnil(L, top + 2)) {
        if (vf->type == PB_TMESSAGE) lua_createtable(L, 0, 0);
        else pb_push_default(L, d->S, vf);
        lua_replace(L, top + 2);
    }
    lua_rawset(L, map);
}

/* How many values a packed body holds (a varint ends at each byte below 0x80). */
static int count_packed(pb_Slice body, int wire)
{
    size_t n = (size_t)(body.end - body.p);
    if (n > ((size_t)1 << 26)) n = (size_t)1 << 26;   /* only a hint of the size */
    if (wire == PB_W64BIT) return (int)(n / 8);
    if (wire == PB_W32BIT) return (int)(n / 4);
    int count = 0;
    for (const char *p = body.p; p < body.p + n; p++) count += (unsigned char)*p < 0x80;
    return count;
}

#define SEEN_BIT(t, f) ((f) - (t)->fields < 64 ? (uint64_t)1 << ((f) - (t)->fields) : 0)

static void apply_defaults(Dec *d, const pb_Type *t, int tidx, uint64_t seen)
{
    pb_State *S = d->S;
    int mode = S->opt.defaults_mode;
    int scalars = mode == PB_DEFAULTS_COPY || (mode == PB_DEFAULTS_AUTO && t->proto3);
    uint64_t all = t->nfields >= 64 ? ~(uint64_t)0 : ((uint64_t)1 << t->nfields) - 1;
    if ((scalars || S->opt.default_arrays) && (seen & all) != all)
        fill_defaults(d->L, S, t, tidx, scalars, S->opt.default_arrays, seen);
    if (mode == PB_DEFAULTS_META) {
        push_default_meta(d->L, S, (pb_Type *)t);
        lua_setmetatable(d->L, tidx);
    }
}

/*
 * Decodes the fields of message t from s into the table at tidx. For a group, reading stops at its
 * end tag (the slice then continues after it); otherwise at the end of s.
 */
static void decode_message(Dec *d, const pb_Type *t, pb_Slice *s, int tidx, int depth, uint32_t group)
{
    lua_State *L = d->L;
    pb_State *S = d->S;
    if (!lua_checkstack(L, 8)) dec_fail(d, t, s->p, "no Lua stack left for the nesting");
    int slot = lua_gettop(L) + 1;   /* the table of the repeated field being filled */
    const pb_Field *open = NULL;
    size_t count = 0;
    uint64_t seen = 0;   /* the fields set here, by index (the first 64) */
    lua_pushnil(L);
    for (;;) {
        uint32_t number;
        int wire;
        const char *at = s->p;
        int r = pb_read_tag(s, &number, &wire);
        if (r == 0) {
            if (group) dec_fail(d, t, at, "truncated group");
            break;
        }
        dec_check(d, t, at, r);
        if (wire == PB_WEND) {
            if (group != number) dec_fail(d, t, at, "unmatched group end");
            break;
        }
        const pb_Field *f = pb_field_by_number(t, (int32_t)number);
        int want = f != NULL ? wire_of(f->type) : -1;
        if (f == NULL) {
            dec_check(d, t, at, pb_skip_value(s, number, wire, depth));
        } else if (f->label == PB_LREPEATED) {
            int map = is_map_field(f);
            int packed = !map && wire == PB_WLEN && want != PB_WLEN;
            if (wire != want && !(packed && want != PB_WSTART)) {
                dec_check(d, t, at, pb_skip_value(s, number, wire, depth));
                continue;
            }
            pb_Slice body = { NULL, NULL };
            int narr = 4;
            if (packed) {
                dec_check(d, t, at, pb_read_bytes(s, &body));
                narr = count_packed(body, want);
            }
            if (f != open) { count = open_array(L, f, tidx, slot, map ? 0 : narr, map ? 4 : 0); open = f; }
            seen |= SEEN_BIT(t, f);
            if (map) {
                decode_map_entry(d, t, f, s, slot, depth);
            } else if (packed) {
                while (body.p < body.end) {
                    uint64_t v;
                    dec_check(d, t, body.p, read_bits(&body, want, &v));
                    push_scalar(L, S, f, v);
                    lua_rawseti(L, slot, (int)++count);
                }
            } else {
                decode_value(d, t, f, s, wire, depth);
                lua_rawseti(L, slot, (int)++count);
            }
        } else if (wire != want) {
            dec_check(d, t, at, pb_skip_value(s, number, wire, depth));
        } else {
            seen |= SEEN_BIT(t, f);
            pb_push_name(L, &f->name);
            if (f->type == PB_TMESSAGE || f->type == PB_TGROUP) {
                /* a message field met again merges into what was read before */
                lua_pushvalue(L, -1);
                lua_rawget(L, tidx);
                int merge = lua_type(L, -1) == LUA_TTABLE;
                if (!merge) lua_pop(L, 1);
                decode_nested(d, t, f, s, wire, depth, merge);
            } else {
                decode_value(d, t, f, s, wire, depth);
            }
            lua_rawset(L, tidx);
            if (f->oneof >= 0) {
                pb_push_name(L, &t->oneofs[f->oneof]);
                pb_push_name(L, &f->name);
                lua_rawset(L, tidx);
            }
        }
    }
    lua_settop(L, slot - 1);
    apply_defaults(d, t, tidx, seen);
}

void pb_decode(lua_State *L, pb_State *S, pb_Type *t, const char *data, size_t len, int idx)
{
    Dec d = { L, S, data };
    pb_Slice s = { data, data + len };
    if (idx == 0) lua_createtable(L, 0, t->nfields);
    else lua_pushvalue(L, idx);
    decode_message(&d, t, &s, lua_gettop(L), 0, 0);
}

/* ------------------------------------------------------------------ encoding */

typedef struct Enc {
    lua_State *L;
    pb_State *S;
    unsigned gen;
} Enc;

static void grow(Enc *e, size_t need)
{
    pb_State *S = e->S;
    size_t cap = S->outcap ? S->outcap : 1024;
    while (cap - S->outlen < need) {
        if (cap > ((size_t)1 << 30)) luaL_error(e->L, "%s.encode: message larger than 1 GB", S->module);
        cap *= 2;
    }
    char *p = (char *)realloc(S->out, cap);
    if (p == NULL) luaL_error(e->L, "not enough memory");
    S->out = p;
    S->outcap = cap;
}

#define RESERVE(e, n) do { if ((e)->S->outcap - (e)->S->outlen < (size_t)(n)) grow((e), (n)); } while (0)

static inline void put_varint(Enc *e, uint64_t v)
{
    pb_State *S = e->S;
    if (S->outcap - S->outlen < 10) grow(e, 10);
    unsigned char *p = (unsigned char *)S->out + S->outlen;
    if (v < 0x80) {
        *p = (unsigned char)v;
        S->outlen++;
        return;
    }
    unsigned char *start = p;
    while (v >= 0x80) { *p++ = (unsigned char)(v | 0x80); v >>= 7; }
    *p++ = (unsigned char)v;
    S->outlen += (size_t)(p - start);
}

static void put_fixed32(Enc *e, uint32_t v)
{
    RESERVE(e, 4);
    unsigned char *p = (unsigned char *)e->S->out + e->S->outlen;
    p[0] = (unsigned char)v; p[1] = (unsigned char)(v >> 8); p[2] = (unsigned char)(v >> 16); p[3] = (unsigned char)(v >> 24);
    e->S->outlen += 4;
}

static void put_fixed64(Enc *e, uint64_t v)
{
    put_fixed32(e, (uint32_t)v);
    put_fixed32(e, (uint32_t)(v >> 32));
}

static void put_tag(Enc *e, int32_t number, int wire)
{
    put_varint(e, (uint64_t)(uint32_t)number << 3 | (unsigned)wire);
}

static void put_bytes(Enc *e, const char *s, size_t len)
{
    put_varint(e, len);
    RESERVE(e, len);
    memcpy(e->S->out + e->S->outlen, s, len);
    e->S->outlen += len;
}

/* A length-delimited body: one byte is kept for its length, and the body moves up if it needs more. */
static size_t begin_len(Enc *e)
{
    RESERVE(e, 1);
    return e->S->outlen++;
}

static void end_len(Enc *e, size_t at)
{
    pb_State *S = e->S;
    size_t n = S->outlen - at - 1;
    if (n < 0x80) { S->out[at] = (char)n; return; }
    int k = 1;
    for (size_t v = n; v >= 0x80; v >>= 7) k++;
    RESERVE(e, k - 1);
    memmove(S->out + at + k, S->out + at + 1, n);
    unsigned char *p = (unsigned char *)S->out + at;
    size_t v = n;
    while (v >= 0x80) { *p++ = (unsigned char)(v | 0x80); v >>= 7; }
    *p = (unsigned char)v;
    S->outlen += (size_t)(k - 1);
}

PB_NORETURN static void enc_fail(Enc *e, const pb_Type *t, const pb_Field *f, const char *what)
{
    luaL_error(e->L, "%s.encode: field '%s' of '%s': %s", e->S->module, f->name.s, t->name.s, what);
}

PB_NORETURN static void enc_expected(Enc *e, const pb_Type *t, const pb_Field *f, const char *expected, int idx)
{
    char what[120];
    snprintf(what, sizeof what, "%s expected, got %s", expected, lua_typename(e->L, lua_type(e->L, idx)));
    enc_fail(e, t, f, what);
}

/* An integer from text: an optional "#", an optional sign, decimal digits or 0x and hex digits. */
static int parse_integer(const char *s, size_t len, uint64_t *out)
{
    size_t i = 0;
    int neg = 0;
    uint64_t v = 0;
    if (i < len && s[i] == '#') i++;
    if (i < len && (s[i] == '-' || s[i] == '+')) neg = s[i++] == '-';
    int hex = i + 1 < len && s[i] == '0' && (s[i + 1] == 'x' || s[i + 1] == 'X');
    if (hex) i += 2;
    if (i >= len) return 0;
    size_t first = i;
    for (; i < len; i++) {
        int digit = hex ? unhex(s[i]) : (s[i] >= '0' && s[i] <= '9' ? s[i] - '0' : -1);
        if (digit < 0) break;
        uint64_t base = hex ? 16 : 10;
        if (v > (UINT64_MAX - (uint64_t)digit) / base) return 0;
        v = v * base + (uint64_t)digit;
    }
    if (i == first) return 0;
    /* what an int64 cdata prints after its digits */
    if (i < len && !(len - i <= 3 && (strncmp(s + i, "LL", len - i) == 0 || strncmp(s + i, "ULL", len - i) == 0)))
        return 0;
    if (neg && v > (uint64_t)1 << 63) return 0;
    *out = neg ? (uint64_t)0 - v : v;
    return 1;
}

/* The integer value of the Lua value at idx: a whole number, a numeric text or an int64 cdata. */
static uint64_t to_integer(Enc *e, const pb_Type *t, const pb_Field *f, int idx)
{
    lua_State *L = e->L;
    uint64_t v;
    /* the common case in one call: a whole number (or numeric text) that a double holds exactly */
    lua_Number n = lua_tonumber(L, idx);
    if (n != 0 && n > -9007199254740992.0 && n < 9007199254740992.0 && (lua_Number)(int64_t)n == n)
        return (uint64_t)(int64_t)n;
    switch (lua_type(L, idx)) {
    case LUA_TNUMBER: {
        if (n >= -9223372036854775808.0 && n < 9223372036854775808.0) {
            int64_t i = (int64_t)n;
            if ((lua_Number)i == n) return (uint64_t)i;
        } else if (n >= 9223372036854775808.0 && n < 18446744073709551616.0) {
            uint64_t u = (uint64_t)n;
            if ((lua_Number)u == n) return u;
        } else {
            enc_fail(e, t, f, "number out of the 64-bit range");
        }
        enc_fail(e, t, f, "number has no integer representation");
    }
    case LUA_TSTRING: {
        size_t len;
        const char *s = lua_tolstring(L, idx, &len);
        if (!parse_integer(s, len, &v)) enc_fail(e, t, f, "integer text expected (digits, or \"#\" and digits)");
        return v;
    }
    case LUA_TCDATA:
        if (luaL_callmeta(L, idx, "__tostring") && lua_type(L, -1) == LUA_TSTRING) {
            size_t len;
            const char *s = lua_tolstring(L, -1, &len);
            int ok = parse_integer(s, len, &v);
            lua_pop(L, 1);
            if (e->gen != e->S->gen) luaL_error(L, "%s.encode: types changed while encoding", e->S->module);
            if (ok) return v;
        }
        enc_fail(e, t, f, "an integer cdata expected");
        return 0;
    default:
        enc_expected(e, t, f, "number", idx);
        return 0;
    }
}

static int32_t to_enum(Enc *e, const pb_Type *t, const pb_Field *f, int idx)
{
    lua_State *L = e->L;
    if (lua_type(L, idx) == LUA_TSTRING) {
        size_t len;
        const char *s = lua_tolstring(L, idx, &len);
        const pb_EnumValue *ev = f->sub != NULL && f->sub->kind == PB_KENUM ? pb_enum_by_name(f->sub, s, len) : NULL;
        if (ev != NULL) return ev->number;
        uint64_t v;
        if (parse_integer(s, len, &v)) return (int32_t)v;
        char what[200];
        snprintf(what, sizeof what, "'%.80s' is not a value of enum '%s'", s, f->type_name.s);
        enc_fail(e, t, f, what);
    }
    if (lua_type(L, idx) != LUA_TNUMBER) enc_expected(e, t, f, "enum name or number", idx);
    return (int32_t)to_integer(e, t, f, idx);
}

/*
 * The wire bits of a scalar (not string, bytes or message) at idx; *zero tells whether it is the
 * zero value that proto3 leaves out.
 */
static uint64_t scalar_bits(Enc *e, const pb_Type *t, const pb_Field *f, int idx, int *zero)
{
    lua_State *L = e->L;
    uint64_t v;
    switch (f->type) {
    case PB_TDOUBLE: {
        if (lua_type(L, idx) != LUA_TNUMBER) enc_expected(e, t, f, "number", idx);
        double x = lua_tonumber(L, idx);
        memcpy(&v, &x, 8);
        *zero = v == 0;
        return v;
    }
    case PB_TFLOAT: {
        if (lua_type(L, idx) != LUA_TNUMBER) enc_expected(e, t, f, "number", idx);
        float x = (float)lua_tonumber(L, idx);
        uint32_t w;
        memcpy(&w, &x, 4);
        *zero = w == 0;
        return w;
    }
    case PB_TBOOL:
        if (lua_type(L, idx) == LUA_TBOOLEAN) v = (uint64_t)lua_toboolean(L, idx);
        else if (lua_type(L, idx) == LUA_TNUMBER) v = lua_tonumber(L, idx) != 0;
        else { enc_expected(e, t, f, "boolean", idx); v = 0; }
        *zero = v == 0;
        return v;
    case PB_TENUM:
        v = (uint64_t)(int64_t)to_enum(e, t, f, idx);
        *zero = v == 0;
        return v;
    default:
        v = to_integer(e, t, f, idx);
        *zero = v == 0;
        switch (f->type) {
        case PB_TINT32: return (uint64_t)(int64_t)(int32_t)(uint32_t)v;
        case PB_TUINT32: case PB_TFIXED32: case PB_TSFIXED32: return (uint32_t)v;
        case PB_TSINT32: { uint32_t w = (uint32_t)v; return (w << 1) ^ (0u - (w >> 31)); }
        case PB_TSINT64: return (v << 1) ^ ((uint64_t)0 - (v >> 63));
        default: return v;
        }
    }
}

static void put_bits(Enc *e, int wire, uint64_t v)
{
    if (wire == PB_WVARINT) put_varint(e, v);
    else if (wire == PB_W64BIT) put_fixed64(e, v);
    else put_fixed32(e, (uint32_t)v);
}

static void encode_message(Enc *e, const pb_Type *t, int idx, int depth);

static const pb_Type *enc_message_type(Enc *e, const pb_Type *t, const pb_Field *f)
{
    if (f->sub == NULL || f->sub->kind != PB_KMESSAGE) {
        char what[200];
        snprintf(what, sizeof what, "its type '%s' is not loaded as a message", f->type_name.s != NULL ? f->type_name.s : "?");
        enc_fail(e, t, f, what);
    }
    return f->sub;
}

/* Writes one value of the field (with its tag) from idx; skip_zero leaves out proto3 zero values. */
static void encode_value(Enc *e, const pb_Type *t, const pb_Field *f, int32_t number, int idx, int depth, int skip_zero)
{
    lua_State *L = e->L;
    int wire = wire_of(f->type);
    if (f->type == PB_TSTRING || f->type == PB_TBYTES) {
        int type = lua_type(L, idx);
        if (type != LUA_TSTRING && type != LUA_TNUMBER) enc_expected(e, t, f, "string", idx);
        size_t len;
        lua_pushvalue(L, idx);  /* a number is turned into text on a copy, never on a key being walked */
        const char *s = lua_tolstring(L, -1, &len);
        if (!(skip_zero && len == 0)) {
            put_tag(e, number, PB_WLEN);
            put_bytes(e, s, len);
        }
        lua_pop(L, 1);
    } else if (f->type == PB_TMESSAGE || f->type == PB_TGROUP) {
        const pb_Type *sub = enc_message_type(e, t, f);
        if (lua_type(L, idx) != LUA_TTABLE) enc_expected(e, t, f, "table", idx);
        if (depth >= PB_MAX_DEPTH) enc_fail(e, t, f, "messages nested deeper than the limit (a table that contains itself?)");
        if (f->type == PB_TGROUP) {
            put_tag(e, number, PB_WSTART);
            encode_message(e, sub, idx, depth + 1);
            put_tag(e, number, PB_WEND);
        } else {
            put_tag(e, number, PB_WLEN);
            size_t at = begin_len(e);
            encode_message(e, sub, idx, depth + 1);
            end_len(e, at);
        }
    } else {
        int zero;
        uint64_t v = scalar_bits(e, t, f, idx, &zero);
        if (skip_zero && zero) return;
        put_tag(e, number, wire);
        put_bits(e, wire, v);
    }
}

static void encode_map(Enc *e, const pb_Type *t, const pb_Field *f, int idx, int depth)
{
    lua_State *L = e->L;
    const pb_Type *entry = f->sub;
    const pb_Field *kf = pb_field_by_number(entry, 1), *vf = pb_field_by_number(entry, 2);
    if (kf == NULL || vf == NULL) enc_fail(e, t, f, "its map entry type has no key or value");
    if (depth >= PB_MAX_DEPTH) enc_fail(e, t, f, "messages nested deeper than the limit");
    lua_pushnil(L);
    while (lua_next(L, idx) != 0) {
        int top = lua_gettop(L);
        put_tag(e, f->number, PB_WLEN);
        size_t at = begin_len(e);
        encode_value(e, entry, kf, 1, top - 1, depth + 1, 0);
        encode_value(e, entry, vf, 2, top, depth + 1, 0);
        end_len(e, at);
        lua_pop(L, 1);
    }
}

static void encode_repeated(Enc *e, const pb_Type *t, const pb_Field *f, int idx, int depth)
{
    lua_State *L = e->L;
    if (lua_type(L, idx) != LUA_TTABLE) enc_expected(e, t, f, "table", idx);
    if (is_map_field(f)) { encode_map(e, t, f, idx, depth); return; }
    int n = (int)lua_objlen(L, idx);
    if (n == 0) return;
    if (f->packed) {
        int wire = wire_of(f->type);
        put_tag(e, f->number, PB_WLEN);
        size_t at = begin_len(e);
        for (int i = 1; i <= n; i++) {
            int zero;
            lua_rawgeti(L, idx, i);
            put_bits(e, wire, scalar_bits(e, t, f, lua_gettop(L), &zero));
            lua_pop(L, 1);
        }
        end_len(e, at);
        return;
    }
    for (int i = 1; i <= n; i++) {
        lua_rawgeti(L, idx, i);
        encode_value(e, t, f, f->number, lua_gettop(L), depth, 0);
        lua_pop(L, 1);
    }
}

static void encode_message(Enc *e, const pb_Type *t, int idx, int depth)
{
    lua_State *L = e->L;
    if (!lua_checkstack(L, 8)) luaL_error(L, "%s.encode: no Lua stack left for the nesting", e->S->module);
    int implicit = t->proto3 && !e->S->opt.encode_defaults;
    int top = lua_gettop(L) + 1;
    for (int i = 0; i < t->nfields; i++) {
        const pb_Field *f = &t->fields[i];
        pb_push_name(L, &f->name);
        lua_rawget(L, idx);
        if (lua_type(L, top) != LUA_TNIL) {
            if (f->label == PB_LREPEATED) encode_repeated(e, t, f, top, depth);
            else encode_value(e, t, f, f->number, top, depth, implicit && !f->presence);
        }
        lua_settop(L, top - 1);
    }
}

void pb_encode(lua_State *L, pb_State *S, pb_Type *t, int idx)
{
    Enc e = { L, S, S->gen };
    if (lua_type(L, idx) != LUA_TTABLE)
        luaL_error(L, "bad argument #2 to 'encode' (table expected, got %s)", lua_typename(L, lua_type(L, idx)));
    S->outlen = 0;
    encode_message(&e, t, idx, 0);
    lua_pushlstring(L, S->out != NULL ? S->out : "", S->outlen);
    if (S->outcap > ((size_t)1 << 20)) {  /* a rare huge message does not keep its buffer */
        free(S->out);
        S->out = NULL;
        S->outcap = 0;
    }
    S->outlen = 0;
}
