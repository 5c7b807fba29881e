/*
 * The "protobuf.c" module: the native half of the older protobuf script API, whose Lua front module
 * ("protobuf") the content carries. It keeps a type database of its own, apart from "pb"'s.
 *
 *   register(bytes) / register_file(path)   loads a compiled descriptor set
 *   encode(type, table)  -> bytes
 *   decode(type, bytes)  -> table: enums as names, absent fields read their defaults through the
 *                           table's metatable, absent repeated fields are empty tables
 *   enum_id(enum, name)  -> number (nil when unknown);  enum_name(enum, number) -> name
 *   check(type)          -> whether the message type is loaded
 *   default(type)        -> the type's table of default values
 *   clear([type])
 */
#include "pb_core.h"

#define STATE() ((pb_State *)lua_touserdata(L, PB_STATE_UPV))

static int c_register(lua_State *L)
{
    size_t len;
    if (lua_type(L, 1) != LUA_TSTRING) luaL_typerror(L, 1, "string");
    const char *data = lua_tolstring(L, 1, &len);
    pb_load(L, STATE(), data, len);
    return 0;
}

static int c_register_file(lua_State *L)
{
    if (lua_type(L, 1) != LUA_TSTRING) luaL_typerror(L, 1, "string");
    pb_loadfile(L, STATE(), lua_tostring(L, 1));
    return 0;
}

static int c_encode(lua_State *L)
{
    pb_State *S = STATE();
    pb_Type *t = pb_check_type(L, S, 1, PB_KMESSAGE);
    if (lua_type(L, 2) != LUA_TTABLE) luaL_typerror(L, 2, "table");
    pb_encode(L, S, t, 2);
    return 1;
}

static int c_decode(lua_State *L)
{
    pb_State *S = STATE();
    pb_Type *t = pb_check_type(L, S, 1, PB_KMESSAGE);
    size_t len;
    if (lua_type(L, 2) != LUA_TSTRING) luaL_typerror(L, 2, "string");
    const char *data = lua_tolstring(L, 2, &len);
    pb_decode(L, S, t, data, len, 0);
    return 1;
}

static int c_enum_id(lua_State *L)
{
    pb_Type *t = pb_check_type(L, STATE(), 1, PB_KENUM);
    size_t len;
    if (lua_type(L, 2) != LUA_TSTRING) luaL_typerror(L, 2, "string");
    const char *name = lua_tolstring(L, 2, &len);
    const pb_EnumValue *v = pb_enum_by_name(t, name, len);
    if (v == NULL) return 0;
    lua_pushnumber(L, v->number);
    return 1;
}

static int c_enum_name(lua_State *L)
{
    pb_Type *t = pb_check_type(L, STATE(), 1, PB_KENUM);
    if (lua_type(L, 2) != LUA_TNUMBER) luaL_typerror(L, 2, "number");
    const pb_EnumValue *v = pb_enum_by_number(t, (int32_t)lua_tonumber(L, 2));
    if (v == NULL) return 0;
    pb_push_name(L, &v->name);
    return 1;
}

static int c_check(lua_State *L)
{
    size_t len;
    if (lua_type(L, 1) != LUA_TSTRING) luaL_typerror(L, 1, "type name");
    const char *name = lua_tolstring(L, 1, &len);
    const pb_Type *t = pb_find_type(STATE(), name, len);
    lua_pushboolean(L, t != NULL && t->kind == PB_KMESSAGE);
    return 1;
}

static int c_default(lua_State *L)
{
    pb_State *S = STATE();
    pb_push_defaults(L, S, pb_check_type(L, S, 1, PB_KMESSAGE));
    return 1;
}

static int c_clear(lua_State *L)
{
    pb_State *S = STATE();
    if (lua_isnoneornil(L, 1)) pb_clear_all(L, S);
    else pb_clear_type(L, S, pb_check_type(L, S, 1, PB_KNONE));
    return 0;
}

PB_EXPORT int luaopen_protobuf_c(lua_State *L)
{
    static const pb_Reg regs[] = {
        {"register", c_register}, {"register_file", c_register_file}, {"encode", c_encode},
        {"decode", c_decode}, {"enum_id", c_enum_id}, {"enum_name", c_enum_name}, {"check", c_check},
        {"default", c_default}, {"clear", c_clear}, {NULL, NULL} };
    lua_createtable(L, 0, 12);
    int module = lua_gettop(L);
    pb_State *S = pb_new_state(L, "protobuf.c");
    S->opt.enum_mode = PB_ENUM_NAME;
    S->opt.defaults_mode = PB_DEFAULTS_META;
    S->opt.default_arrays = 1;
    pb_register(L, module, module + 1, regs);
    lua_settop(L, module);
    lua_pushstring(L, "_NAME");
    lua_pushstring(L, "protobuf.c");
    lua_rawset(L, module);
    return 1;
}

/* The host's lookup of relative descriptor file names in the client's loader folders. */
PB_EXPORT void korvo_pb_set_resolver(pb_resolver fn)
{
    pb_resolve_file = fn;
}
