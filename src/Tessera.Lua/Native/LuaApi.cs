using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessera.Lua.Native;

/// <summary>The Lua C entry points the binding calls on its hot paths, over the Lua library that KeraLua ships.</summary>
/// <remarks>
/// Calls that neither allocate nor run Lua code skip the GC transition; anything that may allocate can run a
/// finalizer, and finalizers run managed code, so those keep the transition. None of these may be called where a
/// Lua error could be raised past a managed frame: only <c>lua_pcallk</c> runs code that can raise.
/// </remarks>
public static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;
    public const int NoRef = -2;
    public const int RefNil = -1;

    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    public const int StatusOk = 0;

    /// <summary>Pseudo-index of upvalue <paramref name="i"/> of the running C closure.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gettop(nint L);

    /// <summary>Skips the GC transition: it only runs code for to-be-closed slots, and this binding never makes any.</summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_settop(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_type(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial long lua_tointegerx(nint L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial double lua_tonumberx(nint L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_toboolean(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_isinteger(nint L, int idx);

    /// <summary>Converting a number to text allocates, so this one keeps the transition.</summary>
    [LibraryImport(Lib)]
    public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    /// <summary><c>lua_tolstring</c> for a value already known to be a string: it only reads, so it skips the transition.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* lua_tolstring_string(nint L, int idx, nuint* len);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void* lua_topointer(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nuint lua_rawlen(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushinteger(nint L, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnil(nint L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint L, void* p);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushvalue(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_rotate(nint L, int idx, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawget(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgeti(nint L, int idx, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgetp(nint L, int idx, void* p);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawequal(nint L, int idx1, int idx2);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_getmetatable(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int n);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_rawseti(nint L, int idx, long n);

    [LibraryImport(Lib)]
    public static partial void lua_rawsetp(nint L, int idx, void* p);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(nint L, int narr, int nrec);

    [LibraryImport(Lib)]
    public static partial void* lua_newuserdatauv(nint L, nuint size, int nuvalue);

    [LibraryImport(Lib)]
    public static partial int lua_setmetatable(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_next(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);

    [LibraryImport(Lib)]
    public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Lib)]
    public static partial int luaL_ref(nint L, int t);

    [LibraryImport(Lib)]
    public static partial void luaL_unref(nint L, int t, int @ref);

    [LibraryImport(Lib)]
    public static partial void luaL_where(nint L, int lvl);

    [LibraryImport(Lib)]
    public static partial void lua_concat(nint L, int n);

    public const int MaskCount = 1 << 3;

    [LibraryImport(Lib)]
    public static partial void lua_sethook(nint L, nint f, int mask, int count);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gethookcount(nint L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(nint L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }
}
