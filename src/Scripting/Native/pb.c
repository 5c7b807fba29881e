/*
 * The "pb" module: Protocol Buffers for the scripts over compiled descriptor sets.
 *
 *   pb.load(bytes) / pb.loadfile(path)  -> true, byte count (a fault is a Lua error)
 *   pb.encode(type, table)              -> bytes
 *   pb.decode(type, bytes [, table])    -> table
 *   pb.enum(type, name | number)        -> number | name (nil when unknown)
 *   pb.field(type, name | number)       -> name, number, type, default, label, oneof
 *   pb.type(type)                       -> ".full.name", basename, "message" | "enum" | "map"
 *   pb.types(), pb.fields(type)         -> iterators of the same values
 *   pb.defaults(type)                   -> the type's table of default values
 *   pb.clear([type]), pb.option(name)
 */
#include <string.h>
#include "pb_core.h"

#define STATE() ((pb_State *)lua_touserdata(L, PB_STATE_UPV))

static int l_load(lua_State *L)
{
    size_t len = pb_api_load(L);
    lua_pushboolean(L, 1);
    lua_pushnumber(L, (lua_Number)len);
    return 2;
}

static int l_loadfile(lua_State *L)
{
    pb_api_loadfile(L);
    lua_pushboolean(L, 1);
    return 1;
}

static int l_decode(lua_State *L)
{
    pb_State *S = STATE();
    pb_Type *t = pb_check_type(L, S, 1, PB_KMESSAGE);
    size_t len = 0;
    const char *data = "";
    if (lua_type(L, 2) == LUA_TSTRING) data = lua_tolstring(L, 2, &len);
    else if (!lua_isnoneornil(L, 2)) luaL_typerror(L, 2, "string");
    int into = 0;
    if (lua_type(L, 3) == LUA_TTABLE) into = 3;
    else if (!lua_isnoneornil(L, 3)) luaL_typerror(L, 3, "table");
    pb_decode(L, S, t, data, len, into);
    return 1;
}

static int l_enum(lua_State *L)
{
    pb_Type *t = pb_check_type(L, STATE(), 1, PB_KENUM);
    const pb_EnumValue *v = NULL;
    if (lua_type(L, 2) == LUA_TSTRING) {
        size_t len;
        const char *name = lua_tolstring(L, 2, &len);
        if ((v = pb_enum_by_name(t, name, len)) != NULL) { lua_pushnumber(L, v->number); return 1; }
    } else if (lua_type(L, 2) == LUA_TNUMBER) {
        if ((v = pb_enum_by_number(t, (int32_t)lua_tonumber(L, 2))) != NULL) { pb_push_name(L, &v->name); return 1; }
    } else {
        luaL_typerror(L, 2, "enum name or number");
    }
    lua_pushnil(L);
    return 1;
}

/* name, number, type, default, label, oneof of a field. */
static int push_field(lua_State *L, pb_State *S, const pb_Type *t, const pb_Field *f)
{
    pb_push_name(L, &f->name);
    lua_pushnumber(L, f->number);
    if (f->type_name.len > 0) pb_push_name(L, &f->type_name);
    else lua_pushstring(L, pb_type_name(f->type));
    pb_push_default(L, S, f);
    lua_pushstring(L, f->sub != NULL && f->sub->is_map && f->label == PB_LREPEATED ? "map" : pb_label_name(f));
    if (f->oneof >= 0) pb_push_name(L, &t->oneofs[f->oneof]);
    else lua_pushnil(L);
    return 6;
}

static const pb_Field *find_field(lua_State *L, const pb_Type *t, int idx)
{
    if (lua_type(L, idx) == LUA_TSTRING) {
        size_t len;
        const char *name = lua_tolstring(L, idx, &len);
        return pb_field_by_name(t, name, len);
    }
    if (lua_type(L, idx) == LUA_TNUMBER) return pb_field_by_number(t, (int32_t)lua_tonumber(L, idx));
    luaL_typerror(L, idx, "field name or number");
    return NULL;
}

static int l_field(lua_State *L)
{
    pb_State *S = STATE();
    pb_Type *t = pb_check_type(L, S, 1, PB_KMESSAGE);
    const pb_Field *f = find_field(L, t, 2);
    if (f == NULL) return 0;
    return push_field(L, S, t, f);
}

static const char *kind_name(const pb_Type *t)
{
    return t->kind == PB_KENUM ? "enum" : t->is_map ? "map" : "message";
}

static int push_type(lua_State *L, const pb_Type *t)
{
    lua_pushstring(L, ".");
    pb_push_name(L, &t->name);
    lua_concat(L, 2);
    lua_pushstring(L, t->basename);
    lua_pushstring(L, kind_name(t));
    return 3;
}

static int l_type(lua_State *L)
{
    size_t len;
    if (lua_type(L, 1) != LUA_TSTRING) luaL_typerror(L, 1, "type name");
    const char *name = lua_tolstring(L, 1, &len);
    pb_Type *t = pb_find_type(STATE(), name, len);
    if (t == NULL || t->kind == PB_KNONE) return 0;
    return push_type(L, t);
}

