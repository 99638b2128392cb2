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
