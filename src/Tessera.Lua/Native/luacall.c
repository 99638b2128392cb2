/*
 * The one native piece of the Lua host.
 *
 * Lua raises errors with longjmp. Jumping over managed frames is undefined behaviour for the .NET runtime on Unix,
 * so a managed function called by Lua never raises by itself: it leaves the error value on the stack and returns a
 * negative count, and this trampoline (plain C, no managed frame between it and Lua) raises it.
 *
 * The managed target is the first upvalue of the closure, a light userdata holding an unmanaged function pointer.
 * The Lua entry points are handed over at start-up, so this library has no link-time tie to a Lua build.
 *
 * The member look-up of exported objects (their __index) is here too: finding a method or a property getter by
 * name is a raw table read that needs no managed code, so only the getter itself, or nothing at all for a method,
 * crosses into .NET. The small readers below fold two or three Lua calls of the bindings' hot path into one.
 *
 * The allocator and the instruction-count hook live here as well: the allocator is called for every Lua allocation
 * and must not pay a managed transition each time, and the hook must raise its error from C.
 */
#include <stddef.h>
#include <stdlib.h>

typedef int (*tessera_cfunction)(void *L);

static void *(*tessera_touserdata)(void *L, int idx);
static int (*tessera_error)(void *L);
static void (*tessera_pushvalue)(void *L, int idx);
static int (*tessera_rawget)(void *L, int idx);
static int (*tessera_type)(void *L, int idx);
static long long (*tessera_tointegerx)(void *L, int idx, int *isnum);
static double (*tessera_tonumberx)(void *L, int idx, int *isnum);
static unsigned long long (*tessera_rawlen)(void *L, int idx);
static void *(*tessera_newuserdatauv)(void *L, unsigned long long size, int nuvalue);
static int (*tessera_rawgetp)(void *L, int idx, const void *p);
static int (*tessera_setmetatable)(void *L, int idx);
static void (*tessera_settop)(void *L, int idx);

/* lua_upvalueindex(n) for a Lua 5.4 built with the default LUAI_MAXSTACK of 1000000. */
#define TESSERA_UPVALUE(n) (-1000000 - 1000 - (n))
#define TESSERA_REGISTRY (-1000000 - 1000)
#define TESSERA_TTABLE 5
#define TESSERA_TLIGHTUSERDATA 2
#define TESSERA_TNUMBER 3
#define TESSERA_TFUNCTION 6

/* The userdata of an exported object, as the host lays it out. */
struct tessera_box
{
    void *handle;
    long long id;
    unsigned int magic;
};

/* The header of a value userdata (a struct copied in by bytes); the value follows it. The host sizes these boxes so
 * that none is as large as a tessera_box. */
struct tessera_value
{
    const void *key;
    unsigned int magic;
    unsigned int size;
};

#define TESSERA_VALUE_MAGIC 0x7E55FA1Eu

void tessera_luacall_init(void *touserdata, void *error)
{
    tessera_touserdata = (void *(*)(void *, int))touserdata;
    tessera_error = (int (*)(void *))error;
}

void tessera_luacall_init_index(void *pushvalue, void *rawget, void *type, void *tointegerx, void *tonumberx, void *rawlen)
{
    tessera_pushvalue = (void (*)(void *, int))pushvalue;
    tessera_rawget = (int (*)(void *, int))rawget;
    tessera_type = (int (*)(void *, int))type;
    tessera_tointegerx = (long long (*)(void *, int, int *))tointegerx;
    tessera_tonumberx = (double (*)(void *, int, int *))tonumberx;
    tessera_rawlen = (unsigned long long (*)(void *, int))rawlen;
}

int tessera_luacall(void *L)
{
    tessera_cfunction target = (tessera_cfunction)tessera_touserdata(L, TESSERA_UPVALUE(1));
    int results = target(L);
    if (results < 0)
    {
        return tessera_error(L);
    }
    return results;
}

/*
 * __index(object, key). Upvalue 2 is the member table: methods as closures (returned as they are), property getters
 * as light userdata holding the managed getter (called with the object at index 1). Any other key goes to upvalue 1,
 * the managed function that names the type and the missing member.
 */
int tessera_index(void *L)
{
    tessera_pushvalue(L, 2);
    int found = tessera_rawget(L, TESSERA_UPVALUE(2));
    if (found == TESSERA_TFUNCTION)
    {
        return 1;
    }
    tessera_cfunction target = found == TESSERA_TLIGHTUSERDATA
        ? (tessera_cfunction)tessera_touserdata(L, -1)
        : (tessera_cfunction)tessera_touserdata(L, TESSERA_UPVALUE(1));
    int results = target(L);
    if (results < 0)
    {
        return tessera_error(L);
    }
    return results;
}

/*
 * __newindex(object, key, value). As tessera_index, with the member table holding property setters as light
 * userdata; a key without a setter goes to upvalue 1 (indexer setters and the error naming the member).
 */
int tessera_newindex(void *L)
{
    tessera_pushvalue(L, 2);
    int found = tessera_rawget(L, TESSERA_UPVALUE(2));
    tessera_cfunction target = found == TESSERA_TLIGHTUSERDATA
        ? (tessera_cfunction)tessera_touserdata(L, -1)
        : (tessera_cfunction)tessera_touserdata(L, TESSERA_UPVALUE(1));
    tessera_settop(L, 3);
    int results = target(L);
    if (results < 0)
    {
        return tessera_error(L);
    }
    return results;
}

