/*
 * The type database: loading compiled descriptor sets, finding types, fields and enum values, and
 * the default values of fields.
 *
 * A descriptor set is read twice: the first pass only checks it (every field of the descriptor
 * messages we read must have the wire type the descriptor format gives it, every length must stay
 * inside its message, every message, field and enum must be named), so that a set that is not one
 * changes nothing; the second pass builds the types. A type that is loaded again is filled in place,
 * so fields of other types that refer to it stay valid; a name that is referred to but not loaded
 * yet is a type of kind PB_KNONE until some set defines it.
 */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include "pb_wire.h"

pb_resolver pb_resolve_file;

/* ------------------------------------------------------------------ state */

static void free_types(pb_State *S)
{
    for (size_t i = 0; i < S->nbuckets; i++) {
        pb_Type *t = S->buckets[i];
        while (t != NULL) {
            pb_Type *next = t->next;
            free(t->fields);
            free(t->direct);
            free(t->oneofs);
            free(t->values);
            free(t);
            t = next;
        }
    }
    free(S->buckets);
    S->buckets = NULL;
    S->nbuckets = S->ntypes = 0;
}

static int state_gc(lua_State *L)
{
    pb_State *S = (pb_State *)lua_touserdata(L, 1);
    if (S == NULL) return 0;
    free_types(S);
    free(S->out);
    free(S->scratch);
    memset(S, 0, sizeof *S);
    return 0;
}

/* Pushes the state userdata (its collector frees the database) and the name table. */
static pb_State *new_state(lua_State *L, const char *module)
{
    pb_State *S = (pb_State *)lua_newuserdata(L, sizeof(pb_State));
    memset(S, 0, sizeof *S);
    S->module = module;
    S->next_ref = 1;
    lua_createtable(L, 0, 1);
    lua_pushstring(L, "__gc");
    lua_pushcclosure(L, state_gc, 0);
    lua_rawset(L, -3);
    lua_setmetatable(L, -2);
    lua_createtable(L, 64, 0);
    return S;
}

pb_State *pb_open_module(lua_State *L, const char *name, const pb_Reg *regs)
{
    lua_createtable(L, 0, 16);
    int module = lua_gettop(L);
    pb_State *S = new_state(L, name);
    for (; regs->name != NULL; regs++) {
        lua_pushstring(L, regs->name);
        lua_pushvalue(L, module + 1);
        lua_pushvalue(L, module + 2);
        lua_pushcclosure(L, regs->fn, 2);
        lua_rawset(L, module);
    }
    lua_settop(L, module);
    lua_pushstring(L, "_NAME");
    lua_pushstring(L, name);
    lua_rawset(L, module);
    return S;
}

void pb_push_name(lua_State *L, const pb_Name *n)
{
    if (n->ref > 0) lua_rawgeti(L, PB_NAMES_UPV, n->ref);
    else lua_pushlstring(L, n->s != NULL ? n->s : "", n->len);
}

/* Stores a Lua string in the name table and returns it as a name. */
static pb_Name anchor(lua_State *L, pb_State *S, const char *s, size_t len)
{
    pb_Name n;
    lua_pushlstring(L, s, len);
    n.s = lua_tolstring(L, -1, &n.len);
    n.ref = S->next_ref++;
    lua_rawseti(L, PB_NAMES_UPV, n.ref);
    return n;
}

static void release(lua_State *L, pb_Name *n)
{
    if (n->ref > 0) {
        lua_pushnil(L);
        lua_rawseti(L, PB_NAMES_UPV, n->ref);
    }
    memset(n, 0, sizeof *n);
}

static void *alloc_or_raise(lua_State *L, size_t n, size_t size)
{
    void *p = calloc(n > 0 ? n : 1, size);
    if (p == NULL) luaL_error(L, "not enough memory");
    return p;
}

/* ------------------------------------------------------------------ lookup */

static uint32_t hash_name(const char *s, size_t len)
{
    uint32_t h = 2166136261u;
    for (size_t i = 0; i < len; i++) h = (h ^ (unsigned char)s[i]) * 16777619u;
    return h;
}

