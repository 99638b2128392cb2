using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.UI;

namespace Tessera.Runtime.UI;

/// <summary>A red-dot node with one badge (the child "RedDot") per item of a list: a list component (possibly virtual)
/// or a plain list of objects.</summary>
[LuaExport]
public sealed class ListTreeNode : RedDotTreeNode
{
    public UiList? mList;

    [LuaHide]
    public List<UiObject> gList = new();

    private List<bool> nodeValueList = new();
    private bool nodeValue;

    [LuaHide]
    public ListTreeNode(int key, string passUp, string showRange, int sort, string belongWinName)
        : base(key, passUp, showRange, sort, belongWinName)
    {
    }

    /// <summary>The node's value; assigning it sets the base's stored flag only (the list's value stays).</summary>
    public override bool NodeValue
    {
        get => nodeValue;
        set => base.NodeValue = value;
    }

    [LuaHide]
    public override List<bool>? NodeValueList
    {
        get => nodeValueList;
        set
        {
            nodeValueList = value ?? new List<bool>();
            nodeValue = false;
            UpdateDate();
        }
    }

    public override void UpdateDate() => RecomputeAndPassUp();

    // A change from a child ORs into the current value: only a new value list clears it.
    internal override void ClearForRecompute() => base.NodeValue = false;

    internal override void RecomputeOnly()
    {
        nodeValue = ValueFromChildren(nodeValue);
        foreach (var flag in nodeValueList)
        {
            nodeValue |= flag;
        }
        if (nodeValue && !isShow())
        {
            nodeValue = false;
        }
    }

    [LuaHide]
    public override void BindingUI(List<UiObject>? list)
    {
        if (list is null)
        {
            Debugger.LogError("list为空");
            return;
        }
        isBindUI = true;
        gList = list;
    }

    public override void BindingUI(UiList? list)
    {
        if (list is null)
        {
            Debugger.LogError("list为空");
            return;
        }
        isBindUI = true;
        mList = list;
    }

    public override void UpdateUI(bool forceHidden)
    {
        if (mList is { IsDisposed: true })
        {
            mList = null;
        }
        gList.RemoveAll(o => o.IsDisposed);
        if (mList is null && gList.Count == 0)
        {
            return;
        }
        for (int i = 0; i < nodeValueList.Count; i++)
        {
            if (BadgeOf(i) is { } badge)
            {
                badge.Visible = !forceHidden && nodeValueList[i];
            }
        }
    }

    private UiObject? BadgeOf(int index)
    {
        if (mList is { } list)
        {
            if (index < 0)
            {
                return null;
            }
            int child = list.IsVirtual ? list.ChildOfItem(index) : index;
            if (child < 0 || child >= list.NumChildren)
            {
                return null;
            }
            return (list.GetChildAt(child) as UiComponent)?.GetChild("RedDot");
        }
        return index < gList.Count ? (gList[index] as UiComponent)?.GetChild("RedDot") : null;
    }

    public override void RemoveBindUI()
    {
        mList = null;
        gList = new List<UiObject>();
    }
}
