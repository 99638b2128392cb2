using Tessera.Lua.Native;

namespace Tessera.Lua;

/// <summary>
/// Functions read from a table's fields at one moment (raw reads), held together by one registry reference: a holder
/// of many callbacks (a window's life-cycle steps) costs one reference instead of one per function. Later changes to the
/// table do not reach the set. A field that was not a function stays absent.
/// </summary>
public sealed class LuaFunctionSet : LuaReference
{
    private readonly int count;

    internal LuaFunctionSet(LuaHost host, int reference, int count)
        : base(host, reference)
    {
        this.count = count;
    }

    /// <summary>Whether the field at <paramref name="index"/> (its place in the names given) was a function.</summary>
    public bool Has(int index)
    {
        if (!IsAlive || (uint)index >= (uint)count)
        {
            return false;
        }
        nint L = Host.Handle;
        PushOnto(L);
        bool found = LuaApi.lua_rawgeti(L, -1, index + 1) == LuaApi.TFunction;
        LuaApi.lua_pop(L, 2);
        return found;
    }

    /// <summary>Calls the function at <paramref name="index"/>; false, calling nothing, when it is absent or its host has
    /// closed. A Lua error throws <see cref="LuaException"/>.</summary>
    public bool TryInvoke(int index)
    {
        if (!Begin(index, out _, out int handler))
        {
            return false;
        }
        Host.PCallWithHandler(0, 0, handler);
        return true;
    }

    public bool TryInvoke<T1>(int index, T1 a1)
    {
        if (!Begin(index, out nint L, out int handler))
        {
            return false;
        }
        LuaStack.Push(L, a1);
        Host.PCallWithHandler(1, 0, handler);
        return true;
    }

    public bool TryInvoke<T1, T2>(int index, T1 a1, T2 a2)
    {
        if (!Begin(index, out nint L, out int handler))
        {
            return false;
        }
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        Host.PCallWithHandler(2, 0, handler);
        return true;
    }

    // Leaves the traceback handler and the function on the stack, as LuaFunction does, or nothing.
    private bool Begin(int index, out nint L, out int handler)
    {
        L = Host.Handle;
        if (!IsAlive || (uint)index >= (uint)count)
        {
            handler = 0;
            return false;
        }
        handler = Host.PushHandler();
        PushOnto(L);
        if (LuaApi.lua_rawgeti(L, -1, index + 1) != LuaApi.TFunction)
        {
            LuaApi.lua_settop(L, handler - 1);
            return false;
        }
        LuaApi.lua_remove(L, -2); // the holder goes; the function sits right above the handler
        return true;
    }
}
