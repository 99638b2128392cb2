using Tessera.Engine.Scene;
using Tessera.Lua;

namespace Tessera.Runtime.Core;

/// <summary>The boot object's component: the running instance and the high-quality switch that the windows and the
/// models in the UI read.</summary>
[LuaExport]
public sealed class Launch : Behaviour
{
    private static Launch? instance;

    /// <summary>The running instance, recorded when the component is made; null before the boot.</summary>
    public static Launch? Singleton => instance;

    /// <summary>High-quality rendering (the blurred backdrop, full-size model textures); false at creation, set from Lua.</summary>
    public bool isHighQuality;

    [LuaHide]
    public Launch()
    {
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Whether the running instance has high quality on (false without one).</summary>
    internal static bool HighQuality => instance is { IsDestroyed: false, isHighQuality: true };
}