pb_Type *pb_find_type(pb_State *S, const char *name, size_t len)
{
    if (len > 0 && name[0] == '.') { name++; len--; }
    if (S->nbuckets == 0) return NULL;
    uint32_t h = hash_name(name, len);
    for (pb_Type *t = S->buckets[h & (S->nbuckets - 1)]; t != NULL; t = t->next)
        if (t->hash == h && t->name.len == len && (t->name.s == name || memcmp(t->name.s, name, len) == 0))
            return t;
    return NULL;
}

static pb_Type *find_or_add_type(lua_State *L, pb_State *S, const char *name, size_t len)
{
    if (len > 0 && name[0] == '.') { name++; len--; }
    pb_Type *t = pb_find_type(S, name, len);
    if (t != NULL) return t;
    if (S->ntypes >= S->nbuckets) {
        size_t n = S->nbuckets ? S->nbuckets * 2 : 64;
        pb_Type **b = (pb_Type **)alloc_or_raise(L, n, sizeof *b);
        for (size_t i = 0; i < S->nbuckets; i++) {
            for (pb_Type *x = S->buckets[i], *next; x != NULL; x = next) {
                next = x->next;
                x->next = b[x->hash & (n - 1)];
                b[x->hash & (n - 1)] = x;
            }
        }
        free(S->buckets);
        S->buckets = b;
        S->nbuckets = n;
    }
    t = (pb_Type *)alloc_or_raise(L, 1, sizeof *t);
    t->name = anchor(L, S, name, len);
    t->basename = t->name.s;
    for (size_t i = 0; i < len; i++)
        if (t->name.s[i] == '.') t->basename = t->name.s + i + 1;
    t->hash = hash_name(name, len);
    t->next = S->buckets[t->hash & (S->nbuckets - 1)];
    S->buckets[t->hash & (S->nbuckets - 1)] = t;
    S->ntypes++;
    return t;
}

pb_Type *pb_check_type(lua_State *L, pb_State *S, int idx, int kind)
{
    size_t len;
    if (lua_type(L, idx) != LUA_TSTRING) luaL_typerror(L, idx, "type name");
    const char *name = lua_tolstring(L, idx, &len);
    pb_Type *t = pb_find_type(S, name, len);
    if (t == NULL || t->kind == PB_KNONE) luaL_error(L, "%s: type '%s' is not loaded", S->module, name);
    if (kind != PB_KNONE && t->kind != kind)
        luaL_error(L, "%s: type '%s' is %s, not %s", S->module, name,
                   t->kind == PB_KENUM ? "an enum" : "a message", kind == PB_KENUM ? "an enum" : "a message");
    return t;
}

pb_Field *pb_field_by_number(const pb_Type *t, int32_t number)
{
    if (number >= 0 && number <= t->ndirect) return t->direct[number];
    int lo = 0, hi = t->nfields - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        int32_t n = t->fields[mid].number;
        if (n == number) return &t->fields[mid];
        if (n < number) lo = mid + 1;
        else hi = mid - 1;
    }
    return NULL;
}

static int same_name(const pb_Name *n, const char *s, size_t len)
{
    return n->len == len && (n->s == s || memcmp(n->s, s, len) == 0);
}

pb_Field *pb_field_by_name(const pb_Type *t, const char *name, size_t len)
{
    for (int i = 0; i < t->nfields; i++)
        if (same_name(&t->fields[i].name, name, len)) return &t->fields[i];
    return NULL;
}

pb_EnumValue *pb_enum_by_number(const pb_Type *t, int32_t number)
{
    for (int i = 0; i < t->nvalues; i++)
        if (t->values[i].number == number) return &t->values[i];
    return NULL;
}

pb_EnumValue *pb_enum_by_name(const pb_Type *t, const char *name, size_t len)
{
    for (int i = 0; i < t->nvalues; i++)   /* interned strings: equal names are one pointer */
        if (t->values[i].name.s == name) return &t->values[i];
    for (int i = 0; i < t->nvalues; i++)
        if (same_name(&t->values[i].name, name, len)) return &t->values[i];
    return NULL;
}

