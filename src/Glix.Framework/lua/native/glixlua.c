/*
 * The Lua bridge's error guard.
 *
 * Lua reports an error with a long jump to the nearest protected call. When the function that raises was
 * called from .NET code that Lua itself called (a C function that is a .NET delegate), that jump skips the
 * .NET frames in between, which the runtime does not support on Linux: the process aborts later, at the
 * next garbage collection or stack walk. So no error may be raised while .NET frames are on the way.
 *
 * This library stands between the .NET side and Lua's own library. The .NET side binds Lua's API through
 * it (every symbol this file does not define resolves to Lua's library, which it depends on), and:
 *
 *  - every C function that .NET code pushes is pushed behind a trampoline written in C. The trampoline
 *    calls the .NET side (through one entry point that catches every exception) and, after the .NET frames
 *    have returned, raises the error that was left for it, if any. Functions that live in native
 *    libraries (the C modules' openers) are pushed as they are.
 *  - while such a call is running, lua_error and luaL_error do not jump: they keep the error value for the
 *    trampoline and return. The .NET code goes on to its end (its result is thrown away), then the
 *    trampoline raises. The first error left during one call is the one raised.
 *  - the API functions that can raise on their own while .NET code runs (gets and sets that can run
 *    metamethods, calls, concatenation, arithmetic, comparison, length, next, the argument checks) run
 *    under a protected call there instead; an error becomes the kept error and the function answers as if
 *    it had produced nil (or zero, or an empty string).
 *
 * Outside a call from Lua (.NET code driving Lua from the top) every function behaves as Lua's own.
 * Memory errors are not guarded: Lua raises them from almost every function.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <pthread.h>
#include <stdarg.h>
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#define EXPORT __attribute__((visibility("default")))

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef intptr_t lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);
typedef long long lua_Integer;
typedef double lua_Number;
typedef struct luaL_Reg { const char *name; lua_CFunction func; } luaL_Reg;

/* Lua 5.4 with the default stack limit (LUAI_MAXSTACK 1000000). */
#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define lua_upvalueindex(i) (LUA_REGISTRYINDEX - (i))
#define LUA_MULTRET (-1)
#define LUA_OK 0
#define LUA_TNONE (-1)
#define LUA_TNIL 0
#define LUA_TLIGHTUSERDATA 2
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6
#define LUA_TUSERDATA 7
#define LUA_NOREF (-2)
#define LUA_REFNIL (-1)
#define LUA_RIDX_GLOBALS 2
#define LUA_OPUNM 12
#define LUA_OPEQ 0
#define LUA_OPBNOT 13

