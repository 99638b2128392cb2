using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Input;

namespace Tessera.UI.Tests;

public sealed class ListTests
{
    private static (UiFixture Ui, UiList List, List<int> Rendered) VirtualList(int items)
    {
        var ui = new UiFixture();
        var rendered = new List<int>();
        var list = new UiList(ui.Context) { Name = "cards", ItemGap = 10 };
        list.SetSize(300, 200);
        list.ItemFactory = () =>
        {
            var item = new UiComponent(ui.Context) { HitsEmptyArea = true };
            item.SetSize(300, 40);
            item.AddChild(new UiTextField(ui.Context) { Name = "label" });
            return item;
        };
        list.FillItem = (index, obj) =>
        {
            rendered.Add(index);
            ((UiTextField)((UiComponent)obj).GetChild("label")!).Text = $"card {index}";
        };
        list.MakeVirtual();
        ui.Root.AddChild(list);
        list.ItemCount = items;
        return (ui, list, rendered);
    }

    private static string Label(UiList list, int child) => ((UiTextField)((UiComponent)list.GetChildAt(child)).GetChild("label")!).Text;

    [Fact]
    public void VirtualListMakesOnlyTheItemsInViewAndReusesThemWhenScrolled()
    {
        var (ui, list, rendered) = VirtualList(200);
        using var _ = ui;
        // 200 high, 50 a step: items 0..4 are (partly) in view.
        Assert.Equal(5, list.NumChildren);
        Assert.Equal([0, 1, 2, 3, 4], rendered);
        Assert.Equal(200 * 50 - 10, list.ContentLength);

        rendered.Clear();
        list.ScrollPosition = 125; // items 2..6
        Assert.Equal([5, 6], rendered); // 2, 3 and 4 keep their objects
        Assert.Equal(5, list.NumChildren);
        Assert.Equal("card 2", Label(list, 0));
        Assert.Equal(2, list.ItemOfChild(0));
        Assert.Equal(4, list.ChildOfItem(6));
        Assert.Equal(-1, list.ChildOfItem(0));

        list.ScrollPosition = 1_000_000;
        Assert.Equal(list.MaxScroll, list.ScrollPosition);
        Assert.Equal(199, list.ItemOfChild(list.NumChildren - 1));
        // What is drawn is the items in view only: the list cuts its children.
        Assert.NotNull(ui.Stage.HitTest(new Vector2(10, 190)));
        Assert.Null(ui.Stage.HitTest(new Vector2(10, 210)));
    }

    [Fact]
    public void DraggingScrollsTheListWithoutClickingTheItemUnderTheFinger()
    {
        var (ui, list, _) = VirtualList(50);
        using var __ = ui;
        var clicked = new List<int>();
        list.OnItemClick.Add(e => clicked.Add(list.ItemOfChild(list.GetChildIndex((UiObject)e.Data!))));
        ui.Stage.HandleTouch(1, TouchPhase.Began, new Vector2(50, 150));
        ui.Stage.HandleTouch(1, TouchPhase.Moved, new Vector2(50, 100));
        ui.Stage.HandleTouch(1, TouchPhase.Moved, new Vector2(50, 50));
        ui.Stage.HandleTouch(1, TouchPhase.Ended, new Vector2(50, 50));
        Assert.Equal(100, list.ScrollPosition);
        Assert.Empty(clicked);

        ui.Tap(50, 20); // at scroll 100 the top item in view is item 2
        Assert.Equal([2], clicked);
    }

    [Fact]
    public void WheelScrollsAndScrollToViewBringsAnItemIn()
    {
        var (ui, list, _) = VirtualList(100);
        using var __ = ui;
        ui.Stage.HandleWheel(new Vector2(10, 10), -2);
        Assert.Equal(80, list.ScrollPosition);
        list.ScrollIntoView(40);
        Assert.Equal(40 * 50 + 40 - 200, list.ScrollPosition);
        Assert.Equal("card 40", Label(list, list.ChildOfItem(40)));
    }

    [Fact]
    public void ChangingTheCountFillsEveryShownItemAgain()
    {
        var (ui, list, rendered) = VirtualList(3);
        using var __ = ui;
        Assert.Equal(3, list.NumChildren);
        rendered.Clear();
        list.ItemCount = 2;
        Assert.Equal(2, list.NumChildren);
        Assert.Equal([0, 1], rendered);
        list.ItemCount = 0;
        Assert.Equal(0, list.NumChildren);
        Assert.Equal(0, list.MaxScroll);
    }

    [Fact]
    public void PlainListKeepsOneChildPerItemStackedWithGaps()
    {
        using var ui = new UiFixture();
        var list = new UiList(ui.Context) { ItemGap = 4, Layout = UiListLayout.Row };
        list.SetSize(100, 30);
        list.ItemFactory = () => ui.Rect("item", 0, 0, 30, 30, Color32.White);
        ui.Root.AddChild(list);
        list.ItemCount = 5;
        Assert.Equal(5, list.NumChildren);
        Assert.Equal(new[] { 0f, 34, 68, 102, 136 }, list.Children.Select(c => c.X));
        Assert.Equal(166 - 100, list.MaxScroll);
        list.ItemCount = 2;
        Assert.Equal(2, list.NumChildren);
        Assert.Equal(0, list.ScrollPosition);
    }
}