/* ------------------------------------------------------------------ forgetting types */

static void drop_cache(lua_State *L, pb_Type *t)
{
    pb_Name n = { NULL, 0, t->defaults_ref };
    release(L, &n);
    n.ref = t->meta_ref;
    release(L, &n);
    t->defaults_ref = t->meta_ref = 0;
}

static void empty_type(lua_State *L, pb_Type *t)
{
    for (int i = 0; i < t->nfields; i++) {
        release(L, &t->fields[i].name);
        release(L, &t->fields[i].type_name);
        release(L, &t->fields[i].defval);
    }
    for (int i = 0; i < t->noneofs; i++) release(L, &t->oneofs[i]);
    for (int i = 0; i < t->nvalues; i++) release(L, &t->values[i].name);
    free(t->fields);
    free(t->direct);
    free(t->oneofs);
    free(t->values);
    drop_cache(L, t);
    t->fields = NULL; t->direct = NULL; t->oneofs = NULL; t->values = NULL;
    t->nfields = t->noneofs = t->nvalues = 0;
    t->ndirect = -1;
    t->kind = PB_KNONE;
    t->is_map = t->proto3 = 0;
}

/* Cached default tables of every type are made again on their next use. */
void pb_drop_caches(lua_State *L, pb_State *S)
{
    for (size_t i = 0; i < S->nbuckets; i++)
        for (pb_Type *t = S->buckets[i]; t != NULL; t = t->next) drop_cache(L, t);
}

void pb_clear_type(lua_State *L, pb_State *S, pb_Type *t)
{
    S->gen++;
    empty_type(L, t);
    pb_drop_caches(L, S);
}

void pb_clear_all(lua_State *L, pb_State *S)
{
    free_types(S);
    S->gen++;
    S->next_ref = 1;
    /* the name table is an upvalue shared by the module's functions: it is emptied in place */
    lua_pushnil(L);
    while (lua_next(L, PB_NAMES_UPV) != 0) {
        lua_pop(L, 1);
        lua_pushvalue(L, -1);
        lua_pushnil(L);
        lua_rawset(L, PB_NAMES_UPV);
    }
}

/* ------------------------------------------------------------------ loading descriptor sets */

typedef struct Loader {
    lua_State *L;
    pb_State *S;
    const char *base;  /* the start of the set, for the offsets in faults */
    int build;         /* 0: checking only, 1: building the types */
    int proto3;
    size_t scope;      /* length of the current scope's name in S->scratch */
    char err[300];
} Loader;

typedef struct Item {
    uint32_t number;
    int wire;
    uint64_t v;
    pb_Slice bytes;
    const char *at;
} Item;

static int fail(Loader *x, const char *at, const char *what, const char *detail)
{
    snprintf(x->err, sizeof x->err, "%s in %s (at byte %ld)", detail, what, (long)(at - x->base));
    return -1;
}

/* Reads the next field of a descriptor message, whatever its number; groups are skipped whole. */
static int next_item(Loader *x, pb_Slice *s, Item *it, const char *what)
{
    it->at = s->p;
    int r = pb_read_tag(s, &it->number, &it->wire);
    if (r <= 0) return r < 0 ? fail(x, it->at, what, pb_wire_fault(r)) : 0;
    switch (it->wire) {
    case PB_WVARINT: r = pb_read_varint(s, &it->v); break;
    case PB_W64BIT: r = pb_read_fixed64(s, &it->v); break;
    case PB_W32BIT: { uint32_t w = 0; r = pb_read_fixed32(s, &w); it->v = w; break; }
    case PB_WLEN: r = pb_read_bytes(s, &it->bytes); break;
    case PB_WSTART: r = pb_skip_value(s, it->number, PB_WSTART, 0); break;
    case PB_WEND: r = PB_EGROUP; break;
    default: r = PB_EWIRETYPE; break;
    }
    return r < 0 ? fail(x, it->at, what, pb_wire_fault(r)) : 1;
}

