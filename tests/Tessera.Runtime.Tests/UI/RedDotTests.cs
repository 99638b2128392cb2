using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.UI;

namespace Tessera.Runtime.Tests.UI;

public sealed class RedDotTests
{
    private static RedDotManager Manager(RuntimeFixture f, int level)
    {
        var m = RedDotManager.Singleton;
        m.LevelSource = () => level;
        return m;
    }

    [Theory]
    [InlineData("-1", 1, true)]
    [InlineData("-1", 999, true)]
    [InlineData("5:5", 5, true)]
    [InlineData("5:5", 4, false)]
    [InlineData("10:1", 5, false)]
    [InlineData("", 5, false)]
    [InlineData("7", 7, false)]
    [InlineData("1:10,20:30", 25, true)]
    [InlineData("1:10,20:30", 15, false)]
    [InlineData("1:10:99", 3, true)]
    public void Level_ranges(string range, int level, bool satisfied)
    {
        using var f = new RuntimeFixture();
        Assert.Equal(satisfied, Manager(f, level).LevelIsSatisfy(range));
    }

    [Fact]
    public void A_range_that_is_not_integers_is_an_error()
    {
        using var f = new RuntimeFixture();
        var ex = Assert.Throws<FormatException>(() => Manager(f, 1).LevelIsSatisfy("1:x"));
        Assert.Contains("1:x", ex.Message);
    }

    // Window "W": root 1; 2 under 1 (passes up only at levels 1..5); 3 under 2 (shows only at levels 1..5).
    private static RedDotManager Tree(RuntimeFixture f, int level, string passUp2 = "1:5", string show3 = "-1")
    {
        var m = Manager(f, level);
        m.RegisterRootNode("W", 1, "", 0, -1);
        m.RegisterNode("W", 2, 1, 0, "-1", passUp2);
        m.RegisterNode("W", 3, 2, 0, show3, "-1");
        return m;
    }

    [Theory]
    [InlineData(3, "1:5", "-1", true, true, true)]   // passes all the way up
    [InlineData(9, "1:5", "-1", true, true, false)]  // 2 turns true but does not pass its value to 1
    [InlineData(3, "1:5", "6:9", false, false, false)] // 3 may not show: false, contributes nothing
    public void A_leaf_passes_its_value_up_as_far_as_the_ranges_let_it(int level, string passUp2, string show3, bool leaf, bool middle, bool root)
    {
        using var f = new RuntimeFixture();
        var m = Tree(f, level, passUp2, show3);
        m.GetNodeByObj("W", 3)!.NodeValue = true;
        Assert.Equal([leaf, middle, root], new[] { 3, 2, 1 }.Select(k => m.GetNodeByObj("W", k)!.NodeValue));
        m.GetNodeByObj("W", 3)!.NodeValue = false;
        Assert.All(new[] { 3, 2, 1 }, k => Assert.False(m.GetNodeByObj("W", k)!.NodeValue));
    }

