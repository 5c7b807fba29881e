/*
 * The LuaJIT entry points the Protocol Buffers modules call. The library is opened globally by the
 * host before this one, which links against no Lua library, so only declarations are needed.
 */
#ifndef KORVO_PB_LUA_H
#define KORVO_PB_LUA_H

#include <stddef.h>

/* The raising calls do not return: they unwind to the protected call that runs the script. */
#define PB_NORETURN __attribute__((noreturn))

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef double lua_Number;

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))

#define LUA_TNONE (-1)
#define LUA_TNIL 0
#define LUA_TBOOLEAN 1
#define LUA_TLIGHTUSERDATA 2
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6
#define LUA_TUSERDATA 7
#define LUA_TCDATA 10

extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_remove(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern void lua_replace(lua_State *L, int idx);
extern int lua_checkstack(lua_State *L, int n);
extern int lua_type(lua_State *L, int idx);
extern const char *lua_typename(lua_State *L, int tp);
extern lua_Number lua_tonumber(lua_State *L, int idx);
extern int lua_toboolean(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern size_t lua_objlen(lua_State *L, int idx);
extern void *lua_touserdata(lua_State *L, int idx);
extern void lua_pushnil(lua_State *L);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_pushlstring(lua_State *L, const char *s, size_t l);
extern void lua_pushstring(lua_State *L, const char *s);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_pushboolean(lua_State *L, int b);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawseti(lua_State *L, int idx, int n);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void *lua_newuserdata(lua_State *L, size_t sz);
extern int lua_setmetatable(lua_State *L, int objindex);
extern int lua_next(lua_State *L, int idx);
extern void lua_concat(lua_State *L, int n);
extern int lua_error(lua_State *L) PB_NORETURN;

extern int luaL_error(lua_State *L, const char *fmt, ...) PB_NORETURN;
extern int luaL_callmeta(lua_State *L, int obj, const char *e);
extern void luaL_where(lua_State *L, int lvl);
extern int luaL_argerror(lua_State *L, int narg, const char *extramsg) PB_NORETURN;
extern int luaL_typerror(lua_State *L, int narg, const char *tname) PB_NORETURN;

#define lua_pop(L, n) lua_settop(L, -(n)-1)
#define lua_newtable(L) lua_createtable(L, 0, 0)
#define lua_isnil(L, n) (lua_type(L, (n)) == LUA_TNIL)
#define lua_isnoneornil(L, n) (lua_type(L, (n)) <= 0)
#define lua_tostring(L, i) lua_tolstring(L, (i), NULL)

#define PB_EXPORT __attribute__((visibility("default")))

#endif