/* Lua's own API, the functions this file does not replace. */
extern int lua_absindex(lua_State *L, int idx);
extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_rotate(lua_State *L, int idx, int n);
extern int lua_checkstack(lua_State *L, int n);
extern int lua_type(lua_State *L, int idx);
extern const char *lua_typename(lua_State *L, int tp);
extern int lua_isnumber(lua_State *L, int idx);
extern int lua_isinteger(lua_State *L, int idx);
extern lua_Number lua_tonumberx(lua_State *L, int idx, int *isnum);
extern lua_Integer lua_tointegerx(lua_State *L, int idx, int *isnum);
extern int lua_toboolean(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern void *lua_touserdata(lua_State *L, int idx);
extern lua_CFunction lua_tocfunction(lua_State *L, int idx);
extern const char *lua_getupvalue(lua_State *L, int funcindex, int n);
extern void lua_pushnil(lua_State *L);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
extern const char *lua_pushstring(lua_State *L, const char *s);
extern const char *lua_pushvfstring(lua_State *L, const char *fmt, va_list argp);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern void lua_pushboolean(lua_State *L, int b);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern int lua_rawget(lua_State *L, int idx);
extern int lua_rawgeti(lua_State *L, int idx, lua_Integer n);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawseti(lua_State *L, int idx, lua_Integer n);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern int lua_getmetatable(lua_State *L, int idx);
extern int lua_pcallk(lua_State *L, int nargs, int nresults, int errfunc, lua_KContext ctx, lua_KFunction k);
extern void luaL_where(lua_State *L, int lvl);
extern int luaL_ref(lua_State *L, int t);
extern void luaL_unref(lua_State *L, int t, int ref);

/* The replaced functions, as Lua's library has them. */
static int (*r_error)(lua_State *);
static void (*r_pushcclosure)(lua_State *, lua_CFunction, int);
static int (*r_gettable)(lua_State *, int);
static void (*r_settable)(lua_State *, int);
static void (*r_callk)(lua_State *, int, int, lua_KContext, lua_KFunction);
static void (*r_concat)(lua_State *, int);
static void (*r_arith)(lua_State *, int);
static int (*r_compare)(lua_State *, int, int, int);
static void (*r_len)(lua_State *, int);
static int (*r_next)(lua_State *, int);
static const char *(*r_tolstring_aux)(lua_State *, int, size_t *);
static int (*r_callmeta)(lua_State *, int, const char *);
static void *(*r_testudata)(lua_State *, int, const char *);
static int (*r_rawequal)(lua_State *, int, int);

static int s_ready;

__attribute__((constructor)) static void setup(void)
{
    /* Lua's library is this library's dependency, so it is loaded by now. */
    void *lua = dlopen("liblua54.so", RTLD_NOW | RTLD_NOLOAD);
    if (lua == NULL)
        return;
    r_error = (int (*)(lua_State *))dlsym(lua, "lua_error");
    r_pushcclosure = (void (*)(lua_State *, lua_CFunction, int))dlsym(lua, "lua_pushcclosure");
    r_gettable = (int (*)(lua_State *, int))dlsym(lua, "lua_gettable");
    r_settable = (void (*)(lua_State *, int))dlsym(lua, "lua_settable");
    r_callk = (void (*)(lua_State *, int, int, lua_KContext, lua_KFunction))dlsym(lua, "lua_callk");
    r_concat = (void (*)(lua_State *, int))dlsym(lua, "lua_concat");
    r_arith = (void (*)(lua_State *, int))dlsym(lua, "lua_arith");
    r_compare = (int (*)(lua_State *, int, int, int))dlsym(lua, "lua_compare");
    r_len = (void (*)(lua_State *, int))dlsym(lua, "lua_len");
    r_next = (int (*)(lua_State *, int))dlsym(lua, "lua_next");
    r_tolstring_aux = (const char *(*)(lua_State *, int, size_t *))dlsym(lua, "luaL_tolstring");
    r_callmeta = (int (*)(lua_State *, int, const char *))dlsym(lua, "luaL_callmeta");
    r_testudata = (void *(*)(lua_State *, int, const char *))dlsym(lua, "luaL_testudata");
    r_rawequal = (int (*)(lua_State *, int, int))dlsym(lua, "lua_rawequal");
    s_ready = r_error && r_pushcclosure && r_gettable && r_settable && r_callk && r_concat && r_arith
        && r_compare && r_len && r_next && r_tolstring_aux && r_callmeta && r_testudata && r_rawequal;
    dlclose(lua);
}

/* ---- The kept error of the running call ---------------------------------------------------------- */

/* Calls from Lua into .NET running on this thread, and the error the innermost one keeps. */
static __thread int t_depth;
static __thread int t_pending;
static __thread int t_ref = LUA_NOREF;

/* Keeps the value on top (popped) as the running call's error, unless it already keeps one. */
static void keep_error(lua_State *L)
{
    if (t_pending) {
        lua_settop(L, -2);
        return;
    }
    t_pending = 1;
    t_ref = luaL_ref(L, LUA_REGISTRYINDEX);
}

/* Pushes the message as luaL_error makes it: the position of the calling Lua code, then the text. */
static void push_message(lua_State *L, const char *fmt, va_list argp)
{
    luaL_where(L, 1);
    lua_pushvfstring(L, fmt, argp);
    r_concat(L, 2);
}

static void keep_message(lua_State *L, const char *fmt, ...)
{
    va_list argp;
    va_start(argp, fmt);
    push_message(L, fmt, argp);
    va_end(argp);
    keep_error(L);
}

/* ---- Trampolines --------------------------------------------------------------------------------- */

typedef int (*invoke_fn)(lua_State *L, void *handle);
typedef void *(*wrap_fn)(lua_CFunction fn);

static invoke_fn s_invoke;
static wrap_fn s_wrap;

static int run(lua_State *L, void *handle)
{
    int saved_pending = t_pending, saved_ref = t_ref;
    t_pending = 0;
    t_ref = LUA_NOREF;
    t_depth++;
    int n = s_invoke(L, handle);
    t_depth--;
    int pending = t_pending, ref = t_ref;
    t_pending = saved_pending;
    t_ref = saved_ref;
    if (!pending)
        return n;
    if (ref == LUA_REFNIL || ref == LUA_NOREF) {
        lua_pushnil(L);
    } else {
        lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
        luaL_unref(L, LUA_REGISTRYINDEX, ref);
    }
    /* No .NET frame is left between here and Lua. */
    return r_error(L);
}

/* The handle of the .NET function is the upvalue after the function's own ones. */
#define TRAMPOLINE(n) static int trampoline##n(lua_State *L) { return run(L, lua_touserdata(L, lua_upvalueindex(n + 1))); }
TRAMPOLINE(0) TRAMPOLINE(1) TRAMPOLINE(2) TRAMPOLINE(3) TRAMPOLINE(4) TRAMPOLINE(5) TRAMPOLINE(6) TRAMPOLINE(7)
TRAMPOLINE(8)

static const lua_CFunction s_trampolines[] = {
    trampoline0, trampoline1, trampoline2, trampoline3, trampoline4, trampoline5, trampoline6, trampoline7,
    trampoline8,
};
#define FIXED_TRAMPOLINES ((int)(sizeof s_trampolines / sizeof s_trampolines[0]))

/* More upvalues than the fixed trampolines know: the handle is the last upvalue there is. */
static int trampoline_any(lua_State *L)
{
    int last = FIXED_TRAMPOLINES + 1;
    while (lua_type(L, lua_upvalueindex(last + 1)) != LUA_TNONE)
        last++;
    return run(L, lua_touserdata(L, lua_upvalueindex(last)));
}

/* Function pointer -> handle of its .NET delegate (or NATIVE for a function in a native library). */
#define NATIVE ((void *)1)
struct slot { lua_CFunction fn; void *handle; };
static struct slot *s_slots;
static size_t s_capacity, s_count;
static pthread_mutex_t s_lock = PTHREAD_MUTEX_INITIALIZER;

static size_t slot_of(struct slot *slots, size_t capacity, lua_CFunction fn)
{
    size_t i = ((uintptr_t)fn >> 4) * 0x9E3779B97F4A7C15ull & (capacity - 1);
    while (slots[i].fn != NULL && slots[i].fn != fn)
        i = (i + 1) & (capacity - 1);
    return i;
}

static int grow(void)
{
    size_t capacity = s_capacity ? s_capacity * 2 : 256;
    struct slot *slots = calloc(capacity, sizeof *slots);
    if (slots == NULL)
        return 0;
    for (size_t i = 0; i < s_capacity; i++)
        if (s_slots[i].fn != NULL)
            slots[slot_of(slots, capacity, s_slots[i].fn)] = s_slots[i];
    free(s_slots);
    s_slots = slots;
    s_capacity = capacity;
    return 1;
}

static void *handle_of(lua_CFunction fn)
{
    if (s_wrap == NULL || fn == NULL)
        return NATIVE;
    pthread_mutex_lock(&s_lock);
    void *handle = NULL;
    if (s_capacity > 0) {
        struct slot *slot = &s_slots[slot_of(s_slots, s_capacity, fn)];
        if (slot->fn == fn)
            handle = slot->handle;
    }
    pthread_mutex_unlock(&s_lock);
    if (handle != NULL)
        return handle;
    /* A function inside a loaded library is native code; .NET's delegate thunks live outside them. */
    Dl_info info;
    handle = dladdr((void *)fn, &info) ? NATIVE : s_wrap(fn);
    if (handle == NULL)
        handle = NATIVE;
    pthread_mutex_lock(&s_lock);
    if ((s_count + 1) * 2 > s_capacity && !grow()) {
        pthread_mutex_unlock(&s_lock);
        return handle;
    }
    struct slot *slot = &s_slots[slot_of(s_slots, s_capacity, fn)];
    if (slot->fn == NULL) {
        slot->fn = fn;
        slot->handle = handle;
        s_count++;
    }
    handle = slot->handle;
    pthread_mutex_unlock(&s_lock);
    return handle;
}

EXPORT void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n)
{
    void *handle = handle_of(fn);
    if (handle == NATIVE || n >= 255) {
        r_pushcclosure(L, fn, n);
        return;
    }
    lua_pushlightuserdata(L, handle);
    r_pushcclosure(L, n < FIXED_TRAMPOLINES ? s_trampolines[n] : trampoline_any, n + 1);
}

