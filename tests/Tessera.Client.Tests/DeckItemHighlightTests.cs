using Tessera.Engine.Headless;
using Tessera.Engine.Input;
using Tessera.Runtime.Core;
using Tessera.UI;

namespace Tessera.Client.Tests;

[Collection(RuntimeHostCollection.Name)]
public sealed class DeckItemHighlightTests
{
    [Fact]
    public void A_finger_moving_over_card_items_lights_the_one_under_it()
    {
        using var host = new HeadlessHost();
        RuntimeHost.Attach(host);
        var items = new List<UiButton>();
        foreach (var (name, y) in new[] { ("CardItem", 0f), ("CardItem", 100f), ("Header", 200f) })
        {
            var item = new UiButton(RuntimeHost.Ui) { Name = name };
            item.SetSize(300, 80);
            item.SetPosition(0, y);
            RuntimeHost.Ui.Stage.Root.AddChild(item);
            items.Add(item);
        }
        host.CreateObject("Launch").AddComponent<DeckItemHighlight>();
        var script = new SyntheticInput();
        host.Input.AddSource(script);
        script.At(2).Pointer(10, 10).Press().At(3).Pointer(20, 20).At(4).Pointer(20, 130).At(5).Pointer(20, 230).At(6).Release();

        host.StepFrames(3);
        Assert.Equal([true, false, false], items.Select(i => i.Selected));
        host.StepFrames(2);
        Assert.Equal([false, true, false], items.Select(i => i.Selected)); // the header has no keyword: nothing changes
        host.StepFrames(1);
    }
}