static int expect(Loader *x, const Item *it, int wire, const char *what)
{
    char detail[80];
    if (it->wire == wire) return 0;
    snprintf(detail, sizeof detail, "field %u has wire type %d where %d belongs", it->number, it->wire, wire);
    return fail(x, it->at, what, detail);
}

/* The known fields of a descriptor message: their numbers and wire types (others are skipped). */
typedef struct Known { uint32_t number; int wire; } Known;

static int check_known(Loader *x, const Item *it, const Known *known, const char *what)
{
    for (; known->number != 0; known++)
        if (known->number == it->number) return expect(x, it, known->wire, what);
    return 0;
}

static int scan(Loader *x, pb_Slice s, const Known *known, const char *what)
{
    Item it;
    int r;
    while ((r = next_item(x, &s, &it, what)) > 0)
        if (check_known(x, &it, known, what) < 0) return -1;
    return r;
}

static const Known k_file[] = { {1, PB_WLEN}, {2, PB_WLEN}, {3, PB_WLEN}, {4, PB_WLEN}, {5, PB_WLEN},
                                {12, PB_WLEN}, {0, 0} };
static const Known k_message[] = { {1, PB_WLEN}, {2, PB_WLEN}, {3, PB_WLEN}, {4, PB_WLEN}, {7, PB_WLEN},
                                   {8, PB_WLEN}, {0, 0} };
static const Known k_field[] = { {1, PB_WLEN}, {3, PB_WVARINT}, {4, PB_WVARINT}, {5, PB_WVARINT},
                                 {6, PB_WLEN}, {7, PB_WLEN}, {8, PB_WLEN}, {9, PB_WVARINT},
                                 {17, PB_WVARINT}, {0, 0} };
static const Known k_field_options[] = { {2, PB_WVARINT}, {0, 0} };
static const Known k_message_options[] = { {7, PB_WVARINT}, {0, 0} };
static const Known k_enum[] = { {1, PB_WLEN}, {2, PB_WLEN}, {0, 0} };
static const Known k_enum_value[] = { {1, PB_WLEN}, {2, PB_WVARINT}, {0, 0} };
static const Known k_oneof[] = { {1, PB_WLEN}, {0, 0} };

/* The value of the last field with this number (a later one wins, as in any message). */
static int find_item(Loader *x, pb_Slice s, uint32_t number, Item *out, const char *what)
{
    Item it;
    int found = 0, r;
    while ((r = next_item(x, &s, &it, what)) > 0)
        if (it.number == number) { *out = it; found = 1; }
    return r < 0 ? -1 : found;
}

static int count_items(Loader *x, pb_Slice s, uint32_t number, const char *what)
{
    Item it;
    int n = 0, r;
    while ((r = next_item(x, &s, &it, what)) > 0)
        if (it.number == number) n++;
    return r < 0 ? -1 : n;
}

/* Names in scope: the scratch buffer holds "package.Outer.Inner" while that message is read. */
static size_t push_scope(Loader *x, pb_Slice name)
{
    pb_State *S = x->S;
    size_t old = x->scope, n = (size_t)(name.end - name.p);
    size_t need = old + 1 + n + 1;
    if (need > S->scratchcap) {
        size_t cap = S->scratchcap ? S->scratchcap : 256;
        while (cap < need) cap *= 2;
        char *p = (char *)realloc(S->scratch, cap);
        if (p == NULL) luaL_error(x->L, "not enough memory");
        S->scratch = p;
        S->scratchcap = cap;
    }
    if (old > 0) S->scratch[x->scope++] = '.';
    memcpy(S->scratch + x->scope, name.p, n);
    x->scope += n;
    return old;
}

static pb_Name anchor_slice(Loader *x, pb_Slice s)
{
    return anchor(x->L, x->S, s.p, (size_t)(s.end - s.p));
}

static int is_packable(int type)
{
    return type != PB_TSTRING && type != PB_TBYTES && type != PB_TMESSAGE && type != PB_TGROUP;
}

