using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tessera.Lua.Modules.Native;

/// <summary>Builds module tables whose functions are managed code, and turns their failures into Lua errors.</summary>
/// <remarks>
/// A Lua error unwinds with a long jump, which must never cross a managed frame. So a managed function never raises:
/// it returns a marker value and the message, and a small Lua closure around it raises the error once the managed
/// frame is gone. The closure raises at level 0, so the message reads as a C function's would.
/// </remarks>
internal static unsafe class LuaGuard
{
    // Only its address matters: it marks a failed call and keys the wrapper maker in the registry.
    private static readonly nint Marker = (nint)NativeMemory.AllocZeroed(1);

    private const string WrapSource =
        "local E, error, select = ... " +
        "local function pass(...) if (...) == E then error((select(2, ...)), 0) end return ... end " +
        "return function(f) return function(...) return pass(f(...)) end end";

    /// <summary>Reports a failure from a managed Lua function; use as its return value.</summary>
    public static int Fail(nint L, Exception e)
    {
        LuaApi.lua_settop(L, 0);
        LuaApi.lua_pushlightuserdata(L, (void*)Marker);
        LuaApi.PushString(L, e is LuaError ? e.Message : $"{e.GetType().Name}: {e.Message}");
        return 2;
    }

    /// <summary>Pushes the Lua function that wraps a raw function into a raising one (made once per state).</summary>
    private static void PushWrapMaker(nint L)
    {
        if (LuaApi.lua_rawgetp(L, LuaApi.RegistryIndex, (void*)Marker) == LuaApi.TFunction)
        {
            return;
        }
        LuaApi.Pop(L, 1);
        byte[] src = Encoding.ASCII.GetBytes(WrapSource);
        byte[] name = "=module-guard\0"u8.ToArray();
        fixed (byte* s = src)
        fixed (byte* n = name)
        {
            if (LuaApi.luaL_loadbufferx(L, s, (nuint)src.Length, n, null) != 0)
            {
                throw new InvalidOperationException("the module guard chunk did not compile: " + LuaApi.ToStringValue(L, -1));
            }
        }
        LuaApi.lua_pushlightuserdata(L, (void*)Marker);
        PushGlobal(L, "error");
        PushGlobal(L, "select");
        if (LuaApi.PCall(L, 3, 1) != 0)
        {
            throw new InvalidOperationException("the module guard chunk failed: " + LuaApi.ToStringValue(L, -1));
        }
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawsetp(L, LuaApi.RegistryIndex, (void*)Marker);
    }

    private static void PushGlobal(nint L, string name)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, 2); // LUA_RIDX_GLOBALS
        LuaApi.RawGetField(L, -1, name);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
    }

    /// <summary>Pushes a guarded Lua function over fn; when contextIndex is not 0, that value becomes fn's upvalue 1.</summary>
    public static void PushGuarded(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int contextIndex = 0)
    {
        contextIndex = contextIndex == 0 ? 0 : LuaApi.lua_absindex(L, contextIndex);
        PushWrapMaker(L);
        if (contextIndex != 0)
        {
            LuaApi.lua_pushvalue(L, contextIndex);
            LuaApi.lua_pushcclosure(L, fn, 1);
        }
        else
        {
            LuaApi.lua_pushcclosure(L, fn, 0);
        }
        if (LuaApi.PCall(L, 1, 1) != 0)
        {
            throw new InvalidOperationException("wrapping a module function failed: " + LuaApi.ToStringValue(L, -1));
        }
    }

    /// <summary>Sets t[name] to a guarded function, t being the table at tableIndex.</summary>
    public static void SetFunction(nint L, int tableIndex, string name, delegate* unmanaged[Cdecl]<nint, int> fn, int contextIndex = 0)
    {
        tableIndex = LuaApi.lua_absindex(L, tableIndex);
        PushGuarded(L, fn, contextIndex);
        LuaApi.RawSetField(L, tableIndex, name);
    }

    /// <summary>Pushes a full userdata that owns a handle to context; the handle is freed when Lua collects it.</summary>
    public static void PushContext(nint L, object context)
    {
        var slot = (nint*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(nint), 0);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(context));
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.PushFunction(L, &FreeContext);
        LuaApi.RawSetField(L, -2, "__gc");
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>The context object of the running function (its upvalue 1, made by <see cref="PushContext"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Context<T>(nint L) where T : class
        => (T)GCHandle.FromIntPtr(*(nint*)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1))).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FreeContext(nint L)
    {
        var slot = (nint*)LuaApi.lua_touserdata(L, 1);
        if (slot != null && *slot != 0)
        {
            GCHandle.FromIntPtr(*slot).Free();
            *slot = 0;
        }
        return 0;
    }
}
