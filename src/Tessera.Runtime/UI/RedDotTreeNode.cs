using System.Collections;
using Tessera.Lua;
using Tessera.UI;

namespace Tessera.Runtime.UI;

/// <summary>A node of a red-dot tree: a key, children, the level ranges under which it passes its value up and may show,
/// a sort number for the window's cap, and the window whose tree it was registered in.</summary>
/// <remarks>Main thread only. Enumerating a node walks its subtree in pre-order (<see cref="TreeEnum"/>).</remarks>
[LuaExport]
public class RedDotTreeNode : IEnumerable<RedDotTreeNode>
{
    public int key;

    [LuaHide]
    public readonly List<RedDotTreeNode> Childs = new();

    /// <summary>Level range text under which the value passes to the parent.</summary>
    public string passUp;

    /// <summary>Level range text under which the node may be true at all.</summary>
    public string showRange;

    [LuaHide]
    public RedDotTreeNode? parent;

    public int Sort;

    public bool isBindUI;

    public string BelongWinName;

    private bool storedValue;
    private List<bool>? storedValueList;

    [LuaHide]
    public RedDotTreeNode(int key, string passUp, string showRange, int sort, string belongWinName)
    {
        this.key = key;
        this.passUp = passUp;
        this.showRange = showRange;
        Sort = sort;
        BelongWinName = belongWinName;
    }

    public virtual bool NodeValue
    {
        get => storedValue;
        set => storedValue = value;
    }

    [LuaHide]
    public virtual List<bool>? NodeValueList
    {
        get => storedValueList;
        set => storedValueList = value;
    }

    /// <summary>Sets the per-item flags from a Lua array of booleans.</summary>
    public void SetNodeValueList(LuaTable? flags)
    {
        var list = new List<bool>();
        if (flags is not null)
        {
            for (long i = 1; flags[i] is bool flag; i++)
            {
                list.Add(flag);
            }
        }
        NodeValueList = list;
    }

    /// <summary>Recomputes the value from the children and passes it up.</summary>
    public virtual void UpdateDate()
    {
    }

    public virtual void BindingUI(UiObject? obj) => isBindUI = true;

    [LuaHide]
    public virtual void BindingUI(List<UiObject>? list) => isBindUI = true;

    public virtual void BindingUI(UiList? list) => isBindUI = true;

    public virtual void UpdateUI(bool forceHidden)
    {
    }

    public virtual void RemoveBindUI()
    {
    }

    [LuaHide]
    public virtual IEnumerator<RedDotTreeNode> GetEnumerator() => new TreeEnum(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool IsPassUp() => RedDotManager.Singleton.LevelIsSatisfy(passUp, ref passUpParsed);

    public bool isShow() => RedDotManager.Singleton.LevelIsSatisfy(showRange, ref showParsed);

    // The parsed ranges of passUp and showRange, kept with the text they were parsed from.
    private (string? Text, (int Min, int Max)[]? Ranges) passUpParsed, showParsed;

    /// <summary>Adds a child; nothing for null, a child already there, a key a child has, or a node that would close a cycle (logged).</summary>
    public void AddChild(RedDotTreeNode? node)
    {
        if (node is null || Childs.Contains(node) || IsContainKey(node.key))
        {
            return;
        }
        for (var n = this; n is not null; n = n.parent)
        {
            if (n == node)
            {
                Core.Debugger.LogError($"red dot node {node.key} is {(n == this ? "the node itself" : "above node " + key)}: joining it under {key} would make a cycle; refused");
                return;
            }
        }
        node.parent = this;
        Childs.Add(node);
    }

    public bool IsContainKey(int childKey)
    {
        foreach (var child in Childs)
        {
            if (child.key == childKey)
            {
                return true;
            }
        }
        return false;
    }

    // The value a recompute starts from when a child's change reaches this node.
    internal virtual void ClearForRecompute() => storedValue = false;

    /// <summary>OR of the children that pass up, cut by the show range: what a node is worth from below.</summary>
    internal bool ValueFromChildren(bool start)
    {
        bool value = start;
        foreach (var child in Childs)
        {
            if (!value && child.IsPassUp())
            {
                value = child.NodeValue;
            }
        }
        return value;
    }

    /// <summary>Recomputes this node and passes the change up, reading the player's level once for the whole walk.</summary>
    private protected void RecomputeAndPassUp()
    {
        RedDotManager.Singleton.BeginLevelScope();
        try
        {
            RecomputeOnly();
            PropagateUp();
        }
        finally
        {
            RedDotManager.Singleton.EndLevelScope();
        }
    }

    /// <summary>Passes a change up: each ancestor is recomputed once, up to the first node that does not pass up.</summary>
    internal void PropagateUp()
    {
        var node = this;
        while (node.parent is { } up && node.IsPassUp())
        {
            up.ClearForRecompute();
            up.RecomputeOnly();
            node = up;
        }
    }

    /// <summary>The node's own recompute, without passing it on.</summary>
    internal virtual void RecomputeOnly()
    {
    }
}
