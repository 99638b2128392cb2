using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.UI;

/// <summary>The red-dot trees, one per window, fed by the scripts: leaves get values, values pass up under level
/// ranges, bound badges show under a per-window cap that prefers low sort numbers.</summary>
/// <remarks>
/// Main thread only. A level range is "-1" (every level) or ranges "min:max" joined by ','. The player's level comes
/// from the Lua function ActorData.GetLevel, once per change (a change and all it passes up read one level). A change
/// recomputes each ancestor once. Trees outlive restarts; their bindings are the scripts' to drop.
/// </remarks>
[LuaExport]
public sealed class RedDotManager : SingletonTemplate<RedDotManager>
{
    [LuaHide]
    public readonly Dictionary<string, RedDotTreeNode> RedDotRoots = new(StringComparer.Ordinal);

    [LuaHide]
    public readonly Dictionary<string, int> RedDotMax = new(StringComparer.Ordinal);

    public string nodeTreeName = "";

    private readonly Dictionary<string, (int Min, int Max)[]> parsedRanges = new(StringComparer.Ordinal);
    private readonly List<RedDotTreeNode> shown = new();
    private int levelScopes;
    private int? scopedLevel;

    [LuaHide]
    public RedDotManager()
    {
    }

    /// <summary>Reads the player's level from Lua; a test or a game without scripts may replace it.</summary>
    [LuaHide]
    public Func<int>? LevelSource { get; set; }

    public void RegisterRootNode(string winName, int key, string parentWinName, int parentKey, int maxDot)
    {
        if (!RedDotRoots.TryGetValue(winName, out var root))
        {
            root = new ObjTreeNode(key, "-1", "-1", 0, "");
            RedDotRoots[winName] = root;
            RedDotMax[winName] = maxDot;
        }
        if (parentKey <= 0)
        {
            nodeTreeName = winName;
            return;
        }
        var parent = Find(parentWinName, parentKey);
        if (parent is null)
        {
            Debugger.LogError("Parentkey" + parentKey + "未找到");
            return;
        }
        parent.AddChild(root);
    }

    public void RegisterNode(string winName, int key, int parentKey, int sort, string showRange, string passUpRange)
    {
        if (Find(winName, parentKey) is not { } parent)
        {
            Debugger.LogError("parentKey" + parentKey + "未找到");
            return;
        }
        parent.AddChild(new ObjTreeNode(key, passUpRange, showRange, sort, winName));
    }

    public void RegisterNodeWithList(string winName, int key, int parentKey, int sort, string showRange, string passUpRange)
    {
        if (Find(winName, parentKey) is not { } parent)
        {
            Debugger.LogError("key" + key + "未找到");
            return;
        }
        parent.AddChild(new ListTreeNode(key, passUpRange, showRange, sort, winName));
    }

    public RedDotTreeNode? GetNodeByObj(string winName, int key)
    {
        var node = Find(winName, key);
        if (node is null)
        {
            Debugger.LogError("未找到" + key);
        }
        return node;
    }

    private RedDotTreeNode? Find(string winName, int key)
    {
        if (!RedDotRoots.TryGetValue(winName, out var root))
        {
            return null;
        }
        foreach (var node in root)
        {
            if (node.key == key)
            {
                return node;
            }
        }
        return null;
    }

    /// <summary>Shows or hides the window's bound badges; with a cap, the true ones of lowest sort show first.</summary>
    public void RefreshTreeUI(string winName)
    {
        if (!RedDotRoots.TryGetValue(winName, out var root))
        {
            Debugger.LogError(winName + "树未找到");
            return;
        }
        int cap = RedDotMax.GetValueOrDefault(winName, -1);
        shown.Clear();
        foreach (var node in root)
        {
            if (node.key == root.key || !node.isBindUI || node.BelongWinName != winName)
            {
                continue;
            }
            if (cap == -1 || !node.NodeValue)
            {
                node.UpdateUI(false);
            }
            else
            {
                shown.Add(node);
            }
        }
        if (shown.Count == 0)
        {
            return;
        }
        shown.Sort(static (a, b) => a.Sort.CompareTo(b.Sort));
        for (int i = 0; i < shown.Count; i++)
        {
            shown[i].UpdateUI(i >= cap);
        }
        shown.Clear();
    }

    /// <summary>Recomputes every node of the top tree.</summary>
    /// <remarks>Children before parents, each node once: the values that recomputing every node in pre-order and passing
    /// each result up would leave, without recomputing an ancestor once for every node below it.</remarks>
    public void RefreshEntireTree()
    {
        if (!RedDotRoots.TryGetValue(nodeTreeName, out var root))
        {
            return;
        }
        BeginLevelScope();
        try
        {
            PostOrder(root);
            foreach (var node in walk)
            {
                // A node that a child passes its value to was last recomputed from that child's change, which clears it first.
                foreach (var child in node.Childs)
                {
                    if (child.IsPassUp())
                    {
                        node.ClearForRecompute();
                        break;
                    }
                }
                node.RecomputeOnly();
            }
        }
        finally
        {
            walk.Clear();
            EndLevelScope();
        }
    }