void tessera_luacall_init_value(void *newuserdatauv, void *rawgetp, void *setmetatable, void *settop)
{
    tessera_newuserdatauv = (void *(*)(void *, unsigned long long, int))newuserdatauv;
    tessera_rawgetp = (int (*)(void *, int, const void *))rawgetp;
    tessera_setmetatable = (int (*)(void *, int))setmetatable;
    tessera_settop = (void (*)(void *, int))settop;
}

/* Pushes a new value userdata of the type named by key (box size given, header included) with the type's metatable
 * from the registry, if the host registered one; answers where the value's bytes go. */
void *tessera_newvalue(void *L, unsigned long long size, const void *key)
{
    struct tessera_value *box = (struct tessera_value *)tessera_newuserdatauv(L, size, 0);
    box->key = key;
    box->magic = TESSERA_VALUE_MAGIC;
    box->size = (unsigned int)size;
    if (tessera_rawgetp(L, TESSERA_REGISTRY, key) == TESSERA_TTABLE)
    {
        tessera_setmetatable(L, -2);
    }
    else
    {
        tessera_settop(L, -2);
    }
    return box + 1;
}

/* The bytes of the value userdata at idx when it holds the type named by key in a box of this size; 0 otherwise. */
void *tessera_tovalue(void *L, int idx, unsigned long long size, const void *key)
{
    if (tessera_rawlen(L, idx) != size)
    {
        return 0;
    }
    struct tessera_value *box = (struct tessera_value *)tessera_touserdata(L, idx);
    if (box == 0 || box->magic != TESSERA_VALUE_MAGIC || box->key != key || box->size != size)
    {
        return 0;
    }
    return box + 1;
}

/* The type key of any value userdata at idx, or 0. */
const void *tessera_valuekey(void *L, int idx)
{
    unsigned long long size = tessera_rawlen(L, idx);
    if (size <= sizeof(struct tessera_value))
    {
        return 0;
    }
    struct tessera_value *box = (struct tessera_value *)tessera_touserdata(L, idx);
    if (box == 0 || box->magic != TESSERA_VALUE_MAGIC || box->size != size)
    {
        return 0;
    }
    return box->key;
}

/* An integer, or a float with an integral value, at idx; strings are not numbers here. */
int tessera_tointeger(void *L, int idx, long long *value)
{
    int isnum = 0;
    *value = 0;
    if (tessera_type(L, idx) == TESSERA_TNUMBER)
    {
        *value = tessera_tointegerx(L, idx, &isnum);
    }
    return isnum;
}

/* The GC handle of the host's object userdata at idx with this box size and magic; 0 for any other value. The size
 * is checked first so another library's smaller userdata is never read past its end. */
void *tessera_tohandle(void *L, int idx, unsigned long long size, unsigned int magic)
{
    if (tessera_rawlen(L, idx) != size)
    {
        return 0;
    }
    struct tessera_box *box = (struct tessera_box *)tessera_touserdata(L, idx);
    if (box == 0 || box->magic != magic)
    {
        return 0;
    }
    return box->handle;
}

/* The memory budget of one state: bytes held by its allocations and the most it may hold (0: no limit). */
struct tessera_budget
{
    size_t used;
    size_t limit;
};

/*
 * lua_Alloc over realloc with a budget. When ptr is NULL, osize is a type tag rather than a size, so nothing was held
 * before. Only growth can be refused (Lua requires shrinking to succeed); a refusal makes Lua collect garbage, try
 * once more and then raise its "not enough memory" error.
 */
void *tessera_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    struct tessera_budget *budget = (struct tessera_budget *)ud;
    size_t old = ptr == 0 ? 0 : osize;
    if (nsize == 0)
    {
        free(ptr);
        budget->used -= old;
        return 0;
    }
    if (nsize > old && budget->limit != 0 && (budget->used > budget->limit || nsize - old > budget->limit - budget->used))
    {
        return 0;
    }
    void *grown = realloc(ptr, nsize);
    if (grown == 0)
    {
        return 0;
    }
    budget->used = budget->used - old + nsize;
    return grown;
}

/* Asks the host whether the running call is over its time; a positive answer is the length of the message it wrote. */
typedef int (*tessera_hook_check_fn)(void *L, char *message, int capacity);

static tessera_hook_check_fn tessera_hook_check;
static const char *(*tessera_pushlstring)(void *L, const char *s, size_t len);
static void (*tessera_where)(void *L, int level);
static void (*tessera_concat)(void *L, int n);

void tessera_luacall_init_hook(void *check, void *pushlstring, void *where, void *concat)
{
    tessera_hook_check = (tessera_hook_check_fn)check;
    tessera_pushlstring = (const char *(*)(void *, const char *, size_t))pushlstring;
    tessera_where = (void (*)(void *, int))where;
    tessera_concat = (void (*)(void *, int))concat;
}

/* lua_Hook for the instruction count: raises "position: message" in the running Lua function. */
void tessera_hook(void *L, void *ar)
{
    (void)ar;
    char message[512];
    int length = tessera_hook_check(L, message, (int)sizeof message);
    if (length <= 0)
    {
        return;
    }
    tessera_where(L, 0);
    tessera_pushlstring(L, message, (size_t)length);
    tessera_concat(L, 2);
    tessera_error(L);
}
