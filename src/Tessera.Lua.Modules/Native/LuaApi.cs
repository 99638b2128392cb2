using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessera.Lua.Modules.Native;

/// <summary>The Lua C API entry points the modules use, bound to the Lua core that KeraLua ships.</summary>
/// <remarks>
/// Only functions that cannot raise a Lua error are called from managed frames (raw access, pushes, type checks):
/// a Lua error would unwind native frames across our managed ones. Errors are raised by <see cref="LuaGuard"/>
/// after the managed function has returned. Functions that never run a collector step (which could call back into
/// managed finalizers) skip the GC transition; they are the ones on every call path. Raw sets may grow a table, but
/// growing one never steps the collector, and the emergency collection of a failed allocation runs no finalizers.
/// Lowering the top could only call out to close to-be-closed slots, and no function here marks one.
/// </remarks>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int MultRet = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4, TTable = 5,
        TFunction = 6, TUserdata = 7, TThread = 8;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rotate(nint L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_copy(nint L, int from, int to);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_checkstack(nint L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib)] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial int lua_rawgetp(nint L, int idx, void* p);
    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(nint L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_getiuservalue(nint L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawseti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawsetp(nint L, int idx, void* p);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setiuservalue(nint L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_setfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial int lua_getfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);
    [LibraryImport(Lib)] public static partial int lua_next(nint L, int idx);
    [LibraryImport(Lib)] public static partial nuint lua_stringtonumber(nint L, byte* s);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int r);

    public static void Pop(nint L, int n) => lua_settop(L, -n - 1);

    public static int PCall(nint L, int nargs, int nresults) => lua_pcallk(L, nargs, nresults, 0, 0, 0);

    public static void PushFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn) => lua_pushcclosure(L, fn, 0);

    public static void PushString(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
        }
    }

    public static void PushString(nint L, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, buf);
            PushString(L, buf[..n]);
        }
        else
        {
            PushString(L, System.Text.Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>The string at idx as raw bytes (valid while the value stays on the stack), or false when it is no string.</summary>
    public static bool TryGetBytes(nint L, int idx, out ReadOnlySpan<byte> bytes)
    {
        int t = lua_type(L, idx);
        if (t != TString && t != TNumber)
        {
            bytes = default;
            return false;
        }
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        return true;
    }

    public static string? ToStringValue(nint L, int idx)
        => TryGetBytes(L, idx, out var b) ? System.Text.Encoding.UTF8.GetString(b) : null;

    public static double ToNumber(nint L, int idx) => lua_tonumberx(L, idx, null);

    public static long ToInteger(nint L, int idx) => lua_tointegerx(L, idx, null);

    public static string TypeName(int t) => t switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserdata or TUserdata => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        _ => "?",
    };

    /// <summary>Sets t[name] = top of stack, with t a plain table at idx (raw set, so no metamethod runs).</summary>
    public static void RawSetField(nint L, int idx, string name)
    {
        idx = lua_absindex(L, idx);
        PushString(L, name);
        lua_rotate(L, -2, 1);
        lua_rawset(L, idx);
    }

    /// <summary>Pushes t[name] for the table at idx without metamethods; returns its type.</summary>
    public static int RawGetField(nint L, int idx, string name)
    {
        idx = lua_absindex(L, idx);
        PushString(L, name);
        return lua_rawget(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(nint L, int idx) => lua_type(L, idx) <= TNil;
}
