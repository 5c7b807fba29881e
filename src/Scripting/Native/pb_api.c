/*
 * The script functions that "pb" and "protobuf.c" share: each reads its module's state and name
 * table from its upvalues (see pb_open_module).
 */
#include "pb_core.h"

#define STATE() ((pb_State *)lua_touserdata(L, PB_STATE_UPV))

/* Loads the descriptor set given as argument 1 and returns its size. */
size_t pb_api_load(lua_State *L)
{
    size_t len;
    if (lua_type(L, 1) != LUA_TSTRING) luaL_typerror(L, 1, "string");
    const char *data = lua_tolstring(L, 1, &len);
    pb_load(L, STATE(), data, len);
    return len;
}

/* Loads the descriptor set in the file named by argument 1. */
void pb_api_loadfile(lua_State *L)
{
    if (lua_type(L, 1) != LUA_TSTRING) luaL_typerror(L, 1, "string");
    pb_loadfile(L, STATE(), lua_tostring(L, 1));
}

/* encode(type, table) -> bytes */
int pb_api_encode(lua_State *L)
{
    pb_State *S = STATE();
    pb_Type *t = pb_check_type(L, S, 1, PB_KMESSAGE);
    if (lua_type(L, 2) != LUA_TTABLE) luaL_typerror(L, 2, "table");
    pb_encode(L, S, t, 2);
    return 1;
}

/* defaults(type) -> the type's default table */
int pb_api_defaults(lua_State *L)
{
    pb_State *S = STATE();
    pb_push_defaults(L, S, pb_check_type(L, S, 1, PB_KMESSAGE));
    return 1;
}

/* clear([type]): forgets every type, or one */
int pb_api_clear(lua_State *L)
{
    pb_State *S = STATE();
    if (lua_isnoneornil(L, 1)) pb_clear_all(L, S);
    else pb_clear_type(L, S, pb_check_type(L, S, 1, PB_KNONE));
    return 0;
}
