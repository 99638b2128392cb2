namespace Tessera.Lua;

/// <summary>A Lua value held from C# by registry reference; Dispose releases it at once, a lost one at the host's next Tick.</summary>
public abstract class LuaReference : IDisposable
{
    private int reference;

    private protected LuaReference(LuaHost host, int reference)
    {
        Host = host;
        this.reference = reference;
    }

    ~LuaReference()
    {
        if (reference > 0)
        {
            Host.QueueRelease(reference);
        }
    }

    public LuaHost Host { get; }

    /// <summary>False once released, or once its host is closed.</summary>
    public bool IsAlive => reference > 0 && !Host.IsDisposed;

    /// <summary>Pushes the value on the host's main stack; answers the stack top from before, for restoring it.</summary>
    public int PushValue()
    {
        nint L = Host.Handle;
        int top = Native.LuaApi.lua_gettop(L);
        PushOnto(L);
        return top;
    }

    internal void PushOnto(nint L)
    {
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        Host.PushReference(L, reference);
    }

    public void Dispose()
    {
        if (reference > 0)
        {
            Host.ReleaseReference(reference);
            reference = 0;
        }
        GC.SuppressFinalize(this);
    }
}
