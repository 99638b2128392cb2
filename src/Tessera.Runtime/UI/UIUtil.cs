using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.UI;

/// <summary>Keeps one renderer drawn exactly one sorting step below another, frame after frame (an engine-drawn object
/// kept just behind a UI element).</summary>
[LuaExport]
public sealed class UIUtil : Behaviour
{
    private static UIUtil? instance;

    /// <summary>The renderer kept below.</summary>
    public Renderer? order_m_1;

    /// <summary>The renderer it follows.</summary>
    public Renderer? order_m_2;

    [LuaHide]
    public UIUtil()
    {
    }

    /// <summary>The instance recorded when the component was made; assigning does nothing.</summary>
    public static UIUtil? Singleton
    {
        get => instance;
        set { }
    }

    protected override void Awake() => instance = this;

    public void SetSynchroOrder(Renderer? t1, Renderer? t2)
    {
        order_m_1 = t1;
        order_m_2 = t2;
    }

    public void ClearSynchroOrder()
    {
        order_m_1 = null;
        order_m_2 = null;
    }

    protected override void Update()
    {
        if (order_m_1 is not { IsDestroyed: false } t1 || order_m_2 is not { IsDestroyed: false } t2)
        {
            return;
        }
        if (t2.SortingOrder != t1.SortingOrder + 1)
        {
            t1.SortingOrder = t2.SortingOrder - 1;
            Debugger.LogError("order_m_1.sortingOrder = " + t1.SortingOrder);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
