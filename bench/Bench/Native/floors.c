/*
 * The binding benchmark's native floor: the least an object's __index written against the C API
 * can do for a method, which is to hand back the C function it keeps (its upvalue 1).
 * LuaJIT is opened globally by the scripting layer before this library is loaded.
 */
typedef struct lua_State lua_State;

extern void lua_pushvalue(lua_State *L, int idx);

#define LUA_GLOBALSINDEX (-10002)

__attribute__((visibility("default"))) int floor_index(lua_State *L)
{
    lua_pushvalue(L, LUA_GLOBALSINDEX - 1);
    return 1;
}