/* ---- Raising ------------------------------------------------------------------------------------- */

EXPORT int lua_error(lua_State *L)
{
    if (t_depth == 0)
        return r_error(L);
    keep_error(L);
    return 0;
}

EXPORT int luaL_error(lua_State *L, const char *fmt, ...)
{
    va_list argp;
    va_start(argp, fmt);
    push_message(L, fmt, argp);
    va_end(argp);
    return lua_error(L);
}

EXPORT int luaL_argerror(lua_State *L, int arg, const char *extramsg)
{
    if (t_depth == 0) {
        luaL_where(L, 1);
        lua_pushfstring(L, "bad argument #%d (%s)", arg, extramsg);
        r_concat(L, 2);
        return r_error(L);
    }
    keep_message(L, "bad argument #%d (%s)", arg, extramsg);
    return 0;
}

EXPORT int luaL_typeerror(lua_State *L, int arg, const char *tname)
{
    const char *got = lua_typename(L, lua_type(L, arg));
    char message[160];
    size_t n = strlen(tname);
    if (n > 64)
        n = 64;
    memcpy(message, tname, n);
    strcpy(message + n, " expected, got ");
    strncat(message, got, sizeof message - strlen(message) - 1);
    return luaL_argerror(L, arg, message);
}

/* ---- Protected forms of the functions that can raise ------------------------------------------- */

