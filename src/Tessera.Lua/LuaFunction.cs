using Tessera.Lua.Native;

namespace Tessera.Lua;

/// <summary>A Lua function held by registry reference. Calls run in protected mode; a Lua error throws <see cref="LuaException"/>.</summary>
/// <remarks>The typed calls push numbers, booleans and strings without boxing.</remarks>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaHost host, int reference)
        : base(host, reference)
    {
    }

    /// <summary>Calls with any values; answers every result.</summary>
    public object?[] Call(params object?[] args)
    {
        nint L = Host.Handle;
        int top = LuaApi.lua_gettop(L);
        PushOnto(L);
        foreach (var arg in args)
        {
            LuaHost.Push(L, arg);
        }
        return Finish(L, top, args.Length);
    }

    public void Invoke()
    {
        nint L = Begin();
        Host.PCall(0, 0);
        _ = L;
    }

    public void Invoke<T1>(T1 a1)
    {
        nint L = Begin();
        LuaStack.Push(L, a1);
        Host.PCall(1, 0);
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        nint L = Begin();
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        Host.PCall(2, 0);
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin();
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        Host.PCall(3, 0);
    }

    public TResult? Evaluate<TResult>()
    {
        nint L = Begin();
        Host.PCall(0, 1);
        return End<TResult>(L);
    }

    public TResult? Evaluate<T1, TResult>(T1 a1)
    {
        nint L = Begin();
        LuaStack.Push(L, a1);
        Host.PCall(1, 1);
        return End<TResult>(L);
    }

    public TResult? Evaluate<T1, T2, TResult>(T1 a1, T2 a2)
    {
        nint L = Begin();
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        Host.PCall(2, 1);
        return End<TResult>(L);
    }

    public TResult? Evaluate<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin();
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        Host.PCall(3, 1);
        return End<TResult>(L);
    }

    private nint Begin()
    {
        nint L = Host.Handle;
        PushOnto(L);
        return L;
    }

    private static TResult? End<TResult>(nint L)
    {
        LuaStack.TryRead(L, -1, out TResult? result);
        LuaApi.lua_pop(L, 1);
        return result;
    }

    private object?[] Finish(nint L, int top, int nargs)
    {
        Host.PCall(nargs, LuaApi.MultRet);
        int count = LuaApi.lua_gettop(L) - top;
        var results = count == 0 ? Array.Empty<object?>() : new object?[count];
        for (int i = 0; i < count; i++)
        {
            results[i] = LuaHost.ToObject(L, top + 1 + i);
        }
        LuaApi.lua_settop(L, top);
        return results;
    }
}
