/*
 * The interpreter's side of the host's bound functions.
 *
 * A host function never raises a Lua error: a Lua error unwinding through a managed frame would
 * corrupt the host. It returns a negative count with the error value on top of the stack, and the
 * C functions here, whose frames the interpreter can unwind, raise it once the host has returned.
 *   -1  raise the value; a text gets the position of the Lua code that made the call
 *   -2  raise the value as it is (a Lua error carried back out of a nested call)
 *
 * Objects' __index and __newindex are C functions too, with the per-class caches of what a key
 * resolved to, which the kernel (kernel.lua) fills and empties.
 *
 * Only the few LuaJIT entry points used here are declared; the library is opened globally by the
 * host before this one, which links against no Lua library.
 */
#include <stddef.h>
#include <stdint.h>

typedef struct lua_State lua_State;

extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern void *lua_touserdata(lua_State *L, int idx);
extern size_t lua_objlen(lua_State *L, int idx);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_call(lua_State *L, int nargs, int nresults);
extern void lua_concat(lua_State *L, int n);
extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int lvl);

#define LUA_GLOBALSINDEX (-10002)
#define UPV(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TNIL 0
#define LUA_TSTRING 4
#define LUA_TTABLE 5

#define EXPORT __attribute__((visibility("default")))

/* The host's entry: (stack, function code) -> results, or a negative count (see above). */
typedef int (*host_fn)(lua_State *L, int64_t code);
static host_fn host;
/* The same for an object's getter or setter, given the object's handle (-1: none). */
typedef int (*member_fn)(lua_State *L, int64_t code, int32_t self);
static member_fn member;

EXPORT void korvo_set_host(host_fn fn, member_fn mfn)
{
    host = fn;
    member = mfn;
}

static int raise_top(lua_State *L, int how)
{
    if (how == -1 && lua_type(L, -1) == LUA_TSTRING) {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

static int finish(lua_State *L, int n) { return n >= 0 ? n : raise_top(L, n); }

/* A bound function: upvalue 1 is its code (a light userdata). */
EXPORT int korvo_call(lua_State *L)
{
    return finish(L, host(L, (int64_t)(intptr_t)lua_touserdata(L, UPV(1))));
}

/*
 * The allocator the host puts in place around its own allocating calls (guard: the interpreter's
 * allocator, its data, and a failure flag). When an allocation fails, the host gives back the
 * interpreter's reserve block (spend returns 1 when it had one) and the allocation is tried again;
 * the host then fails its call with "not enough memory".
 */
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
struct korvo_guard { lua_Alloc f; void *ud; int32_t failed; };
typedef int (*spend_fn)(struct korvo_guard *g);
static spend_fn spend;

EXPORT void korvo_set_spend(spend_fn fn) { spend = fn; }

EXPORT void *korvo_guarded_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    struct korvo_guard *g = (struct korvo_guard *)ud;
    void *r = g->f(g->ud, ptr, osize, nsize);
    if (r == NULL && nsize != 0 && spend(g)) {
        r = g->f(g->ud, ptr, osize, nsize);
        g->failed = 1;
    }
    return r;
}

/* The host's handle of the object at idx (a userdata of the host's: magic, then handle), or -1. */
#define HOST_MAGIC 0x4B6F7276
EXPORT int korvo_handle(lua_State *L, int idx)
{
    /* a light userdata has a pointer but no length */
    const int32_t *ud = (const int32_t *)lua_touserdata(L, idx);
    if (ud == NULL || lua_objlen(L, idx) < 2 * sizeof(int32_t)) return -1;
    return ud[0] == HOST_MAGIC ? ud[1] : -1;
}

/*
 * A miss of an object's __index or __newindex (its nargs arguments on the stack): the kernel's slow
 * path, upvalue 2, called with them, the cache (upvalue 1) and the class (upvalue 3).
 */
static void slow_path(lua_State *L, int nargs, int nresults)
{
    lua_settop(L, nargs);
    lua_pushvalue(L, UPV(2));
    lua_insert(L, 1);
    lua_pushvalue(L, UPV(1));
    lua_pushvalue(L, UPV(3));
    lua_call(L, nargs + 2, nresults);
}

/*
 * __index(o, k). Upvalues: 1 the cache (key -> the class table holding its value, or a getter's
 * code as a light userdata), 2 the kernel's slow path slow(o, k, cache, class), which fills it,
 * 3 the class. The value is read from its class table on every hit, so a script replacing a
 * method is seen at once, and one it removed misses; the kernel empties the caches when a class
 * gets a member or a class table a new key.
 */
EXPORT int korvo_index(lua_State *L)
{
    lua_pushvalue(L, 2);
    lua_rawget(L, UPV(1));
    /* a getter reads the object at 1 and pushes its value, which is returned from the top */
    void *code = lua_touserdata(L, 3);
    if (code != NULL) return finish(L, member(L, (int64_t)(intptr_t)code, korvo_handle(L, 1)));
    if (lua_type(L, 3) == LUA_TTABLE) {
        lua_pushvalue(L, 2);
        lua_rawget(L, 3);
        if (lua_type(L, 4) != LUA_TNIL) return 1;
    }
    slow_path(L, 2, 1);
    return 1;
}

/*
 * __newindex(o, k, v). Upvalues: 1 the cache (key -> setter code as a light userdata), 2 the
 * kernel's slow path slow(o, k, v, cache, class), 3 the class. Setters of objects take (o, k, v)
 * and read the value at 3.
 */
EXPORT int korvo_newindex(lua_State *L)
{
    lua_pushvalue(L, 2);
    lua_rawget(L, UPV(1));
    void *code = lua_touserdata(L, 4);
    if (code != NULL) {
        finish(L, member(L, (int64_t)(intptr_t)code, korvo_handle(L, 1)));
        return 0;
    }
    slow_path(L, 3, 0);
    return 0;
}