static int load_options_flag(Loader *x, pb_Slice options, uint32_t number, const Known *known, const char *what)
{
    Item it;
    if (scan(x, options, known, what) < 0) return -1;
    int r = find_item(x, options, number, &it, what);
    return r <= 0 ? r : (it.v != 0 ? 1 : 0) + 1; /* 0: not set, 1: false, 2: true; -1: fault */
}

static int load_field(Loader *x, pb_Slice s, pb_Field *f, int noneofs, const char *what)
{
    Item it;
    int r, packed = 0;
    uint64_t number = 0, label = PB_LOPTIONAL, type = 0, oneof = UINT64_MAX, p3opt = 0;
    pb_Slice name = {NULL, NULL}, tname = {NULL, NULL}, defval = {NULL, NULL};
    int has_def = 0;
    pb_Slice c = s;
    while ((r = next_item(x, &c, &it, what)) > 0) {
        if (check_known(x, &it, k_field, what) < 0) return -1;
        switch (it.number) {
        case 1: name = it.bytes; break;
        case 3: number = it.v; break;
        case 4: label = it.v; break;
        case 5: type = it.v; break;
        case 6: tname = it.bytes; break;
        case 7: defval = it.bytes; has_def = 1; break;
        case 8:
            if ((packed = load_options_flag(x, it.bytes, 2, k_field_options, "FieldOptions")) < 0) return -1;
            break;
        case 9: oneof = it.v; break;
        case 17: p3opt = it.v; break;
        }
    }
    if (r < 0) return -1;
    if (name.p == NULL || name.p == name.end) return fail(x, s.p, what, "a field without a name");
    if (number < 1 || number > 536870911) return fail(x, s.p, what, "a field number outside 1 to 536870911");
    if (label < 1 || label > 3) return fail(x, s.p, what, "a field label outside 1 to 3");
    if (type < 1 || type > 18) return fail(x, s.p, what, "a field without a valid type");
    if ((type == PB_TMESSAGE || type == PB_TENUM || type == PB_TGROUP) && (tname.p == NULL || tname.p == tname.end))
        return fail(x, s.p, what, "a message or enum field without a type name");
    if (oneof != UINT64_MAX && oneof >= (uint64_t)noneofs) return fail(x, s.p, what, "a oneof index out of range");
    if (!x->build) return 0;
    memset(f, 0, sizeof *f);
    f->name = anchor_slice(x, name);
    f->number = (int32_t)number;
    f->label = (uint8_t)label;
    f->type = (uint8_t)type;
    f->oneof = -1;
    if (p3opt) f->presence = 1;
    else if (oneof != UINT64_MAX) { f->presence = 1; f->oneof = (int16_t)oneof; }
    if (label == PB_LREPEATED && is_packable((int)type))
        f->packed = packed == 2 || (x->proto3 && packed == 0);
    if (has_def) { f->defval = anchor_slice(x, defval); f->has_default = 1; }
    if (tname.p != NULL && tname.p != tname.end) {
        f->type_name = anchor_slice(x, tname);
        if (type == PB_TMESSAGE || type == PB_TENUM || type == PB_TGROUP)
            f->sub = find_or_add_type(x->L, x->S, f->type_name.s, f->type_name.len);
    }
    return 0;
}

static int by_number(const void *a, const void *b)
{
    int32_t x = ((const pb_Field *)a)->number, y = ((const pb_Field *)b)->number;
    return x < y ? -1 : x > y;
}

static void index_fields(lua_State *L, pb_Type *t)
{
    qsort(t->fields, (size_t)t->nfields, sizeof(pb_Field), by_number);
    t->ndirect = -1;
    if (t->nfields == 0) return;
    int32_t top = t->fields[t->nfields - 1].number;
    if (top > 2 * t->nfields + 32) return; /* sparse numbers: binary search */
    t->direct = (pb_Field **)alloc_or_raise(L, (size_t)top + 1, sizeof(pb_Field *));
    for (int i = 0; i < t->nfields; i++) t->direct[t->fields[i].number] = &t->fields[i];
    t->ndirect = top;
}