/* Runs the function below its nargs arguments (all on top) protected; false when it failed, the error
 * then kept and nresults nils pushed in place of its results. */
static int protect(lua_State *L, int nargs, int nresults)
{
    if (lua_pcallk(L, nargs, nresults, 0, 0, NULL) == LUA_OK)
        return 1;
    keep_error(L);
    for (int i = 0; i < nresults; i++)
        lua_pushnil(L);
    return 0;
}

/* A value that runs no metamethod: anything but a table or a full userdata with a metatable. */
static int plain_value(lua_State *L, int idx)
{
    int type = lua_type(L, idx);
    if (type != LUA_TTABLE && type != LUA_TUSERDATA)
        return 1;
    if (!lua_getmetatable(L, idx))
        return 1;
    lua_settop(L, -2);
    return 0;
}

/* A plain table answers gets and sets without metamethods, so it needs no protection. */
static int plain_table(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TTABLE)
        return 0;
    if (!lua_getmetatable(L, idx))
        return 1;
    lua_settop(L, -2);
    return 0;
}

static int p_gettable(lua_State *L) { r_gettable(L, 1); return 1; }
static int p_settable(lua_State *L) { r_settable(L, 1); return 0; }

/* Stack: ... key. Pushes t[key] in place of the key. */
static int get_from(lua_State *L, int t)
{
    if (t_depth == 0)
        return r_gettable(L, t);
    if (plain_table(L, t))
        return lua_rawget(L, t);
    r_pushcclosure(L, p_gettable, 0);
    lua_pushvalue(L, t);
    lua_rotate(L, -3, 2);
    protect(L, 2, 1);
    return lua_type(L, -1);
}

/* Stack: ... key value. Sets t[key] = value and pops both. */
static void set_into(lua_State *L, int t)
{
    if (t_depth == 0) {
        r_settable(L, t);
        return;
    }
    if (plain_table(L, t)) {
        lua_rawset(L, t);
        return;
    }
    r_pushcclosure(L, p_settable, 0);
    lua_pushvalue(L, t);
    lua_rotate(L, -4, 2);
    protect(L, 3, 0);
}

EXPORT int lua_gettable(lua_State *L, int idx)
{
    return get_from(L, lua_absindex(L, idx));
}

EXPORT int lua_getfield(lua_State *L, int idx, const char *k)
{
    int t = lua_absindex(L, idx);
    lua_pushstring(L, k);
    return get_from(L, t);
}

EXPORT int lua_geti(lua_State *L, int idx, lua_Integer n)
{
    int t = lua_absindex(L, idx);
    lua_pushinteger(L, n);
    return get_from(L, t);
}

EXPORT int lua_getglobal(lua_State *L, const char *name)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
    lua_pushstring(L, name);
    int type = get_from(L, lua_gettop(L) - 1);
    lua_rotate(L, -2, 1);
    lua_settop(L, -2);
    return type;
}