    [Fact]
    public void Registration_ignores_sibling_keys_and_logs_missing_parents_and_cycles()
    {
        using var f = new RuntimeFixture();
        var m = Tree(f, 1);
        m.RegisterNode("W", 3, 2, 9, "-1", "-1");
        Assert.Single(m.GetNodeByObj("W", 2)!.Childs);
        m.RegisterNode("W", 4, 77, 0, "-1", "-1");
        Assert.Contains(f.Log.Entries, e => e.Message == "parentKey77未找到");
        m.RegisterNodeWithList("W", 5, 78, 0, "-1", "-1");
        Assert.Contains(f.Log.Entries, e => e.Message == "key5未找到");
        Assert.Null(m.GetNodeByObj("W", 4));
        Assert.Contains(f.Log.Entries, e => e.Message == "未找到4");

        // Window "V" joined under node 3 of "W", then "W" joined under "V": refused, the tree stays a tree.
        m.RegisterRootNode("V", 10, "W", 3, -1);
        m.RegisterRootNode("W", 1, "V", 10, -1);
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("cycle"));
        Assert.Null(m.GetNodeByObj("W", 1)!.parent);
        Assert.Equal([1, 2, 3, 10], m.RedDotRoots["W"].Select(n => n.key));
        m.GetNodeByObj("V", 10)!.NodeValue = true;
        Assert.True(m.GetNodeByObj("W", 1)!.NodeValue);
    }

    [Fact]
    public void The_first_of_equal_keys_in_pre_order_wins()
    {
        using var f = new RuntimeFixture();
        var m = Tree(f, 1);
        m.RegisterRootNode("V", 10, "W", 2, -1);
        m.RegisterNode("V", 3, 10, 0, "-1", "-1");
        Assert.Same(m.RedDotRoots["V"].Childs[0], m.GetNodeByObj("V", 3));
        Assert.Equal("W", m.GetNodeByObj("W", 3)!.BelongWinName);
    }

    [Fact]
    public void A_cap_shows_the_true_badges_of_lowest_sort_first()
    {
        using var f = new RuntimeFixture();
        var ui = Core.RuntimeHost.Ui;
        var m = Manager(f, 1);
        m.RegisterRootNode("W", 1, "", 0, 2);
        int[] sorts = [3, 1, 2, 1, 0];
        var badges = new List<UiGraph>();
        for (int i = 0; i < sorts.Length; i++)
        {
            m.RegisterNode("W", 10 + i, 1, sorts[i], "-1", "-1");
            var badge = new UiGraph(ui);
            badges.Add(badge);
            m.GetNodeByObj("W", 10 + i)!.BindingUI(badge);
            Assert.False(badge.Visible);
            if (i < 4)
            {
                m.GetNodeByObj("W", 10 + i)!.NodeValue = true;
            }
        }
        badges[4].Visible = true;
        m.RefreshTreeUI("W");
        Assert.Equal([false, true, false, true, false], badges.Select(b => b.Visible));

        // A badge whose window went is let go, and the others still follow the tree.
        badges[1].Dispose();
        m.GetNodeByObj("W", 13)!.NodeValue = false;
        m.RefreshTreeUI("W");
        Assert.Null(((ObjTreeNode)m.GetNodeByObj("W", 11)!).selfObj);
        Assert.Equal([false, true], new[] { badges[3].Visible, badges[2].Visible });
        m.RefreshTreeUI("Nowhere");
        Assert.Contains(f.Log.Entries, e => e.Message == "Nowhere树未找到");
    }

    [Fact]
    public void List_nodes_show_one_badge_per_item_and_keep_their_value_against_child_changes()
    {
        using var f = new RuntimeFixture();
        var ui = Core.RuntimeHost.Ui;
        var m = Manager(f, 1);
        m.RegisterRootNode("W", 1, "", 0, -1);
        m.RegisterNodeWithList("W", 2, 1, 0, "-1", "-1");
        m.RegisterNode("W", 3, 2, 0, "-1", "-1");
        var items = Enumerable.Range(0, 2).Select(_ =>
        {
            var item = new UiComponent(ui);
            item.AddChild(new UiGraph(ui) { Name = "RedDot" });
            return (UiObject)item;
        }).ToList();
        var list = (ListTreeNode)m.GetNodeByObj("W", 2)!;
        list.BindingUI(items);
        list.NodeValueList = [false, true, true];
        Assert.True(list.NodeValue);
        Assert.True(m.GetNodeByObj("W", 1)!.NodeValue);
        m.RefreshTreeUI("W");
        Assert.Equal([false, true], items.Select(i => ((UiComponent)i).GetChild("RedDot")!.Visible));
        m.GetNodeByObj("W", 3)!.NodeValue = false; // a child's change does not clear the list's own flags
        Assert.True(list.NodeValue);
        list.NodeValueList = [false];
        Assert.False(list.NodeValue);
        m.ResetEntireTree();
        m.RefreshEntireTree();
        Assert.False(m.GetNodeByObj("W", 1)!.NodeValue);
    }

    [Fact]
    public void A_change_deep_in_a_twenty_level_tree_reads_the_level_once_and_reaches_the_root()
    {
        using var f = new RuntimeFixture();
        int reads = 0;
        var m = RedDotManager.Singleton;
        m.LevelSource = () => { reads++; return 3; };
        m.RegisterRootNode("W", 1, "", 0, -1);
        for (int key = 2; key <= 20; key++)
        {
            m.RegisterNode("W", key, key - 1, 0, "1:10", "1:10");
        }
        m.GetNodeByObj("W", 20)!.NodeValue = true;
        Assert.True(m.GetNodeByObj("W", 1)!.NodeValue);
        Assert.Equal(1, reads);
        reads = 0;
        m.RefreshEntireTree();
        Assert.Equal(1, reads);
        Assert.True(m.GetNodeByObj("W", 1)!.NodeValue);
    }

    [Fact]
    public void The_level_comes_from_lua_and_a_missing_or_broken_GetLevel_is_a_lua_error_naming_it()
    {
        using var f = new WindowFixture();
        f.Run("""
            ActorData = { level = 7 }
            function ActorData.GetLevel() return ActorData.level + 0.9 end
            local m = RedDotManager.Singleton
            m:RegisterRootNode("W", 1, "", 0, -1)
            m:RegisterNode("W", 2, 1, 0, "7:7", "-1")
            m:GetNodeByObj("W", 2).NodeValue = true
            Shown = m:GetNodeByObj("W", 1).NodeValue
            """);
        Assert.Equal(true, f.Eval("Shown"));
        Assert.Equal(7, RedDotManager.Singleton.GetActorLevel());
        foreach (var broken in new[] { "ActorData = nil", "ActorData = { GetLevel = function() return 0/0 end }" })
        {
            f.Run(broken);
            var ex = Assert.ThrowsAny<Exception>(() => f.Run("""RedDotManager.Singleton:LevelIsSatisfy("1:2")"""));
            Assert.Contains("ActorData.GetLevel", ex.Message);
        }
    }
}

