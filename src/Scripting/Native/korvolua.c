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
 * resolved to, which the kernel (kernel.lua) fills and empties, and a copy of them here that a
 * hit reads without a table lookup.
 *
 * Only the few LuaJIT entry points used here are declared; the library is opened globally by the
 * host before this one, which links against no Lua library.
 */
#include <stddef.h>
#include <stdint.h>

typedef struct lua_State lua_State;

extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern int lua_rawequal(lua_State *L, int a, int b);
extern const void *lua_topointer(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern void *lua_touserdata(lua_State *L, int idx);
extern size_t lua_objlen(lua_State *L, int idx);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_call(lua_State *L, int nargs, int nresults);
extern void lua_concat(lua_State *L, int n);
extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int lvl);
extern int lua_gettop(lua_State *L);
extern int lua_checkstack(lua_State *L, int sz);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_pushnil(lua_State *L);
extern void lua_pushnumber(lua_State *L, double n);
extern double lua_tonumberx(lua_State *L, int idx, int *isnum);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern int lua_next(lua_State *L, int idx);
extern void lua_getfield(lua_State *L, int idx, const char *k);
extern int lua_toboolean(lua_State *L, int idx);
extern lua_State *luaL_newstate(void);
extern void lua_close(lua_State *L);
extern void lua_pushcclosure(lua_State *L, int (*fn)(lua_State *L), int n);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushstring(lua_State *L, const char *s);
extern void lua_pushboolean(lua_State *L, int b);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void *lua_newuserdata(lua_State *L, size_t sz);

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define UPV(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TNIL 0
#define LUA_TUSERDATA 7
#define LUA_TSTRING 4
#define LUA_TTABLE 5

#define EXPORT __attribute__((visibility("default")))

/*
 * The host's entry: (stack, function code, the object's handle or -1) -> results, or a negative
 * count (see above). A getter or setter gets the handle of the object the lookup read; a bound
 * function called by Lua gets -1.
 */
typedef int (*host_fn)(lua_State *L, int64_t code, int32_t self);
static host_fn host;

EXPORT void korvo_set_host(host_fn fn)
{
    host = fn;
}

/*
 * The host's entry for getters and setters that never run Lua code (a field's, a plain
 * property's): the same arguments and results, without the bookkeeping a call that may call back
 * into Lua needs. Their codes carry PLAIN_ACCESSOR; every other code goes to host.
 */
#define PLAIN_ACCESSOR ((int64_t)1 << 38)
static host_fn plain_accessor;

EXPORT void korvo_set_accessor_host(host_fn fn)
{
    plain_accessor = fn;
}

/* A getter or setter of this code called with the object's handle (-1: none). */
static inline __attribute__((always_inline)) int accessor(lua_State *L, int64_t code, int32_t self)
{
    return (code & PLAIN_ACCESSOR ? plain_accessor : host)(L, code, self);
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

typedef int (*lua_CFunction)(lua_State *L);

/*
 * Fixed functions of their own for bound functions and objects' __index: function i reads its
 * code, or its class's lookup copy, from slot i here instead of an upvalue, one C API call less on
 * every call, method read and getter. The host hands the slots out as it registers functions and
 * classes and takes them back when their interpreter closes (a free call slot holds -1, which names
 * no interpreter); with none free it makes the upvalue forms below. HEX16 and its kin spell the
 * slots' numbers as hex digits, one macro per digit (a macro does not expand inside itself).
 */
#define HEX16(m, n, p) m(n, p##0) m(n, p##1) m(n, p##2) m(n, p##3) m(n, p##4) m(n, p##5) m(n, p##6) m(n, p##7) \
                       m(n, p##8) m(n, p##9) m(n, p##a) m(n, p##b) m(n, p##c) m(n, p##d) m(n, p##e) m(n, p##f)
#define HEX16B(m, n, p) m(n, p##0) m(n, p##1) m(n, p##2) m(n, p##3) m(n, p##4) m(n, p##5) m(n, p##6) m(n, p##7) \
                        m(n, p##8) m(n, p##9) m(n, p##a) m(n, p##b) m(n, p##c) m(n, p##d) m(n, p##e) m(n, p##f)
#define HEX16C(m, n, p) m(n, p##0) m(n, p##1) m(n, p##2) m(n, p##3) m(n, p##4) m(n, p##5) m(n, p##6) m(n, p##7) \
                        m(n, p##8) m(n, p##9) m(n, p##a) m(n, p##b) m(n, p##c) m(n, p##d) m(n, p##e) m(n, p##f)
#define HEX4C(m, n, p) m(n, p##0) m(n, p##1) m(n, p##2) m(n, p##3)

/* The slot functions of kind n: n_<hex>(L) is n_with(L, n_slots[0x<hex>]), listed in n_fns. */
#define SLOT_FN(n, p) static int n##_##p(lua_State *L) { return n##_with(L, n##_slots[0x##p]); }
#define SLOT_FN2(n, p) HEX16(SLOT_FN, n, p)
#define SLOT_FN3(n, p) HEX16B(SLOT_FN2, n, p)
#define SLOT_PTR(n, p) n##_##p,
#define SLOT_PTR2(n, p) HEX16(SLOT_PTR, n, p)
#define SLOT_PTR3(n, p) HEX16B(SLOT_PTR2, n, p)

#define CALL_SLOTS 4096
static int64_t call_slots[CALL_SLOTS];

static __attribute__((noinline)) int call_with(lua_State *L, int64_t code)
{
    return finish(L, host(L, code, -1));
}

/* A bound function: upvalue 1 is its code (a light userdata). */
EXPORT int korvo_call(lua_State *L)
{
    return call_with(L, (int64_t)(intptr_t)lua_touserdata(L, UPV(1)));
}

HEX16C(SLOT_FN3, call, )
static const lua_CFunction call_fns[CALL_SLOTS] = { HEX16C(SLOT_PTR3, call, ) };

EXPORT int korvo_call_slots(void) { return CALL_SLOTS; }

/* Slot i for the function of this code (-1: free); its C function. */
EXPORT lua_CFunction korvo_call_slot(int i, int64_t code)
{
    call_slots[i] = code;
    return call_fns[i];
}

/*
 * The allocator the host puts in place over the interpreter's own (guard: the interpreter's
 * allocator, its data, a failure flag, whether it is armed, and whether another allocator has been
 * put over it). Each interpreter has one from the start, which the host arms around its own
 * allocating calls (and only then, when one was put over it, wraps one around that for the call).
 * When an allocation fails while it is armed, the host gives back the interpreter's reserve block
 * (spend returns 1 when it had one) and the allocation is tried again; the host then fails its
 * call with "not enough memory". Unarmed, a failure is the interpreter's own.
 */
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
struct korvo_guard { lua_Alloc f; void *ud; int32_t failed, armed, foreign; };
typedef int (*spend_fn)(struct korvo_guard *g);
static spend_fn spend;

EXPORT void korvo_set_spend(spend_fn fn) { spend = fn; }

EXPORT void *korvo_guarded_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    struct korvo_guard *g = (struct korvo_guard *)ud;
    void *r = g->f(g->ud, ptr, osize, nsize);
    if (r == NULL && nsize != 0 && g->armed && spend(g)) {
        r = g->f(g->ud, ptr, osize, nsize);
        g->failed = 1;
    }
    return r;
}

extern lua_Alloc lua_getallocf(lua_State *L, void **ud);
extern void lua_setallocf(lua_State *L, lua_Alloc f, void *ud);

/*
 * Room for n more values, grown with the allocator guarded (home: the interpreter's guard):
 * 1 done, 0 too deep, -1 not enough memory.
 */
static int grow(lua_State *L, struct korvo_guard *home, int n)
{
    if (!home->foreign) {
        if (home->armed) return lua_checkstack(L, n);
        home->armed = 1;
        home->failed = 0;
        int ok = lua_checkstack(L, n);
        home->armed = 0;
        return home->failed ? -1 : ok;
    }
    void *ud;
    lua_Alloc f = lua_getallocf(L, &ud);
    if (f == korvo_guarded_alloc && ((struct korvo_guard *)ud)->armed) return lua_checkstack(L, n);
    struct korvo_guard g = { f, ud, 0, 1, 0 };
    lua_setallocf(L, korvo_guarded_alloc, &g);
    int ok = lua_checkstack(L, n);
    lua_setallocf(L, f, ud);
    return g.failed ? -1 : ok;
}

/*
 * A host -> Lua call whose arguments are numbers, made in one go (refs: the message handler's, the
 * function's and the self table's registry references; self 0: no self, negative: nil in its
 * place). Above the stack's top go the handler, the function, the self and the numbers; the call
 * is protected, with nres (0 or 1) results. Returns
 *   0  done: a result that is a number (or a text reading as one) is in *out; the stack as it was
 *   1  the call failed: the error value is on top, the handler below it
 *   2  the result is not a number: it is on top, the handler below it (the host reads it and
 *      resets the stack)
 *   3  the stack cannot grow that far, 4 not enough memory to grow it (nothing pushed)
 */
EXPORT int korvo_pcall_numbers(lua_State *L, struct korvo_guard *home, int handler, int fn, int self,
                               const double *args, int nargs, int nres, double *out)
{
    int room = grow(L, home, nargs + 3);
    if (room <= 0) return room == 0 ? 3 : 4;
    lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
    int n = nargs;
    if (self != 0) {
        if (self > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, self);
        else lua_pushnil(L);
        n++;
    }
    for (int i = 0; i < nargs; i++) lua_pushnumber(L, args[i]);
    /* the handler is below the function and its arguments */
    if (lua_pcall(L, n, nres, -(n + 2)) != 0) return 1;
    if (nres > 0) {
        int isnum;
        double d = lua_tonumberx(L, -1, &isnum);
        if (!isnum) return 2;
        *out = d;
    }
    lua_settop(L, -(nres + 2));
    return 0;
}

/*
 * __index's key read in place. The interpreter keeps a C function's arguments in its stack, two
 * pointers of lua_State telling where they start and end, each a 64-bit value that holds a string
 * as its address in the low bits under a type tag. Where those two pointers are and how a string
 * is tagged depends on how the installed interpreter was built, so nothing of it is written here:
 * korvo_probe_stack() finds it at start-up by comparing what it reads, in a fresh interpreter, with
 * what the C API says of the same live values (stack sizes, stack positions moved by known
 * amounts, strings' addresses, values of other types), and leaves key_at at -1, the C API's path,
 * when any of it differs or is ambiguous. With it known, the key's address costs no C API call.
 * The same goes for the host's objects (full userdata, see host_object): where a userdata's bytes
 * start past its address and where its length is kept are found alike, else ud_head stays -1.
 */
#define PROBE_FIELDS 16
static int probed_at = -1, key_at = -1, ud_head = -1, ud_len_at;
static unsigned key_bits;
static uint64_t key_tag, ud_tag;

/* The 64-bit value at stack index idx (from 1) of a C function, or NULL past its arguments. */
static inline __attribute__((always_inline)) const uint64_t *stack_value(lua_State *L, int at, int idx)
{
    const uint64_t *const *f = (const uint64_t *const *)(const void *)((const char *)L + at);
    return idx <= f[1] - f[0] ? f[0] + (idx - 1) : NULL;
}

/* The key's address, or NULL for any other key and for a call with other than two arguments
   (only the debug library can make one), which then takes the full path. */
static inline __attribute__((always_inline)) const void *index_key(lua_State *L)
{
    int at = key_at;
    if (at < 0) return lua_gettop(L) == 2 ? lua_topointer(L, 2) : NULL;
    const uint64_t *const *f = (const uint64_t *const *)(const void *)((const char *)L + at);
    const uint64_t *base = f[0];
    if (f[1] - base != 2) return NULL;
    uint64_t v = base[1];
    return v >> key_bits == key_tag ? (const void *)(uintptr_t)(v & (((uint64_t)1 << key_bits) - 1)) : NULL;
}

/*
 * The probe's record: for each pointer-sized field of lua_State (first of a pair: where the
 * arguments start, then end) and each width of a tagged address (47 or 32 bits), whether every
 * round so far agreed, the string tag it saw, and the field's start less the round's shift.
 */
static const unsigned probe_bits[2] = { 47, 32 };
struct probe {
    int shift, deref;
    unsigned fits[PROBE_FIELDS];
    uint64_t tag[PROBE_FIELDS][2];
    uintptr_t base[PROBE_FIELDS];
    int round;
};

static int stack_round(lua_State *L)
{
    struct probe *p = (struct probe *)lua_touserdata(L, UPV(1));
    int n = lua_gettop(L);
    for (int o = 0; o < PROBE_FIELDS; o++) {
        if (p->fits[o] == 0) continue;
        const uintptr_t *f = (const uintptr_t *)(const void *)((const char *)L + o * sizeof(void *));
        uintptr_t b = f[0], t = f[1];
        /* the numbers first: a pair that moves as the stack does, over several rounds, before
           anything is read through it */
        int ok = b != 0 && b % 8 == 0 && t >= b && t - b == (uintptr_t)n * 8;
        if (ok && p->round == 0) p->base[o] = b - (uintptr_t)p->shift * 8;
        else if (ok) ok = b - (uintptr_t)p->shift * 8 == p->base[o];
        if (!ok) {
            p->fits[o] = 0;
            continue;
        }
        if (!p->deref) continue;
        for (int w = 0; w < 2; w++) {
            if (!(p->fits[o] & (1u << w))) continue;
            unsigned bits = probe_bits[w];
            uint64_t mask = ((uint64_t)1 << bits) - 1;
            for (int i = 0; i < n && (p->fits[o] & (1u << w)); i++) {
                uint64_t v = ((const uint64_t *)b)[i];
                if (lua_type(L, i + 1) == LUA_TSTRING) {
                    uint64_t tag = v >> bits;
                    if ((v & mask) != (uint64_t)(uintptr_t)lua_topointer(L, i + 1) || tag == 0
                        || (p->tag[o][w] != 0 && p->tag[o][w] != tag)) p->fits[o] &= ~(1u << w);
                    else p->tag[o][w] = tag;
                } else if (p->tag[o][w] != 0 && v >> bits == p->tag[o][w]) {
                    /* another type read as a string */
                    p->fits[o] &= ~(1u << w);
                }
            }
        }
    }
    p->round++;
    return 0;
}

/*
 * The userdata probe's record: the tag of a full userdata, how far its bytes lie past its address
 * (0: not seen yet; -1: the rounds disagreed), and which 32-bit words below its bytes held its
 * length in every round.
 */
struct udprobe { uint64_t tag; long head; uint32_t lens; };

static int userdata_round(lua_State *L)
{
    struct udprobe *p = (struct udprobe *)lua_touserdata(L, UPV(1));
    int n = lua_gettop(L);
    uint64_t mask = ((uint64_t)1 << key_bits) - 1;
    for (int i = 1; i <= n && p->head >= 0; i++) {
        const uint64_t *at = stack_value(L, probed_at, i);
        uint64_t v = at != NULL ? *at : 0, tag = v >> key_bits;
        if (lua_type(L, i) != LUA_TUSERDATA) {
            if (at == NULL || (p->tag != 0 && tag == p->tag)) p->head = -1;
            continue;
        }
        const char *g = (const char *)(uintptr_t)(v & mask), *bytes = (const char *)lua_touserdata(L, i);
        long head = bytes - g;
        /* its bytes a little way past its address, and the same way for every one */
        if (at == NULL || tag == 0 || tag == key_tag || (p->tag != 0 && tag != p->tag) || head <= 0 || head > 64 || head % 8 != 0
            || (p->head != 0 && head != p->head)) {
            p->head = -1;
            continue;
        }
        p->tag = tag;
        p->head = head;
        uint32_t len = (uint32_t)lua_objlen(L, i);
        for (int w = 0; w < 16; w++)
            if (w * 4 + 4 > head || *(const uint32_t *)(const void *)(g + w * 4) != len) p->lens &= ~(1u << w);
    }
    return 0;
}

/* Where a full userdata's bytes and length are (see host_object), in the probe's interpreter L. */
static void probe_userdata(lua_State *L)
{
    /* sizes that no other word of a userdata's header is likely to match in every round */
    static const size_t sizes[][3] = { { 16, 40, 3 }, { 0, 200, 70001 }, { 24, 1, 4099 } };
    struct udprobe p = { 0, 0, 0xFFFFu };
    for (unsigned r = 0; r < sizeof sizes / sizeof sizes[0]; r++) {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, &p);
        lua_pushcclosure(L, userdata_round, 1);
        for (int i = 0; i < 3; i++) lua_newuserdata(L, sizes[r][i]);
        lua_pushlightuserdata(L, &p);
        lua_pushstring(L, "korvo probe one");
        lua_pushnumber(L, 2.5);
        lua_createtable(L, 0, 0);
        lua_pushboolean(L, 1);
        lua_call(L, 8, 0);
    }
    lua_settop(L, 0);
    if (p.head <= 0 || p.lens == 0 || (p.lens & (p.lens - 1)) != 0) return;
    int w = 0;
    while (!(p.lens & (1u << w))) w++;
    ud_tag = p.tag;
    ud_len_at = w * 4;
    ud_head = (int)p.head;
}

/*
 * Finds where the interpreter keeps a C function's arguments (see index_key); 1 when it did. The
 * rounds: the values below the call (the shift), then the arguments (s: strings, n: numbers,
 * t: tables, b: booleans, 0: nil). A tag is only compared once a string has set it, so strings
 * come early and other types after them.
 */
EXPORT int korvo_probe_stack(void)
{
    static const struct { int shift, deref; const char *args; } rounds[] = {
        { 0, 0, "ts" }, { 3, 0, "nsn" }, { 1, 0, "nn" }, { 5, 0, "0t0b" },
        { 2, 1, "ts" }, { 4, 1, "sns" }, { 0, 1, "nt" }, { 1, 1, "bs0" }, { 6, 1, "stnb" },
    };
    static const char *texts[] = { "korvo probe one", "korvo probe two", "korvo probe three" };
    lua_State *L = luaL_newstate();
    if (L == NULL) return 0;
    struct probe p = { 0 };
    for (int o = 0; o + 1 < PROBE_FIELDS; o++) p.fits[o] = 3;
    for (unsigned r = 0; r < sizeof rounds / sizeof rounds[0]; r++) {
        lua_settop(L, 0);
        p.shift = rounds[r].shift;
        p.deref = rounds[r].deref;
        for (int i = 0; i < p.shift; i++) lua_pushnil(L);
        lua_pushlightuserdata(L, &p);
        lua_pushcclosure(L, stack_round, 1);
        int n = 0;
        for (const char *a = rounds[r].args; *a; a++, n++) {
            if (*a == 's') lua_pushstring(L, texts[(r + (unsigned)n) % 3]);
            else if (*a == 'n') lua_pushnumber(L, 1.5 + n);
            else if (*a == 't') lua_createtable(L, 0, 0);
            else if (*a == 'b') lua_pushboolean(L, n & 1);
            else lua_pushnil(L);
        }
        lua_call(L, n, 0);
    }
    /* one field; the wide form first (a narrow read also fits a wide tag while the probe's
       strings happen to lie in the low 4 GB, but not the other way round) */
    int found = -1, width = -1, count = 0;
    for (int o = 0; o < PROBE_FIELDS; o++)
        for (int w = 0; w < 2; w++)
            if ((p.fits[o] & (1u << w)) && p.tag[o][w] != 0) {
                found = o;
                width = w;
                count++;
                break;
            }
    if (count == 1 && p.round == (int)(sizeof rounds / sizeof rounds[0])) {
        key_bits = probe_bits[width];
        key_tag = p.tag[found][width];
        probed_at = found * (int)sizeof(void *);
        probe_userdata(L);
        key_at = probed_at;
    }
    lua_close(L);
    return key_at >= 0;
}

/*
 * Turns the reads in place off (0) or on again as far as the probe found them (1); what is read
 * in place now: 0 nothing, 1 keys, 2 keys and the host's objects.
 */
EXPORT int korvo_in_place(int on)
{
    key_at = on ? probed_at : -1;
    return key_at < 0 ? 0 : ud_head < 0 ? 1 : 2;
}

/*
 * An object of the host: its userdata holds the magic, its handle and the lookup copy of its class
 * (NULL: none).
 */
#define HOST_MAGIC 0x4B6F7276
struct mirror;
struct host_ud { int32_t magic, handle; struct mirror *mirror; };

static inline __attribute__((always_inline)) const struct host_ud *host_object(lua_State *L, int idx)
{
    int at = key_at;
    if (at >= 0 && ud_head >= 0 && idx > 0) {
        /* read in place (see index_key): a full userdata, its length, then its bytes */
        const uint64_t *v = stack_value(L, at, idx);
        if (v == NULL || *v >> key_bits != ud_tag) return NULL;
        const char *g = (const char *)(uintptr_t)(*v & (((uint64_t)1 << key_bits) - 1));
        if (*(const uint32_t *)(const void *)(g + ud_len_at) < sizeof(struct host_ud)) return NULL;
        const struct host_ud *ud = (const struct host_ud *)(const void *)(g + ud_head);
        return ud->magic == HOST_MAGIC ? ud : NULL;
    }
    /* a light userdata has a pointer but no length */
    const struct host_ud *ud = (const struct host_ud *)lua_touserdata(L, idx);
    if (ud == NULL || lua_objlen(L, idx) < sizeof(struct host_ud) || ud->magic != HOST_MAGIC) return NULL;
    return ud;
}

/* The host's handle of the object at idx, or -1. */
EXPORT int korvo_handle(lua_State *L, int idx)
{
    const struct host_ud *ud = host_object(L, idx);
    return ud != NULL ? ud->handle : -1;
}

/*
 * The lookup copy of a class: what its caches hold, keyed by the key string's address. Strings
 * are interned, so while a string lives its address names that text alone, and every key copied
 * here is held by the cache table it came from. The copy is current while its generation is the
 * interpreter's: the kernel's bump(), which empties the caches, moves that on (korvo_bump), and
 * the copy is emptied at its next fill. A slot's value: a getter's or setter's code (>= 0), or
 * for __index a method in the class table at a level of the class's chain (the own table first),
 * which __index has as its upvalues 5 and on (depth of them): -1 - level, less LONE when no other
 * class of the chain (nor the class's indexer) answers the key, so that a nil read from that
 * table is the lookup's answer as it stands (the kernel's c.lone). __index holds the copy itself
 * (upvalue 4), so a method read reads nothing of the object; __newindex reads it from the object,
 * whose handle a setter needs anyway.
 */
#define MIRROR_SLOTS 32
#define LONE ((int64_t)1 << 32)
struct slot { const void *key; int64_t value; };
struct mirror {
    uint32_t gen, depth;
    const uint32_t *stategen;
    const void *newindex_cache;
    struct slot get[MIRROR_SLOTS], set[MIRROR_SLOTS];
};

static unsigned slot_of(const void *k)
{
    uintptr_t p = (uintptr_t)k;
    return (unsigned)((p >> 3) ^ (p >> 9)) & (MIRROR_SLOTS - 1);
}

EXPORT size_t korvo_mirror_size(void) { return sizeof(struct mirror); }

static void empty(struct mirror *m)
{
    for (unsigned i = 0; i < MIRROR_SLOTS; i++) m->get[i].key = m->set[i].key = NULL;
}

/* A new copy (in memory of korvo_mirror_size bytes) for the class with this __newindex cache. */
EXPORT void korvo_mirror_init(struct mirror *m, const uint32_t *stategen, const void *newindex_cache)
{
    empty(m);
    m->gen = *stategen - 1;
    m->depth = 1;
    m->stategen = stategen;
    m->newindex_cache = newindex_cache;
}

/* The class's chain changed: its __index now has depth class tables, and the copy starts over. */
EXPORT void korvo_mirror_depth(struct mirror *m, uint32_t depth)
{
    m->depth = depth;
    m->gen = *m->stategen - 1;
}

/* The kernel's bump(): upvalue 1 is the interpreter's generation. */
EXPORT int korvo_bump(lua_State *L)
{
    ++*(uint32_t *)lua_touserdata(L, UPV(1));
    return 0;
}

static int current(const struct mirror *m) { return m != NULL && m->gen == *m->stategen; }

/* Whether the kernel marked the key at 2 as answered by its class table alone (the class's c.lone). */
static int lone(lua_State *L)
{
    lua_getfield(L, UPV(3), "lone");
    if (lua_type(L, -1) != LUA_TTABLE) {
        lua_settop(L, -2);
        return 0;
    }
    lua_pushvalue(L, 2);
    lua_rawget(L, -2);
    int r = lua_toboolean(L, -1);
    lua_settop(L, -3);
    return r;
}

/*
 * Copies what the cache (upvalue 1) holds for the key at 2, now at the stack's index v, into the
 * copy: __index's own, or for __newindex the copy of the object's class, only when the cache is
 * that class's (a script may have moved the object to another class's metatable).
 */
static void remember(lua_State *L, struct mirror *m, int of_index, const void *k, int v)
{
    if (m == NULL || k == NULL || (!of_index && lua_topointer(L, UPV(1)) != m->newindex_cache)) return;
    int64_t value;
    const void *code = lua_touserdata(L, v);
    if (code != NULL) value = (int64_t)(intptr_t)code;
    else {
        if (!of_index || lua_type(L, v) != LUA_TTABLE) return;
        uint32_t level = 0;
        while (level < m->depth && !lua_rawequal(L, v, UPV(5 + (int)level))) level++;
        if (level == m->depth) return;
        value = -1 - (int64_t)level - (lone(L) ? LONE : 0);
    }
    if (!current(m)) {
        empty(m);
        m->gen = *m->stategen;
    }
    struct slot *s = of_index ? &m->get[slot_of(k)] : &m->set[slot_of(k)];
    s->key = k;
    s->value = value;
}

/*
 * A miss of an object's __index or __newindex (its nargs arguments on the stack): the kernel's slow
 * path, upvalue 2, called with them, the cache (upvalue 1) and the class (upvalue 3); the arguments
 * stay below its results.
 */
static void slow_path(lua_State *L, int nargs, int nresults)
{
    lua_settop(L, nargs);
    lua_pushvalue(L, UPV(2));
    for (int i = 1; i <= nargs; i++) lua_pushvalue(L, i);
    lua_pushvalue(L, UPV(1));
    lua_pushvalue(L, UPV(3));
    lua_call(L, nargs + 2, nresults);
}

/* After a slow path: what the cache holds for the key now, copied (the stack is left as it was). */
static void remember_after(lua_State *L, struct mirror *m, int of_index, const void *k)
{
    if (m == NULL || k == NULL) return;
    lua_pushvalue(L, 2);
    lua_rawget(L, UPV(1));
    remember(L, m, of_index, k, -1);
    lua_settop(L, -2);
}

/* The copy's slot for the key k when the copy is current and holds it, else NULL. */
static inline __attribute__((always_inline)) const struct slot *lookup(const struct mirror *m, const struct slot *slots, const void *k)
{
    if (!current(m) || k == NULL) return NULL;
    const struct slot *s = &slots[slot_of(k)];
    return s->key == k ? s : NULL;
}

/* The handle of the object at 1, or -1 when it is not the host's. */
static inline __attribute__((always_inline)) int self_handle(lua_State *L)
{
    const struct host_ud *ud = host_object(L, 1);
    return ud != NULL ? ud->handle : -1;
}

/*
 * After a method hit that found its class table no longer holding the key (o, nil on the stack):
 * the key again at 2, found in the cache (upvalue 1), which holds every key of a current copy
 * (a copy stops being current when bump() takes an entry out). Rare: a script removed a method.
 */
static void key_back(lua_State *L, const void *k)
{
    lua_settop(L, 1);
    lua_pushnil(L);
    while (lua_next(L, UPV(1))) {
        lua_settop(L, -2);
        if (lua_topointer(L, -1) == k) return;
    }
    /* not there (cannot happen): a nil key, which every lookup misses */
    lua_pushnil(L);
}

/*
 * __index(o, k). Upvalues: 1 the cache (key -> the class table holding its value, or a getter's
 * code as a light userdata), 2 the kernel's slow path slow(o, k, cache, class), which fills it,
 * 3 the class, 4 the class's lookup copy (a light userdata; NULL: none), 5 and on the class tables
 * of its chain. The value is read from its class table on every hit, so a script replacing a
 * method is seen at once, and one it removed misses; the kernel empties the caches when a class
 * gets a member or a class table a new key. Only a getter reads the object (its handle). The
 * copy is read from the upvalue, or by a slot's function from its slot (see HEX16).
 */
static __attribute__((noinline)) int index_with(lua_State *L, struct mirror *m)
{
    const void *k = index_key(L);
    const struct slot *s = lookup(m, m != NULL ? m->get : NULL, k);
    if (s != NULL) {
        /* a getter reads the object and pushes its value, which is returned from the top */
        if (s->value >= 0) return finish(L, accessor(L, s->value, self_handle(L)));
        /* the key is on top: read in place, it is taken off (o, value); nil is the answer when
           no other class would give one */
        int64_t at = -1 - s->value;
        lua_rawget(L, UPV(5 + (int)(uint32_t)at));
        if (at >= LONE || lua_type(L, -1) != LUA_TNIL) return 1;
        key_back(L, k);
    }
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    lua_rawget(L, UPV(1));
    void *code = lua_touserdata(L, 3);
    if (code != NULL) {
        remember(L, m, 1, k, 3);
        return finish(L, accessor(L, (int64_t)(intptr_t)code, self_handle(L)));
    }
    if (lua_type(L, 3) == LUA_TTABLE) {
        lua_pushvalue(L, 2);
        lua_rawget(L, 3);
        if (lua_type(L, 4) != LUA_TNIL) {
            remember(L, m, 1, k, 3);
            return 1;
        }
    }
    slow_path(L, 2, 1);
    remember_after(L, m, 1, k);
    return 1;
}

EXPORT int korvo_index(lua_State *L)
{
    return index_with(L, (struct mirror *)lua_touserdata(L, UPV(4)));
}

#define INDEX_SLOTS 1024
static struct mirror *index_slots[INDEX_SLOTS];

HEX4C(SLOT_FN3, index, )
static const lua_CFunction index_fns[INDEX_SLOTS] = { HEX4C(SLOT_PTR3, index, ) };

EXPORT int korvo_index_slots(void) { return INDEX_SLOTS; }

/* Slot i for the class with this lookup copy (NULL: free); its C function. */
EXPORT lua_CFunction korvo_index_slot(int i, struct mirror *m)
{
    index_slots[i] = m;
    return index_fns[i];
}

/*
 * __newindex(o, k, v). Upvalues: 1 the cache (key -> setter code as a light userdata), 2 the
 * kernel's slow path slow(o, k, v, cache, class), 3 the class. Setters of objects take (o, k, v)
 * and read the value at 3.
 */
EXPORT int korvo_newindex(lua_State *L)
{
    const struct host_ud *ud = host_object(L, 1);
    struct mirror *m = ud != NULL ? ud->mirror : NULL;
    const void *k = lua_topointer(L, 2);
    const struct slot *s = lookup(m, m != NULL ? m->set : NULL, k);
    if (s != NULL) {
        finish(L, accessor(L, s->value, ud->handle));
        return 0;
    }
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    lua_rawget(L, UPV(1));
    void *code = lua_touserdata(L, 4);
    if (code != NULL) {
        remember(L, m, 0, k, 4);
        finish(L, accessor(L, (int64_t)(intptr_t)code, ud != NULL ? ud->handle : -1));
        return 0;
    }
    slow_path(L, 3, 0);
    remember_after(L, m, 0, k);
    return 0;
}
