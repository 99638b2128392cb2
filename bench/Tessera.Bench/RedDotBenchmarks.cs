using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Runtime.Core;
using Tessera.Runtime.UI;

namespace Tessera.Bench;

/// <summary>A red-dot tree of 10,000 nodes (a root, 100 branches of 99 leaves): 1,000 leaf changes, each passed up, then a
/// recompute of the whole tree, against a plain recursive walk over the same shape computing the same values with the same
/// level checks.</summary>
[MemoryDiagnoser]
public class RedDotBenchmarks
{
    private const int Branches = 100, LeavesPerBranch = 99, Changes = 1000;

    private sealed class Plain
    {
        public readonly List<Plain> Children = new();
        public Plain? Parent;
        public bool Value;
        public string Range = "1:99";
    }

    private HeadlessHost host = null!;
    private RedDotManager manager = null!;
    private RedDotTreeNode[] leaves = null!;
    private Plain plainRoot = null!;
    private Plain[] plainLeaves = null!;
    private int level = 5;

    [GlobalSetup]
    public void Setup()
    {
        SingletonResets.ResetAllForTests();
        host = new HeadlessHost();
        RuntimeHost.Attach(host);
        manager = RedDotManager.Singleton;
        manager.LevelSource = () => level;
        manager.RegisterRootNode("Bench", 1, "", 0, -1);
        plainRoot = new Plain();
        var leafList = new List<RedDotTreeNode>();
        var plainList = new List<Plain>();
        int key = 2;
        for (int b = 0; b < Branches; b++)
        {
            int branchKey = key++;
            manager.RegisterNode("Bench", branchKey, 1, b, "1:99", "1:99");
            var branch = manager.GetNodeByObj("Bench", branchKey)!;
            var plainBranch = new Plain { Parent = plainRoot };
            plainRoot.Children.Add(plainBranch);
            for (int l = 0; l < LeavesPerBranch; l++)
            {
                var leaf = new ObjTreeNode(key++, "1:99", "1:99", l, "Bench");
                branch.AddChild(leaf);
                leafList.Add(leaf);
                var plainLeaf = new Plain { Parent = plainBranch };
                plainBranch.Children.Add(plainLeaf);
                plainList.Add(plainLeaf);
            }
        }
        leaves = leafList.ToArray();
        plainLeaves = plainList.ToArray();
        Console.WriteLine($"// red-dot tree of {manager.RedDotRoots["Bench"].Count()} nodes");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public bool RecursiveWalk()
    {
        for (int i = 0; i < Changes; i++)
        {
            var leaf = plainLeaves[(i * 7919) % plainLeaves.Length];
            leaf.Value = (i & 1) == 0 && Satisfied(leaf.Range);
            for (var up = leaf.Parent; up is not null; up = up.Parent)
            {
                up.Value = Compute(up, recurse: false);
            }
        }
        return Compute(plainRoot, recurse: true);
    }

    [Benchmark]
    public bool RedDotTree()
    {
        for (int i = 0; i < Changes; i++)
        {
            leaves[(i * 7919) % leaves.Length].NodeValue = (i & 1) == 0;
        }
        manager.RefreshEntireTree();
        return manager.RedDotRoots["Bench"].NodeValue;
    }

    private bool Compute(Plain node, bool recurse)
    {
        bool value = node.Children.Count == 0 && node.Value;
        foreach (var child in node.Children)
        {
            bool childValue = recurse ? Compute(child, true) : child.Value;
            if (!value && Satisfied(child.Range))
            {
                value = childValue;
            }
        }
        return value && Satisfied(node.Range);
    }

    // The same range test the tree makes: one level read, min:max parts.
    private bool Satisfied(string range)
    {
        int at = level;
        foreach (var part in range.AsSpan().Split(','))
        {
            var text = range.AsSpan(part);
            int colon = text.IndexOf(':');
            if (colon > 0 && int.TryParse(text[..colon], out int min) && int.TryParse(text[(colon + 1)..], out int max) && min <= at && at <= max)
            {
                return true;
            }
        }
        return false;
    }
}