EXPORT void lua_settable(lua_State *L, int idx)
{
    set_into(L, lua_absindex(L, idx));
}

EXPORT void lua_setfield(lua_State *L, int idx, const char *k)
{
    int t = lua_absindex(L, idx);
    lua_pushstring(L, k);
    lua_rotate(L, -2, 1);
    set_into(L, t);
}

EXPORT void lua_seti(lua_State *L, int idx, lua_Integer n)
{
    int t = lua_absindex(L, idx);
    lua_pushinteger(L, n);
    lua_rotate(L, -2, 1);
    set_into(L, t);
}

EXPORT void lua_setglobal(lua_State *L, const char *name)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
    lua_pushstring(L, name);
    lua_rotate(L, -3, -1);
    /* Stack: ... globals name value. */
    set_into(L, lua_gettop(L) - 2);
    lua_settop(L, -2);
}

EXPORT void lua_callk(lua_State *L, int nargs, int nresults, lua_KContext ctx, lua_KFunction k)
{
    if (t_depth == 0) {
        r_callk(L, nargs, nresults, ctx, k);
        return;
    }
    if (lua_pcallk(L, nargs, nresults, 0, 0, NULL) != LUA_OK) {
        keep_error(L);
        for (int i = 0; i < nresults; i++)
            lua_pushnil(L);
    }
}

static int p_concat(lua_State *L) { r_concat(L, lua_gettop(L)); return 1; }

EXPORT void lua_concat(lua_State *L, int n)
{
    int plain = 1;
    for (int i = 1; i <= n && plain; i++) {
        int type = lua_type(L, -i);
        plain = type == LUA_TSTRING || type == LUA_TNUMBER;
    }
    if (t_depth == 0 || plain) {
        r_concat(L, n);
        return;
    }
    r_pushcclosure(L, p_concat, 0);
    lua_rotate(L, -(n + 1), 1);
    if (!protect(L, n, 1)) {
        lua_settop(L, -2);
        lua_pushstring(L, "");
    }
}

static int p_arith(lua_State *L) { r_arith(L, (int)lua_tointegerx(L, lua_upvalueindex(1), NULL)); return 1; }

EXPORT void lua_arith(lua_State *L, int op)
{
    if (t_depth == 0) {
        r_arith(L, op);
        return;
    }
    int operands = (op == LUA_OPUNM || op == LUA_OPBNOT) ? 1 : 2;
    lua_pushinteger(L, op);
    r_pushcclosure(L, p_arith, 1);
    lua_rotate(L, -(operands + 1), 1);
    protect(L, operands, 1);
}

static int p_compare(lua_State *L)
{
    lua_pushboolean(L, r_compare(L, 1, 2, (int)lua_tointegerx(L, lua_upvalueindex(1), NULL)));
    return 1;
}

EXPORT int lua_compare(lua_State *L, int index1, int index2, int op)
{
    if (t_depth == 0)
        return r_compare(L, index1, index2, op);
    int type1 = lua_type(L, index1), type2 = lua_type(L, index2);
    if (type1 == LUA_TNONE || type2 == LUA_TNONE)
        return 0;
    /* Equality runs __eq only between two tables or two userdata, and either one's; the order of two
     * numbers or two strings runs none. */
    if ((op == LUA_OPEQ && (type1 != type2 || (type1 != LUA_TTABLE && type1 != LUA_TUSERDATA)
                            || (plain_value(L, index1) && plain_value(L, index2))))
        || (type1 == LUA_TNUMBER && type2 == LUA_TNUMBER) || (type1 == LUA_TSTRING && type2 == LUA_TSTRING))
        return r_compare(L, index1, index2, op);
    int a = lua_absindex(L, index1), b = lua_absindex(L, index2);
    lua_pushinteger(L, op);
    r_pushcclosure(L, p_compare, 1);
    lua_pushvalue(L, a);
    lua_pushvalue(L, b);
    protect(L, 2, 1);
    int result = lua_toboolean(L, -1);
    lua_settop(L, -2);
    return result;
}

static int p_len(lua_State *L) { r_len(L, 1); return 1; }

EXPORT void lua_len(lua_State *L, int idx)
{
    if (t_depth == 0 || lua_type(L, idx) == LUA_TSTRING || plain_table(L, idx)) {
        r_len(L, idx);
        return;
    }
    int t = lua_absindex(L, idx);
    r_pushcclosure(L, p_len, 0);
    lua_pushvalue(L, t);
    protect(L, 1, 1);
}

