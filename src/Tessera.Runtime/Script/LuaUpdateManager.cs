using Tessera.Engine.Scene;
using Tessera.Lua;

namespace Tessera.Runtime.Script;

/// <summary>Forwards the engine's three frame points to the Lua functions the scripts handed over with <see cref="InitLua"/>.</summary>
/// <remarks>
/// A Lua error in a callback goes to the frame loop (which logs it); the callbacks stay and run again next frame. The
/// same error raised again in the following frames is counted, not logged again (<see cref="ScriptErrorThrottle"/>).
/// The component holds its callbacks by reference and releases them when replaced or destroyed; after the late update
/// it gives the script environment its maintenance tick.
/// </remarks>
[LuaExport]
public sealed class LuaUpdateManager : Behaviour
{
    private static LuaUpdateManager? instance;

    private LuaFunction? luaUpdate;
    private LuaFunction? luaFixedUpdate;
    private LuaFunction? luaLateUpdate;

    [LuaHide]
    public LuaUpdateManager()
    {
        instance = this;
    }

    /// <summary>The instance recorded when the component was created, or null.</summary>
    public static LuaUpdateManager? Singleton => instance;

    /// <summary>Stores the three callbacks, replacing (and releasing) all stored before; any may be nil.</summary>
    public void InitLua(LuaFunction? luaUpdate, LuaFunction? luaFixedUpdate, LuaFunction? luaLateUpdate)
    {
        Release();
        this.luaUpdate = luaUpdate;
        this.luaFixedUpdate = luaFixedUpdate;
        this.luaLateUpdate = luaLateUpdate;
    }

    /// <summary>True while any of the three callbacks is set.</summary>
    [LuaHide]
    public bool HasCallbacks => luaUpdate is not null || luaFixedUpdate is not null || luaLateUpdate is not null;

    protected override void Update() => Call(luaUpdate, "Update");

    protected override void FixedUpdate() => Call(luaFixedUpdate, "FixedUpdate");

    // After the scripts' own late update, the binding's maintenance: references C# dropped without releasing them
    // go back to Lua, and the collector takes a step.
    protected override void LateUpdate()
    {
        Call(luaLateUpdate, "LateUpdate");
        ScriptManager.Singleton.Errors.Report(Host.Time.UnscaledTime);
        ScriptManager.Singleton.Tick();
    }

    protected override void OnDestroy()
    {
        Release();
        if (instance == this)
        {
            instance = null;
        }
    }

    // A callback of a Lua environment that has since been shut down does nothing. An error goes on to the frame loop
    // the first time; the same error again in the following frames is only counted.
    private void Call(LuaFunction? callback, string name)
    {
        if (callback is { IsAlive: true })
        {
            callback.Host.NameNextCall(name);
            try
            {
                callback.Invoke();
            }
            catch (LuaException ex) when (ScriptManager.Singleton.Errors.IsRepeat(ex, Host.Time.UnscaledTime))
            {
            }
        }
    }

    private void Release()
    {
        luaUpdate?.Dispose();
        luaFixedUpdate?.Dispose();
        luaLateUpdate?.Dispose();
        luaUpdate = luaFixedUpdate = luaLateUpdate = null;
    }
}