public sealed class VirtualListRedDotTests
{
    [Fact]
    public void Badges_of_a_virtual_list_follow_the_items_in_view()
    {
        using var f = new RuntimeFixture();
        var ui = Core.RuntimeHost.Ui;
        var m = RedDotManager.Singleton;
        m.LevelSource = () => 1;
        var list = new UiList(ui)
        {
            ItemFactory = () =>
            {
                var item = new UiComponent(ui);
                item.SetSize(100, 20);
                item.AddChild(new UiGraph(ui) { Name = "RedDot" });
                return item;
            },
        };
        list.SetSize(100, 100);
        list.MakeVirtual();
        list.ItemCount = 40;
        m.RegisterRootNode("W", 1, "", 0, -1);
        m.RegisterNodeWithList("W", 2, 1, 0, "-1", "-1");
        var node = (ListTreeNode)m.GetNodeByObj("W", 2)!;
        node.BindingUI(list);
        node.NodeValueList = Enumerable.Range(0, 40).Select(i => i is 1 or 30).ToList();
        UiObject? Badge(int item) => list.ChildOfItem(item) is >= 0 and var child ? ((UiComponent)list.GetChildAt(child)).GetChild("RedDot") : null;

        m.RefreshVirtualListReddot("W", 2);
        Assert.True(Badge(1)!.Visible);
        Assert.False(Badge(2)!.Visible);
        Assert.Null(Badge(30));

        list.ScrollIntoView(30);
        m.RefreshVirtualListReddot("W", 2);
        Assert.True(Badge(30)!.Visible); // an item beyond the first screenful shows its badge once in view
        Assert.False(Badge(29)!.Visible);
    }
}