static int load_enum(Loader *x, pb_Slice s)
{
    Item it, name;
    int r;
    if (scan(x, s, k_enum, "EnumDescriptorProto") < 0) return -1;
    if ((r = find_item(x, s, 1, &name, "EnumDescriptorProto")) < 0) return -1;
    if (r == 0 || name.bytes.p == name.bytes.end) return fail(x, s.p, "EnumDescriptorProto", "an enum without a name");
    int nvalues = count_items(x, s, 2, "EnumDescriptorProto");
    size_t old = push_scope(x, name.bytes);
    pb_Type *t = NULL;
    if (x->build) {
        t = find_or_add_type(x->L, x->S, x->S->scratch, x->scope);
        empty_type(x->L, t);
        t->values = (pb_EnumValue *)alloc_or_raise(x->L, (size_t)nvalues, sizeof(pb_EnumValue));
        t->kind = PB_KENUM;
        t->proto3 = (uint8_t)x->proto3;
    }
    pb_Slice c = s;
    while (next_item(x, &c, &it, "EnumDescriptorProto") > 0) {
        if (it.number != 2) continue;
        Item vname, vnum;
        const char *what = "EnumValueDescriptorProto";
        if (scan(x, it.bytes, k_enum_value, what) < 0) return -1;
        if ((r = find_item(x, it.bytes, 1, &vname, what)) < 0) return -1;
        if (r == 0 || vname.bytes.p == vname.bytes.end) return fail(x, it.bytes.p, what, "an enum value without a name");
        if ((r = find_item(x, it.bytes, 2, &vnum, what)) < 0) return -1;
        if (x->build) {
            pb_EnumValue *v = &t->values[t->nvalues++];
            v->name = anchor_slice(x, vname.bytes);
            v->number = r ? (int32_t)(uint32_t)vnum.v : 0;
        }
    }
    x->scope = old;
    return 0;
}

static int load_message(Loader *x, pb_Slice s, int depth)
{
    const char *what = "DescriptorProto";
    Item it, name;
    int r;
    if (depth > PB_MAX_DEPTH) return fail(x, s.p, what, "messages nested deeper than the limit");
    if (scan(x, s, k_message, what) < 0) return -1;
    if ((r = find_item(x, s, 1, &name, what)) < 0) return -1;
    if (r == 0 || name.bytes.p == name.bytes.end) return fail(x, s.p, what, "a message without a name");
    int nfields = count_items(x, s, 2, what), noneofs = count_items(x, s, 8, what), is_map = 0;
    if ((r = find_item(x, s, 7, &it, what)) < 0) return -1;
    if (r > 0 && (is_map = load_options_flag(x, it.bytes, 7, k_message_options, "MessageOptions")) < 0) return -1;
    size_t old = push_scope(x, name.bytes);
    pb_Type *t = NULL;
    if (x->build) {
        t = find_or_add_type(x->L, x->S, x->S->scratch, x->scope);
        empty_type(x->L, t);
        t->fields = (pb_Field *)alloc_or_raise(x->L, (size_t)nfields, sizeof(pb_Field));
        t->oneofs = (pb_Name *)alloc_or_raise(x->L, (size_t)noneofs, sizeof(pb_Name));
        t->kind = PB_KMESSAGE;
        t->proto3 = (uint8_t)x->proto3;
        t->is_map = is_map == 2;
    }
    pb_Slice c = s;
    while (next_item(x, &c, &it, what) > 0) {
        if (it.number == 8) {
            Item oname;
            if (scan(x, it.bytes, k_oneof, "OneofDescriptorProto") < 0) return -1;
            if ((r = find_item(x, it.bytes, 1, &oname, "OneofDescriptorProto")) < 0) return -1;
            if (r == 0) return fail(x, it.bytes.p, "OneofDescriptorProto", "a oneof without a name");
            if (x->build) t->oneofs[t->noneofs++] = anchor_slice(x, oname.bytes);
        }
    }
    c = s;
    while (next_item(x, &c, &it, what) > 0) {
        if (it.number == 2) {
            if (load_field(x, it.bytes, x->build ? &t->fields[t->nfields] : NULL, noneofs, "FieldDescriptorProto") < 0)
                return -1;
            if (x->build) t->nfields++;
        } else if (it.number == 3) {
            if (load_message(x, it.bytes, depth + 1) < 0) return -1;
        } else if (it.number == 4) {
            if (load_enum(x, it.bytes) < 0) return -1;
        }
    }
    if (x->build) index_fields(x->L, t);
    x->scope = old;
    return 0;
}

