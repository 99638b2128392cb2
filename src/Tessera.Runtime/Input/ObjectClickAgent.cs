using System.Numerics;
using Tessera.Engine.Input;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Input;

/// <summary>Set on a template object with a collider: a tap on the object (pressed and released on its collider, as the
/// main camera sees it) calls the function "On" + <see cref="agentName"/> + "Click" of the global script table
/// <see cref="luaTableName"/>, without arguments.</summary>
/// <remarks>The function is looked up at the first tap and kept; a global that is not a table or a field that is not a
/// function counts as missing and is looked up again at the next tap. The kept function is dropped when its Lua state
/// closes (a restart), so the next tap finds the new state's.</remarks>
public sealed class ObjectClickAgent : Behaviour, Resources.ICopyableComponent
{
    /// <summary>The middle of the function's name: agent Door calls OnDoorClick.</summary>
    public string agentName = "";

    /// <summary>The global script table that holds the function.</summary>
    public string luaTableName = "";

    /// <summary>The resolved function, kept after the first tap that found it.</summary>
    public LuaFunction? clickAction;

    private bool pressedOnThis;

    /// <summary>The name of the function a tap calls.</summary>
    public string FunctionName => "On" + agentName + "Click";

    protected override void Update()
    {
        var input = Host.Input;
        if (input.GetMouseButtonDown(0))
        {
            pressedOnThis = IsUnder(input.PointerPosition);
        }
        else if (!input.Settings.TouchesFromPointer && input.TryGetTouch(0, out var began) && began.Phase == TouchPhase.Began)
        {
            pressedOnThis = IsUnder(began.Position);
        }
        bool released = input.GetMouseButtonUp(0) || (!input.Settings.TouchesFromPointer && input.TryGetTouch(0, out var ended) && ended.Phase == TouchPhase.Ended);
        if (!released || !pressedOnThis)
        {
            return;
        }
        pressedOnThis = false;
        var at = input.Settings.TouchesFromPointer || !input.TryGetTouch(0, out var lifted) ? input.PointerPosition : lifted.Position;
        if (IsUnder(at))
        {
            OnTap();
        }
    }

    /// <summary>What a tap does: find the function if none is kept, then call it.</summary>
    public void OnTap()
    {
        if (clickAction is { IsAlive: false })
        {
            clickAction = null;
        }
        if (clickAction is null)
        {
            var env = ScriptManager.Singleton.luaenv;
            if (env is null || env.IsDisposed)
            {
                return;
            }
            using var table = env.GetTable(luaTableName);
            clickAction = table?.GetFunction(FunctionName);
            if (clickAction is null)
            {
                return;
            }
        }
        clickAction.Invoke();
    }

    /// <summary>An instance's agent: the same names, no function kept yet.</summary>
    public Component CopyForInstance() => new ObjectClickAgent { agentName = agentName, luaTableName = luaTableName, Enabled = Enabled };

    protected override void OnDestroy()
    {
        clickAction?.Dispose();
        clickAction = null;
    }

    // The front-most object under the point: the nearest box on the main camera's ray, or the front-most 2D collider.
    private bool IsUnder(Vector2 screen)
    {
        var camera = Host.Graphics.MainCamera;
        if (camera is null)
        {
            return false;
        }
        if (GetComponent<BoxCollider>() is not null)
        {
            return Host.Colliders.Raycast(camera.ScreenPointToRay(screen), float.PositiveInfinity, out var hit) && hit.Collider.SceneObject == SceneObject;
        }
        if (GetComponent<Collider2D>() is not null)
        {
            var world = camera.ScreenToWorldPoint(new Vector3(screen, 0));
            return Host.Colliders.OverlapPoint(new Vector2(world.X, world.Y))?.SceneObject == SceneObject;
        }
        return false;
    }
}