    private readonly List<RedDotTreeNode> walk = new();
    private readonly Stack<(RedDotTreeNode Node, int Next)> walkStack = new();
    private readonly HashSet<RedDotTreeNode> walkSeen = new(ReferenceEqualityComparer.Instance);

    // Fills walk with the subtree, children before their parent; a node joined twice is taken once.
    private void PostOrder(RedDotTreeNode root)
    {
        walk.Clear();
        walkSeen.Clear();
        walkStack.Clear();
        walkSeen.Add(root);
        walkStack.Push((root, 0));
        while (walkStack.Count > 0)
        {
            var (node, next) = walkStack.Pop();
            if (next < node.Childs.Count)
            {
                walkStack.Push((node, next + 1));
                var child = node.Childs[next];
                if (walkSeen.Add(child))
                {
                    walkStack.Push((child, 0));
                }
                continue;
            }
            walk.Add(node);
        }
        walkSeen.Clear();
    }

    /// <summary>Assigns false to every node of the top tree (list nodes keep their value).</summary>
    public void ResetEntireTree()
    {
        if (!RedDotRoots.TryGetValue(nodeTreeName, out var root))
        {
            return;
        }
        BeginLevelScope();
        try
        {
            foreach (var node in root)
            {
                node.NodeValue = false;
            }
        }
        finally
        {
            EndLevelScope();
        }
    }

    public void RefreshVirtualListReddot(string winName, int key)
    {
        if (Find(winName, key) is ListTreeNode { mList.IsVirtual: true } node)
        {
            node.UpdateUI(false);
        }
    }

    /// <summary>The player's level: ActorData.GetLevel() truncated toward zero.</summary>
    /// <exception cref="InvalidOperationException">ActorData.GetLevel is missing or does not answer a finite number.</exception>
    public int GetActorLevel()
    {
        if (levelScopes > 0 && scopedLevel is int level)
        {
            return level;
        }
        int fetched = FetchLevel();
        if (levelScopes > 0)
        {
            scopedLevel = fetched;
        }
        return fetched;
    }

    private int FetchLevel()
    {
        if (LevelSource is { } source)
        {
            return source();
        }
        using var actorData = ScriptManager.Singleton.GetTable("ActorData");
        using var getLevel = actorData?.GetFunction("GetLevel")
            ?? throw new InvalidOperationException("red dots need the player's level, but the Lua function ActorData.GetLevel does not exist");
        var result = getLevel.Call();
        double value = result.Length > 0 ? result[0] switch { long l => l, double d => d, _ => double.NaN } : double.NaN;
        if (!double.IsFinite(value) || Math.Abs(value) > int.MaxValue)
        {
            throw new InvalidOperationException($"ActorData.GetLevel answered {(result.Length > 0 ? result[0] ?? "nil" : "nothing")}, not a finite level");
        }
        return (int)Math.Truncate(value);
    }

    /// <summary>Whether the player's level is in the range text ("-1": always).</summary>
    /// <exception cref="FormatException">A range's min or max is not an integer.</exception>
    public bool LevelIsSatisfy(string? str)
    {
        (string?, (int, int)[]?) none = default;
        return LevelIsSatisfy(str, ref none);
    }

    // As LevelIsSatisfy, with the parsed ranges kept by the caller (a node) for as long as its text stays the same.
    internal bool LevelIsSatisfy(string? str, ref (string? Text, (int Min, int Max)[]? Ranges) parsed)
    {
        if (str == "-1")
        {
            return true;
        }
        if (string.IsNullOrEmpty(str))
        {
            return false;
        }
        if (!ReferenceEquals(parsed.Text, str) || parsed.Ranges is null)
        {
            parsed = (str, Parse(str));
        }
        var ranges = parsed.Ranges;
        if (ranges.Length == 0)
        {
            return false;
        }
        int level = GetActorLevel();
        foreach (var (min, max) in ranges)
        {
            if (min <= level && level <= max)
            {
                return true;
            }
        }
        return false;
    }

    private (int Min, int Max)[] Parse(string text)
    {
        if (parsedRanges.TryGetValue(text, out var ranges))
        {
            return ranges;
        }
        var list = new List<(int, int)>();
        foreach (var part in text.Split(','))
        {
            var pieces = part.Split(':');
            if (pieces.Length < 2)
            {
                continue; // a part without a colon never matches
            }
            if (!int.TryParse(pieces[0], out int min) || !int.TryParse(pieces[1], out int max))
            {
                throw new FormatException($"red dot level range \"{text}\": \"{part}\" is not min:max in integers");
            }
            list.Add((min, max));
        }
        ranges = list.ToArray();
        parsedRanges[text] = ranges;
        return ranges;
    }

    internal void BeginLevelScope() => levelScopes++;

    internal void EndLevelScope()
    {
        if (--levelScopes == 0)
        {
            scopedLevel = null;
        }
    }
}