static int load_file(Loader *x, pb_Slice s)
{
    const char *what = "FileDescriptorProto";
    Item it;
    int r;
    if (scan(x, s, k_file, what) < 0) return -1;
    x->scope = 0;
    x->proto3 = 0;
    if ((r = find_item(x, s, 12, &it, what)) < 0) return -1;
    if (r > 0) x->proto3 = it.bytes.end - it.bytes.p == 6 && memcmp(it.bytes.p, "proto3", 6) == 0;
    if ((r = find_item(x, s, 2, &it, what)) < 0) return -1;
    if (r > 0 && it.bytes.p != it.bytes.end) push_scope(x, it.bytes);
    pb_Slice c = s;
    while (next_item(x, &c, &it, what) > 0) {
        if (it.number == 4 && load_message(x, it.bytes, 1) < 0) return -1;
        if (it.number == 5 && load_enum(x, it.bytes) < 0) return -1;
    }
    return 0;
}

static int load_set(Loader *x, const char *data, size_t len)
{
    const char *what = "FileDescriptorSet";
    pb_Slice s = {data, data + len};
    Item it;
    int r;
    while ((r = next_item(x, &s, &it, what)) > 0) {
        if (it.number != 1 || it.wire != PB_WLEN)
            return fail(x, it.at, what, "a field other than its files");
        if (load_file(x, it.bytes) < 0) return -1;
    }
    return r;
}

void pb_load(lua_State *L, pb_State *S, const char *data, size_t len)
{
    Loader x;
    memset(&x, 0, sizeof x);
    x.L = L;
    x.S = S;
    x.base = data;
    if (load_set(&x, data, len) < 0)
        luaL_error(L, "%s: not a descriptor set: %s", S->module, x.err);
    x.build = 1;
    S->gen++;
    load_set(&x, data, len);
    pb_drop_caches(L, S);
}

void pb_loadfile(lua_State *L, pb_State *S, const char *path)
{
    char found[4096];
    FILE *f = fopen(path, "rb");
    if (f == NULL && path[0] != '/' && pb_resolve_file != NULL) {
        int n = pb_resolve_file(L, path, strlen(path), found, sizeof found);
        if (n > 0 && (size_t)n < sizeof found) {
            found[n] = '\0';
            f = fopen(found, "rb");
        }
    }
    if (f == NULL) luaL_error(L, "%s: cannot open %s", S->module, path);
    size_t cap = 64 * 1024, len = 0;
    char *buf = (char *)malloc(cap);
    for (;;) {
        if (buf == NULL) break;
        len += fread(buf + len, 1, cap - len, f);
        if (len < cap) break;
        char *bigger = cap < ((size_t)1 << 30) ? (char *)realloc(buf, cap * 2) : NULL;
        if (bigger == NULL) { free(buf); buf = NULL; break; }
        buf = bigger;
        cap *= 2;
    }
    int bad = ferror(f);
    fclose(f);
    if (buf == NULL) luaL_error(L, "%s: %s is too large to read", S->module, path);
    if (bad) { free(buf); luaL_error(L, "%s: cannot read %s", S->module, path); }
    lua_pushlstring(L, buf, len);
    free(buf);
    size_t n;
    const char *data = lua_tolstring(L, -1, &n);
    pb_load(L, S, data, n);
    lua_pop(L, 1);
}