EXPORT lua_Integer luaL_len(lua_State *L, int idx)
{
    int isnum;
    lua_len(L, idx);
    lua_Integer n = lua_tointegerx(L, -1, &isnum);
    lua_settop(L, -2);
    if (!isnum && t_depth > 0 && !t_pending)
        keep_message(L, "object length is not an integer");
    return isnum ? n : 0;
}

static int p_next(lua_State *L) { return r_next(L, 1) ? 2 : 0; }

EXPORT int lua_next(lua_State *L, int idx)
{
    if (t_depth == 0)
        return r_next(L, idx);
    int t = lua_absindex(L, idx);
    int base = lua_gettop(L);
    r_pushcclosure(L, p_next, 0);
    lua_pushvalue(L, t);
    lua_rotate(L, -3, 2);
    if (lua_pcallk(L, 2, LUA_MULTRET, 0, 0, NULL) != LUA_OK) {
        keep_error(L);
        return 0;
    }
    return lua_gettop(L) >= base + 1;
}

static int p_tolstring(lua_State *L) { r_tolstring_aux(L, 1, NULL); return 1; }

EXPORT const char *luaL_tolstring(lua_State *L, int idx, size_t *len)
{
    if (t_depth == 0 || plain_value(L, idx))
        return r_tolstring_aux(L, idx, len);
    int t = lua_absindex(L, idx);
    r_pushcclosure(L, p_tolstring, 0);
    lua_pushvalue(L, t);
    if (!protect(L, 1, 1)) {
        lua_settop(L, -2);
        lua_pushstring(L, "");
    }
    return lua_tolstring(L, -1, len);
}

static int p_callmeta(lua_State *L) { return r_callmeta(L, 1, lua_tolstring(L, 2, NULL)) ? 1 : 0; }

EXPORT int luaL_callmeta(lua_State *L, int obj, const char *e)
{
    if (t_depth == 0)
        return r_callmeta(L, obj, e);
    int t = lua_absindex(L, obj);
    int base = lua_gettop(L);
    r_pushcclosure(L, p_callmeta, 0);
    lua_pushvalue(L, t);
    lua_pushstring(L, e);
    if (lua_pcallk(L, 2, LUA_MULTRET, 0, 0, NULL) != LUA_OK) {
        keep_error(L);
        return 0;
    }
    return lua_gettop(L) > base;
}

EXPORT int luaL_getsubtable(lua_State *L, int idx, const char *fname)
{
    if (lua_getfield(L, idx, fname) == LUA_TTABLE)
        return 1;
    idx = lua_absindex(L, idx);
    lua_settop(L, -2);
    lua_createtable(L, 0, 0);
    lua_pushvalue(L, -1);
    lua_setfield(L, idx, fname);
    return 0;
}

EXPORT void luaL_setfuncs(lua_State *L, const luaL_Reg *l, int nup)
{
    for (; l->name != NULL; l++) {
        if (l->func == NULL) {
            lua_pushboolean(L, 0);
        } else {
            for (int i = 0; i < nup; i++)
                lua_pushvalue(L, -nup);
            lua_pushcclosure(L, l->func, nup);
        }
        lua_setfield(L, -(nup + 2), l->name);
    }
    lua_settop(L, -nup - 1);
}

EXPORT void luaL_requiref(lua_State *L, const char *modname, lua_CFunction openf, int glb)
{
    luaL_getsubtable(L, LUA_REGISTRYINDEX, "_LOADED");
    lua_getfield(L, -1, modname);
    if (!lua_toboolean(L, -1)) {
        lua_settop(L, -2);
        lua_pushcclosure(L, openf, 0);
        lua_pushstring(L, modname);
        lua_callk(L, 1, 1, 0, NULL);
        lua_pushvalue(L, -1);
        lua_setfield(L, -3, modname);
    }
    lua_rotate(L, -2, -1);
    lua_settop(L, -2);
    if (glb) {
        lua_pushvalue(L, -1);
        lua_setglobal(L, modname);
    }
}

/* ---- Class proxies with metatables of their own ------------------------------------------------- */