/* The iterator of pb.types: upvalue 3 is the list of names taken when it was made, 4 the position. */
static int types_next(lua_State *L)
{
    pb_State *S = STATE();
    for (;;) {
        int i = (int)lua_tonumber(L, lua_upvalueindex(4)) + 1;
        lua_pushnumber(L, i);
        lua_replace(L, lua_upvalueindex(4));
        lua_rawgeti(L, lua_upvalueindex(3), i);
        if (lua_isnil(L, -1)) return 0;
        size_t len;
        const char *name = lua_tolstring(L, -1, &len);
        pb_Type *t = pb_find_type(S, name, len);
        lua_pop(L, 1);
        if (t != NULL && t->kind != PB_KNONE) return push_type(L, t);
    }
}

static int l_types(lua_State *L)
{
    pb_State *S = STATE();
    int n = 0;
    lua_pushvalue(L, PB_STATE_UPV);
    lua_pushvalue(L, PB_NAMES_UPV);
    lua_createtable(L, (int)S->ntypes, 0);
    for (size_t b = 0; b < S->nbuckets; b++)
        for (pb_Type *t = S->buckets[b]; t != NULL; t = t->next)
            if (t->kind != PB_KNONE) {
                pb_push_name(L, &t->name);
                lua_rawseti(L, -2, ++n);
            }
    lua_pushnumber(L, 0);
    lua_pushcclosure(L, types_next, 4);
    return 1;
}

/* The iterator of pb.fields: upvalue 3 is the type's name, 4 the position. */
static int fields_next(lua_State *L)
{
    pb_State *S = STATE();
    size_t len;
    const char *name = lua_tolstring(L, lua_upvalueindex(3), &len);
    pb_Type *t = pb_find_type(S, name, len);
    int i = (int)lua_tonumber(L, lua_upvalueindex(4));
    lua_pushnumber(L, i + 1);
    lua_replace(L, lua_upvalueindex(4));
    if (t == NULL) return 0;
    if (t->kind == PB_KENUM) {
        if (i >= t->nvalues) return 0;
        pb_push_name(L, &t->values[i].name);
        lua_pushnumber(L, t->values[i].number);
        return 2;
    }
    if (t->kind != PB_KMESSAGE || i >= t->nfields) return 0;
    return push_field(L, S, t, &t->fields[i]);
}

static int l_fields(lua_State *L)
{
    pb_Type *t = pb_check_type(L, STATE(), 1, PB_KNONE);
    lua_pushvalue(L, PB_STATE_UPV);
    lua_pushvalue(L, PB_NAMES_UPV);
    pb_push_name(L, &t->name);
    lua_pushnumber(L, 0);
    lua_pushcclosure(L, fields_next, 4);
    return 1;
}

static int l_option(lua_State *L)
{
    static const struct { const char *name; int which, value; } options[] = {
        {"enum_as_name", 0, PB_ENUM_NAME}, {"enum_as_value", 0, PB_ENUM_VALUE},
        {"int64_as_number", 1, PB_INT64_NUMBER}, {"int64_as_string", 1, PB_INT64_STRING},
        {"int64_as_hexstring", 1, PB_INT64_HEX},
        {"auto_default_values", 2, PB_DEFAULTS_AUTO}, {"no_default_values", 2, PB_DEFAULTS_NONE},
        {"use_default_values", 2, PB_DEFAULTS_COPY}, {"use_default_metatable", 2, PB_DEFAULTS_META},
        {"encode_default_values", 3, 1}, {"no_encode_default_values", 3, 0},
        {"decode_default_array", 4, 1}, {"no_decode_default_array", 4, 0},
        {NULL, 0, 0} };
    pb_State *S = STATE();
    if (lua_type(L, 1) != LUA_TSTRING) luaL_typerror(L, 1, "option name");
    const char *name = lua_tostring(L, 1);
    for (int i = 0; options[i].name != NULL; i++) {
        if (strcmp(options[i].name, name) != 0) continue;
        uint8_t v = (uint8_t)options[i].value;
        switch (options[i].which) {
        case 0: S->opt.enum_mode = v; break;
        case 1: S->opt.int64_mode = v; break;
        case 2: S->opt.defaults_mode = v; break;
        case 3: S->opt.encode_defaults = v; break;
        default: S->opt.default_arrays = v; break;
        }
        pb_drop_caches(L, S);
        return 0;
    }
    return luaL_error(L, "pb.option: unknown option '%s'", name);
}

PB_EXPORT int luaopen_pb(lua_State *L)
{
    static const pb_Reg regs[] = {
        {"load", l_load}, {"loadfile", l_loadfile}, {"encode", pb_api_encode}, {"decode", l_decode},
        {"enum", l_enum}, {"field", l_field}, {"type", l_type}, {"types", l_types}, {"fields", l_fields},
        {"defaults", pb_api_defaults}, {"clear", pb_api_clear}, {"option", l_option}, {NULL, NULL} };
    pb_open_module(L, "pb", regs);
    return 1;
}
