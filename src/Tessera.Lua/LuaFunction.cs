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
        int handler = Begin(out _);
        Host.PCallWithHandler(0, 0, handler);
    }

    public void Invoke<T1>(T1 a1)
    {
        int handler = Begin(out nint L);
        LuaStack.Push(L, a1);
        Host.PCallWithHandler(1, 0, handler);
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        int handler = Begin(out nint L);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        Host.PCallWithHandler(2, 0, handler);
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int handler = Begin(out nint L);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        Host.PCallWithHandler(3, 0, handler);
    }

    public TResult? Evaluate<TResult>()
    {
        int handler = Begin(out nint L);
        Host.PCallWithHandler(0, 1, handler);
        return End<TResult>(L);
    }

    public TResult? Evaluate<T1, TResult>(T1 a1)
    {
        int handler = Begin(out nint L);
        LuaStack.Push(L, a1);
        Host.PCallWithHandler(1, 1, handler);
        return End<TResult>(L);
    }

    public TResult? Evaluate<T1, T2, TResult>(T1 a1, T2 a2)
    {
        int handler = Begin(out nint L);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        Host.PCallWithHandler(2, 1, handler);
        return End<TResult>(L);
    }

    public TResult? Evaluate<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        int handler = Begin(out nint L);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        Host.PCallWithHandler(3, 1, handler);
        return End<TResult>(L);
    }

    /// <summary>
    /// Starts a call with typed arguments: pushes the traceback handler and the function and answers the handler's
    /// slot; push the arguments next (on <paramref name="L"/>), then call <see cref="EndCall(int, int)"/>.
    /// </summary>
    public int BeginCall(out nint L) => Begin(out L);

    /// <summary>Calls with the <paramref name="nargs"/> arguments pushed since <see cref="BeginCall"/>; results are dropped.</summary>
    public void EndCall(int handler, int nargs) => Host.PCallWithHandler(nargs, 0, handler);

    /// <summary>As <see cref="EndCall(int, int)"/>, answering the first result as <typeparamref name="TResult"/> (default when it is not one).</summary>
    public TResult? EndCall<TResult>(int handler, int nargs)
    {
        Host.PCallWithHandler(nargs, 1, handler);
        return End<TResult>(Host.Handle);
    }

    private bool outlivedReported;

    /// <summary>
    /// For a callback called after its Lua state was closed (a restart): logs once, naming the callback type and where
    /// the function was passed in, so the caller can do nothing instead of failing.
    /// </summary>
    public void ReportOutlived(string callbackType, string where)
    {
        if (outlivedReported)
        {
            return;
        }
        outlivedReported = true;
        Host.LogError($"A Lua callback ({callbackType}, passed to {where}) was called after its Lua state was closed; it did nothing.");
    }

    // The traceback handler goes below the function, so nothing needs moving before or after the call.
    private int Begin(out nint L)
    {
        L = Host.Handle;
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        int handler = Host.PushHandler();
        PushOnto(L);
        return handler;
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
