/*
 * The one native piece of the Lua host.
 *
 * Lua raises errors with longjmp. Jumping over managed frames is undefined behaviour for the .NET runtime on Unix,
 * so a managed function called by Lua never raises by itself: it leaves the error value on the stack and returns a
 * negative count, and this trampoline (plain C, no managed frame between it and Lua) raises it.
 *
 * The managed target is the first upvalue of the closure, a light userdata holding an unmanaged function pointer.
 * The two Lua entry points are handed over at start-up, so this library has no link-time tie to a Lua build.
 */
typedef int (*tessera_cfunction)(void *L);

static void *(*tessera_touserdata)(void *L, int idx);
static int (*tessera_error)(void *L);

/* lua_upvalueindex(1) for a Lua 5.4 built with the default LUAI_MAXSTACK of 1000000. */
#define TESSERA_UPVALUE1 (-1000000 - 1000 - 1)

void tessera_luacall_init(void *touserdata, void *error)
{
    tessera_touserdata = (void *(*)(void *, int))touserdata;
    tessera_error = (int (*)(void *))error;
}

int tessera_luacall(void *L)
{
    tessera_cfunction target = (tessera_cfunction)tessera_touserdata(L, TESSERA_UPVALUE1);
    int results = target(L);
    if (results < 0)
    {
        return tessera_error(L);
    }
    return results;
}
