using System.Collections;

namespace Tessera.Runtime.UI;

/// <summary>A subtree of red-dot nodes in pre-order (a node, then each child's subtree in child order), starting with its
/// root; the order is fixed when the enumeration is made or reset.</summary>
public sealed class TreeEnum : IEnumerator<RedDotTreeNode>
{
    private readonly RedDotTreeNode root;
    private readonly List<RedDotTreeNode> order = new();
    private int position = -1;

    public TreeEnum(RedDotTreeNode root)
    {
        this.root = root;
        Capture();
    }

    public RedDotTreeNode Current => order[position];

    object IEnumerator.Current => Current;

    public bool MoveNext() => ++position < order.Count;

    public void Reset()
    {
        Capture();
        position = -1;
    }

    public void Dispose()
    {
    }

    // Iterative, so a deep tree cannot overflow the stack; a node met twice (a join seen twice) is walked once.
    private void Capture()
    {
        order.Clear();
        var seen = new HashSet<RedDotTreeNode>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<RedDotTreeNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!seen.Add(node))
            {
                continue;
            }
            order.Add(node);
            for (int i = node.Childs.Count - 1; i >= 0; i--)
            {
                stack.Push(node.Childs[i]);
            }
        }
    }
}
