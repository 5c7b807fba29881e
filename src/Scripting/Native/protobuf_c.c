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
    pb_api_load(L);
    return 0;
}

static int c_register_file(lua_State *L)
{
    pb_api_loadfile(L);
    return 0;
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

PB_EXPORT int luaopen_protobuf_c(lua_State *L)
{
    static const pb_Reg regs[] = {
        {"register", c_register}, {"register_file", c_register_file}, {"encode", pb_api_encode},
        {"decode", c_decode}, {"enum_id", c_enum_id}, {"enum_name", c_enum_name}, {"check", c_check},
        {"default", pb_api_defaults}, {"clear", pb_api_clear}, {NULL, NULL} };
    pb_State *S = pb_open_module(L, "protobuf.c", regs);
    S->opt.enum_mode = PB_ENUM_NAME;
    S->opt.defaults_mode = PB_DEFAULTS_META;
    S->opt.default_arrays = 1;
    return 1;
}

/* The host's lookup of relative descriptor file names in the client's loader folders. */
PB_EXPORT void korvo_pb_set_resolver(pb_resolver fn)
{
    pb_resolve_file = fn;
}
