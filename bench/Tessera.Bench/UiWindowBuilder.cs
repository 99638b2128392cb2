using Tessera.Engine.Content.Data;
using Tessera.Engine.Headless;
using Tessera.UI;
using Tessera.UI.Rendering;

namespace Tessera.Bench;

/// <summary>The benchmark window: 450 texts, images and graphs over a panel, and a virtual list of 200 items, on a batching window.</summary>
internal static class UiWindowBuilder
{
    public static (HeadlessHost Host, UiContext Context, UiWindow Window, UiList List) Build()
    {
        var host = new HeadlessHost();
        var context = new UiContext(host);
        var atlas = new UiTexture("atlas", new ImageData(64, 64, Enumerable.Repeat((byte)200, 64 * 64 * 4).ToArray()));
        var icon = new UiSprite("icon", atlas, 0, 0, 32, 32);
        var panel = new UiSprite("panel", atlas, 32, 0, 32, 32, new UiBorders(8, 8, 8, 8));
        var window = new UiWindow(context) { Batching = true };
        window.SetSize(1280, 720);
        window.AddChild(new UiImage(context) { Sprite = panel, Width = 1280, Height = 720 });
        for (int i = 0; i < 150; i++)
        {
            float x = 20 + i % 15 * 42, y = 20 + i / 15 * 60;
            window.AddChild(new UiImage(context) { Sprite = icon, X = x, Y = y });
            window.AddChild(new UiTextField(context) { Text = $"項目{i}", FontSize = 16, X = x, Y = y + 34, Color = Color32.White });
            var graph = new UiGraph(context) { X = x + 36, Y = y };
            graph.DrawRect(16, 16, 1, Color32.Black, new Color32(200, 80, 80, 255));
            window.AddChild(graph);
        }
        var list = new UiList(context) { X = 660, Y = 20, ItemGap = 4 };
        list.SetSize(600, 680);
        list.ItemFactory = () =>
        {
            var item = new UiComponent(context);
            item.SetSize(600, 40);
            item.AddChild(new UiImage(context) { Sprite = panel, Width = 600, Height = 40 });
            item.AddChild(new UiImage(context) { Sprite = icon, X = 4, Y = 4 });
            item.AddChild(new UiTextField(context) { Name = "label", X = 44, Y = 8, FontSize = 20 });
            return item;
        };
        list.FillItem = (index, obj) => ((UiTextField)((UiComponent)obj).GetChild("label")!).Text = $"カード {index}";
        list.MakeVirtual();
        window.AddChild(list);
        list.ItemCount = 200;
        context.Stage.Root.AddChild(window);
        host.StepFrames(2);
        return (host, context, window, list);
    }

    public static int CountObjects(UiObject obj) => 1 + (obj is UiComponent c ? c.Children.Sum(CountObjects) : 0);
}
