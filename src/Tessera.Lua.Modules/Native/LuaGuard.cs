using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Native;

namespace Tessera.Lua.Modules.Native;

/// <summary>Pushes the modules' managed Lua functions, and turns their failures into Lua errors.</summary>
/// <remarks>
/// A Lua error unwinds with a long jump, which must never cross a managed frame. So a managed function never raises:
/// it pushes the message and returns <see cref="LuaCall.Error"/>, and the Lua host's native trampoline raises it once
/// the managed frame is gone. The trampoline holds the target as upvalue 1; a module's context object is upvalue 2.
/// </remarks>
internal static unsafe class LuaGuard
{
    /// <summary>Where a guarded function finds its context object.</summary>
    public static readonly int ContextUpvalue = LuaApi.UpvalueIndex(2);

    /// <summary>Reports a failure from a managed Lua function; use as its return value.</summary>
    public static int Fail(nint L, Exception e)
    {
        LuaApi.PushString(L, e is LuaError ? e.Message : $"{e.GetType().Name}: {e.Message}");
        return LuaCall.Error;
    }

    /// <summary>Pushes a Lua function over fn; when contextIndex is not 0, that value becomes its context.</summary>
    public static void PushGuarded(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int contextIndex = 0)
    {
        if (contextIndex != 0)
        {
            LuaApi.lua_pushvalue(L, contextIndex);
            LuaCall.PushFunction(L, (delegate* unmanaged<nint, int>)fn, 1);
        }
        else
        {
            LuaCall.PushFunction(L, (delegate* unmanaged<nint, int>)fn, 0);
        }
    }

    /// <summary>Sets t[name] to a guarded function, t being the table at tableIndex.</summary>
    public static void SetFunction(nint L, int tableIndex, string name, delegate* unmanaged[Cdecl]<nint, int> fn, int contextIndex = 0)
    {
        tableIndex = LuaApi.lua_absindex(L, tableIndex);
        contextIndex = contextIndex == 0 ? 0 : LuaApi.lua_absindex(L, contextIndex);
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

    /// <summary>The context object of the running guarded function (made by <see cref="PushContext"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Context<T>(nint L) where T : class
        => (T)GCHandle.FromIntPtr(*(nint*)LuaApi.lua_touserdata(L, ContextUpvalue)).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FreeContext(nint L)
    {
        var slot = (nint*)LuaApi.lua_touserdata(L, 1);
        if (slot != null && *slot != 0)
        {
            var handle = GCHandle.FromIntPtr(*slot);
            (handle.Target as IDisposable)?.Dispose();
            handle.Free();
            *slot = 0;
        }
        return 0;
    }
}
