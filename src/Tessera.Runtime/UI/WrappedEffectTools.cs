using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.UI;

namespace Tessera.Runtime.UI;

/// <summary>Sits on an effect shown in a UI graph holder and destroys the effect when it has played out or when it is
/// switched off, as its two switches say.</summary>
/// <remarks>Main thread only. While <see cref="IgnoreDisableIsDestroy"/> is set (the window manager switching off the
/// windows below one), switching off destroys nothing.</remarks>
[LuaExport]
public sealed class WrappedEffectTools : Behaviour
{
    /// <summary>Shared by all instances: while set, switching an effect off does not destroy it.</summary>
    public static bool IgnoreDisableIsDestroy;

    /// <summary>The graph holder that shows the effect; disposed with this component.</summary>
    public UiGraph? effectWrapper;

    private List<ParticleSystem> mParticleSystems = new();
    private bool mDisableIsDestroy;
    private bool mPlayOverIsDestroy;

    [LuaHide]
    public WrappedEffectTools()
    {
    }

    public bool DisableIsDestroy
    {
        set => mDisableIsDestroy = value;
    }

    public bool PlayOverIsDestroy
    {
        set => mPlayOverIsDestroy = value;
    }

    protected override void Start() => mParticleSystems = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);

    protected override void Update()
    {
        if (!mPlayOverIsDestroy || SceneObject.IsDestroyRequested)
        {
            return;
        }
        foreach (var system in mParticleSystems)
        {
            if (!system.IsDestroyed && system.IsAlive)
            {
                return;
            }
        }
        Host.Destroy(SceneObject);
    }

    protected override void OnDisable()
    {
        if (mDisableIsDestroy && !IgnoreDisableIsDestroy && !SceneObject.IsDestroyRequested && !SceneObject.IsDestroyed)
        {
            Host.Destroy(SceneObject);
        }
    }

    protected override void OnDestroy() => effectWrapper?.Dispose();
}