/* The translator's class proxies share the metatable "luaNet_class", and it recognises a proxy by that
 * metatable. The bindings give a class reached by its name a metatable of its own, a copy marked with
 * the field "__glix_class" whose index is a table of the class's members, which Lua searches without a
 * function call. To the translator's checks (luaL_testudata / luaL_checkudata by that name, or its own
 * comparison of a value's metatable with the registry's) such a copy is the class metatable. */
#define CLASS_METATABLE "luaNet_class"
#define CLASS_MARK "__glix_class"

static int marked_class_metatable(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TTABLE)
        return 0;
    lua_pushstring(L, CLASS_MARK);
    int marked = lua_rawget(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx) != LUA_TNIL && lua_toboolean(L, -1);
    lua_settop(L, -2);
    return marked;
}

static int is_class_metatable(lua_State *L, int idx)
{
    idx = lua_absindex(L, idx);
    lua_pushstring(L, CLASS_METATABLE);
    lua_rawget(L, LUA_REGISTRYINDEX);
    int same = r_rawequal(L, idx, -1);
    lua_settop(L, -2);
    return same;
}

EXPORT int lua_rawequal(lua_State *L, int index1, int index2)
{
    if (r_rawequal(L, index1, index2))
        return 1;
    index1 = lua_absindex(L, index1);
    index2 = lua_absindex(L, index2);
    return (marked_class_metatable(L, index1) && is_class_metatable(L, index2))
        || (marked_class_metatable(L, index2) && is_class_metatable(L, index1));
}

EXPORT void *luaL_testudata(lua_State *L, int ud, const char *tname)
{
    void *p = r_testudata(L, ud, tname);
    if (p != NULL || strcmp(tname, CLASS_METATABLE) != 0)
        return p;
    p = lua_touserdata(L, ud);
    if (p == NULL || !lua_getmetatable(L, ud))
        return NULL;
    int marked = marked_class_metatable(L, -1);
    lua_settop(L, -2);
    return marked ? p : NULL;
}

/* ---- Members of objects ------------------------------------------------------------------------- */

/* The index function of one .NET type's objects, (object, name), doing in C what the bindings' Lua index
 * function did, so reading a member costs no Lua call of its own. Upvalues:
 *  1. the type's members as read before: a method (a function or the translator's method object), the
 *     marker for a member known to read as nil, or the entry point (a light userdata) of a compiled read;
 *  2. the marker (a table);
 *  3. a Lua function (object, name) that answers every other member and keeps what does not change in 1;
 *  4. a Lua function (object, name) that answers a name's compiled read (a .NET function), or false.
 * A compiled read is called straight through its entry point, as if Lua had called it in this function's
 * place, so an error it reports names the position of the Lua code that read the member. Errors pass
 * through: Lua calls this function, so no .NET frame is in between. */
static int object_index(lua_State *L)
{
    /* Lua calls it with exactly the object and the name; the answer is whatever ends on top. */
    lua_pushvalue(L, 2);
    switch (lua_rawget(L, lua_upvalueindex(1))) {
    case LUA_TLIGHTUSERDATA: {
        void *handle = lua_touserdata(L, -1);
        lua_settop(L, 2);
        return run(L, handle);
    }
    case LUA_TTABLE:
        if (r_rawequal(L, -1, lua_upvalueindex(2)))
            lua_pushnil(L);
        return 1;
    case LUA_TNIL:
        break;
    default:
        return 1;
    }
    lua_settop(L, 2);
    if (lua_type(L, 2) == LUA_TSTRING) {
        lua_pushvalue(L, lua_upvalueindex(4));
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 2);
        r_callk(L, 2, 1, 0, NULL);
        /* A .NET function pushed without upvalues of its own: its one upvalue is its entry point. */
        if (lua_tocfunction(L, 3) == trampoline0 && lua_getupvalue(L, 3, 1) != NULL) {
            void *handle = lua_touserdata(L, -1);
            lua_pushvalue(L, 2);
            lua_pushlightuserdata(L, handle);
            lua_rawset(L, lua_upvalueindex(1));
            lua_settop(L, 2);
            return run(L, handle);
        }
        if (lua_type(L, 3) == LUA_TFUNCTION) {
            lua_pushvalue(L, 1);
            r_callk(L, 1, 1, 0, NULL);
            return 1;
        }
        lua_settop(L, 2);
    }
    lua_pushvalue(L, lua_upvalueindex(3));
    lua_rotate(L, 1, 1);
    r_callk(L, 2, 1, 0, NULL);
    return 1;
}

