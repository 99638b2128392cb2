using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.UI;

namespace Tessera.Runtime.UI;

/// <summary>A red-dot node shown by one badge object.</summary>
[LuaExport]
public sealed class ObjTreeNode : RedDotTreeNode
{
    public UiObject? selfObj;

    private bool nodeValue;

    [LuaHide]
    public ObjTreeNode(int key, string passUp, string showRange, int sort, string belongWinName)
        : base(key, passUp, showRange, sort, belongWinName)
    {
    }

    /// <summary>Setting it recomputes the node from its children and passes the result up.</summary>
    public override bool NodeValue
    {
        get => nodeValue;
        set
        {
            nodeValue = value;
            UpdateDate();
        }
    }

    public override void UpdateDate() => RecomputeAndPassUp();

    internal override void RecomputeOnly()
    {
        nodeValue = ValueFromChildren(nodeValue);
        if (nodeValue && !isShow())
        {
            nodeValue = false;
        }
    }

    internal override void ClearForRecompute() => nodeValue = false;

    /// <summary>Binds the badge and hides it until the next refresh.</summary>
    public override void BindingUI(UiObject? obj)
    {
        if (obj is null)
        {
            Debugger.LogError("obj为空");
            return;
        }
        isBindUI = true;
        selfObj = obj;
        obj.Visible = false;
    }

    public override void UpdateUI(bool forceHidden)
    {
        if (selfObj is { IsDisposed: true })
        {
            selfObj = null; // the window that showed it is gone
        }
        if (selfObj is not null)
        {
            selfObj.Visible = !forceHidden && nodeValue;
        }
    }

    public override void RemoveBindUI() => selfObj = null;
}
