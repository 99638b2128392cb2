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
 */
typedef int (*tessera_cfunction)(void *L);

static void *(*tessera_touserdata)(void *L, int idx);
static int (*tessera_error)(void *L);
static void (*tessera_pushvalue)(void *L, int idx);
static int (*tessera_rawget)(void *L, int idx);
static int (*tessera_type)(void *L, int idx);
static long long (*tessera_tointegerx)(void *L, int idx, int *isnum);
static double (*tessera_tonumberx)(void *L, int idx, int *isnum);
static unsigned long long (*tessera_rawlen)(void *L, int idx);

/* lua_upvalueindex(n) for a Lua 5.4 built with the default LUAI_MAXSTACK of 1000000. */
#define TESSERA_UPVALUE(n) (-1000000 - 1000 - (n))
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

/* A number at idx; strings are not numbers here. */
int tessera_tonumber(void *L, int idx, double *value)
{
    int isnum = 0;
    *value = 0;
    if (tessera_type(L, idx) == TESSERA_TNUMBER)
    {
        *value = tessera_tonumberx(L, idx, &isnum);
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