/* (members, marker, lookup, resolve): the index function of one type's objects over those four. */
static int make_object_index(lua_State *L)
{
    lua_settop(L, 4);
    r_pushcclosure(L, object_index, 4);
    return 1;
}

/* ---- Argument checks ------------------------------------------------------------------------------ */

EXPORT void luaL_checkstack(lua_State *L, int space, const char *msg)
{
    if (lua_checkstack(L, space))
        return;
    if (msg != NULL)
        luaL_error(L, "stack overflow (%s)", msg);
    else
        luaL_error(L, "stack overflow");
}

EXPORT void luaL_checktype(lua_State *L, int arg, int t)
{
    if (lua_type(L, arg) != t)
        luaL_typeerror(L, arg, lua_typename(L, t));
}

EXPORT void luaL_checkany(lua_State *L, int arg)
{
    if (lua_type(L, arg) == LUA_TNONE)
        luaL_argerror(L, arg, "value expected");
}

EXPORT void *luaL_checkudata(lua_State *L, int ud, const char *tname)
{
    void *p = luaL_testudata(L, ud, tname);
    if (p == NULL)
        luaL_typeerror(L, ud, tname);
    return p;
}

EXPORT lua_Integer luaL_checkinteger(lua_State *L, int arg)
{
    int isnum;
    lua_Integer d = lua_tointegerx(L, arg, &isnum);
    if (!isnum) {
        if (lua_isnumber(L, arg))
            luaL_argerror(L, arg, "number has no integer representation");
        else
            luaL_typeerror(L, arg, "number");
    }
    return d;
}

EXPORT lua_Number luaL_checknumber(lua_State *L, int arg)
{
    int isnum;
    lua_Number d = lua_tonumberx(L, arg, &isnum);
    if (!isnum)
        luaL_typeerror(L, arg, "number");
    return d;
}

EXPORT const char *luaL_checklstring(lua_State *L, int arg, size_t *len)
{
    const char *s = lua_tolstring(L, arg, len);
    if (s == NULL) {
        luaL_typeerror(L, arg, "string");
        if (len != NULL)
            *len = 0;
        return "";
    }
    return s;
}

EXPORT lua_Integer luaL_optinteger(lua_State *L, int arg, lua_Integer def)
{
    return lua_type(L, arg) <= 0 ? def : luaL_checkinteger(L, arg);
}

EXPORT lua_Number luaL_optnumber(lua_State *L, int arg, lua_Number def)
{
    return lua_type(L, arg) <= 0 ? def : luaL_checknumber(L, arg);
}

EXPORT int luaL_checkoption(lua_State *L, int arg, const char *def, const char *const lst[])
{
    const char *name = (def != NULL && lua_type(L, arg) <= 0) ? def : luaL_checklstring(L, arg, NULL);
    for (int i = 0; lst[i] != NULL; i++)
        if (strcmp(lst[i], name) == 0)
            return i;
    lua_pushfstring(L, "invalid option '%s'", name);
    return luaL_argerror(L, arg, lua_tolstring(L, -1, NULL));
}

/* ---- The .NET side's entry points ----------------------------------------------------------------- */

/* Installs the .NET side: the one entry point every trampoline calls, and the function that answers the
 * handle of a pushed .NET function (NULL when it is not one). 0 when Lua's library was not found. */
EXPORT int glix_lua_init(invoke_fn invoke, wrap_fn wrap)
{
    if (!s_ready)
        return 0;
    s_invoke = invoke;
    s_wrap = wrap;
    return 1;
}

/* Keeps the value on top (popped) as the error of the running call from Lua, raised when it returns. */
EXPORT void glix_lua_keep_error(lua_State *L)
{
    if (t_depth == 0) {
        lua_settop(L, -2);
        return;
    }
    keep_error(L);
}

/* Whether the running call from Lua keeps an error. */
EXPORT int glix_lua_pending(void)
{
    return t_pending;
}

/* Calls from Lua into .NET now running on this thread. */
EXPORT int glix_lua_depth(void)
{
    return t_depth;
}

/* Sets the global "__glix_object_index" to the maker of objects' index functions, for the bindings' set-up. */
EXPORT void glix_lua_open_bindings(lua_State *L)
{
    r_pushcclosure(L, make_object_index, 0);
    lua_setglobal(L, "__glix_object_index");
}
