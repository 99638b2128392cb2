using Tessera.Engine.Content.Data;
using Tessera.UI.Authoring;
using Tessera.UI.Packages;

namespace Tessera.UI.Tests;

[Collection(UiWindowCollection.Name)]
public sealed class WindowDrawingTests : IDisposable
{
    private readonly UiWindowFixture window;

    public WindowDrawingTests(UiWindowFixture window)
    {
        this.window = window;
        window.Clear();
    }

    public void Dispose() => window.Clear();

    private const string Source = """
        <package name="Shot">
          <image name="red" file="red.png"/>
          <image name="panel" file="panel.png" scale9="4,4,4,4"/>
          <component name="Panel" width="600" height="400" batching="true">
            <image name="bg" image="panel" width="600" height="400"/>
            <image name="mark" image="red" x="500" y="20" width="80" height="80"/>
            <graph name="bar" x="40" y="300" width="400" height="40" fill="#00c000"/>
            <text name="title" x="40" y="40" font-size="64" color="#000000" text="ログイン画面"/>
          </component>
        </package>
        """;

    private UiComponent MakePanel()
    {
        if (window.Context.Packages.Find("Shot") is null)
        {
            using var files = new PackageFixture();
            files.WritePng("red.png", 8, 8, 255, 0, 0);
            files.WritePng("panel.png", 16, 16, 230, 230, 230);
            files.WriteSource("shot.xml", Source);
            var built = files.Build(out var errors);
            Assert.Empty(errors);
            window.Context.Packages.Register(built[0].Description, built[0].Atlases);
        }
        return Assert.IsType<UiComponent>(window.Context.Packages.Create("Shot", "Panel"));
    }

    [Fact]
    public void ComponentFromABuiltPackageRendersInTheWindowAboveTheSceneCamera()
    {
        var panel = MakePanel();
        panel.SetPosition(100, 100);
        window.Context.Stage.Root.AddChild(panel);

        var shot = window.Capture();

        // The design (1280x720) is drawn at half size: design point (x, y) is window pixel (x/2, y/2).
        UiTestImages.AssertPixel(shot, 20, 20, new Color32(0, 0, 0, 255), 10);          // scene camera background
        UiTestImages.AssertPixel(shot, 60, 240, new Color32(230, 230, 230, 255), 10);   // nine-sliced panel, design (120, 480)
        UiTestImages.AssertPixel(shot, 320, 80, new Color32(255, 0, 0, 255), 10);       // red mark at design (640, 160)
        UiTestImages.AssertPixel(shot, 120, 210, new Color32(0, 192, 0, 255), 10);      // green bar at design (240, 420)
        UiTestImages.AssertPixel(shot, 360, 260, new Color32(0, 0, 0, 255), 10);        // below the panel's right end

        // The CJK title: real glyph shapes leave dark strokes and light gaps inside the text box.
        int dark = 0, light = 0;
        for (int y = 70; y < 100; y++)
        {
            for (int x = 70; x < 240; x++)
            {
                var p = UiTestImages.Pixel(shot, x, y);
                if (p.R < 80) dark++;
                else if (p.R > 200) light++;
            }
        }
        Assert.True(dark > 300, $"only {dark} dark pixels where the title is");
        Assert.True(light > 300, $"only {light} light pixels where the title is: the glyphs are blocks, not letters");
    }

    [Fact]
    public void AHeldObjectIsDrawnAtItsGraphsPlaceInTheUiOrderAndOnlyWhileTheGraphIsShown()
    {
        var blue = new Color32(0, 0, 255, 255);
        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 160, 0, 255);
        var page = new UiComponent(window.Context);
        page.SetSize(1280, 720);
        var back = new UiGraph(window.Context);
        back.DrawRect(1280, 720, 0, default, green);
        page.AddChild(back);
        // Design (200, 200) to (400, 400): the held object's origin is the graph's centre, window pixel (150, 150).
        var holder = new UiGraph(window.Context);
        holder.SetPosition(200, 200);
        holder.SetSize(200, 200);
        page.AddChild(holder);
        var cover = new UiGraph(window.Context);
        cover.SetPosition(300, 300);
        cover.DrawRect(200, 200, 0, default, red);
        page.AddChild(cover);
        window.Context.Stage.Root.AddChild(page);

        // Made after the stage, so the cameras' own collection would reach it after every UI item.
        var held = window.Host.CreateObject("held effect");
        var sprite = held.AddComponent<Tessera.Engine.Graphics.SpriteRenderer>();
        sprite.Texture = Tessera.Engine.Graphics.Texture2D.CreateSolid("held blue", blue);
        sprite.Size = new System.Numerics.Vector2(100, 100); // window pixels: (100, 100) to (200, 200)
        holder.Hold(held);
        try
        {
            var shot = window.Capture();
            UiTestImages.AssertPixel(shot, 120, 120, blue, 10);  // over the background that comes before it
            UiTestImages.AssertPixel(shot, 180, 180, red, 10);   // under the cover that comes after it
            UiTestImages.AssertPixel(shot, 60, 60, green, 10);

            holder.Visible = false;
            shot = window.Capture();
            UiTestImages.AssertPixel(shot, 120, 120, green, 10); // hidden with its graph

            holder.Visible = true;
            holder.Hold(null);
            shot = window.Capture();
            UiTestImages.AssertPixel(shot, 180, 180, blue, 10);  // released: the cameras draw it again, after the UI
        }
        finally
        {
            window.Host.DestroyNow(held);
        }
    }

    [Fact]
    public void BatchingKeepsAListOfManyItemsToAFewDrawCalls()
    {
        MakePanel();
        var package = window.Context.Packages.Find("Shot")!;
        var panel = new UiComponent(window.Context);
        panel.SetSize(600, 600);
        var list = new UiList(window.Context);
        list.SetSize(600, 600);
        list.ItemFactory = () =>
        {
            var item = new UiComponent(window.Context);
            item.SetSize(600, 30);
            item.AddChild(new UiImage(window.Context) { Sprite = package.GetItem("panel")!.Sprite });
            var bar = new UiGraph(window.Context);
            bar.DrawRect(100, 10, 0, default, new Color32(0, 200, 0, 255));
            bar.SetPosition(200, 10);
            item.AddChild(bar);
            item.AddChild(new UiTextField(window.Context) { Text = "カード", FontSize = 20, X = 400 });
            return item;
        };
        panel.AddChild(list);
        window.Context.Stage.Root.AddChild(panel);
        list.ItemCount = 20;
        window.Context.Stage.Render();
        int unbatched = window.Context.Stage.DrawList.DrawCallCount;
        panel.Batching = true;
        window.Context.Stage.Render();
        int batched = window.Context.Stage.DrawList.DrawCallCount;
        Assert.Equal(60, unbatched); // atlas, solid, glyphs: three texture changes an item
        Assert.Equal(3, batched);
        var shot = window.Capture();
        UiTestImages.AssertPixel(shot, 125, 8, new Color32(0, 200, 0, 255), 10); // the first item's bar is still on top of its panel
    }

    [Fact]
    public void LoaderShowsWhatAnotherCameraFilmsIntoARenderTexture()
    {
        var host = window.Host;
        var target = host.Graphics.CreateRenderTexture(64, 64);
        var filming = host.CreateObject("model camera");
        filming.Transform.LocalPosition = new System.Numerics.Vector3(0, 100, -10);
        var camera = filming.AddComponent<Tessera.Engine.Graphics.Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.TargetTexture = target;
        camera.CullingMask = 1 << 9;
        camera.BackgroundColor = new Color32(0, 0, 255, 255);
        var model = host.CreateObject("model");
        model.Layer = 9;
        model.Transform.LocalPosition = new System.Numerics.Vector3(0, 100, 0);
        var sprite = model.AddComponent<Tessera.Engine.Graphics.SpriteRenderer>();
        sprite.Texture = host.Graphics.WhiteTexture;
        sprite.Size = new System.Numerics.Vector2(1, 1);
        sprite.Color = new Color32(255, 255, 0, 255);
        try
        {
            var loader = window.Context.CreateLoader();
            loader.SetSize(400, 400);
            loader.SetPosition(200, 100);
            loader.FitMode = UiLoaderFit.Stretch;
            loader.Texture = new UI.Rendering.UiTexture("model view", target, 64, 64);
            window.Context.Stage.Root.AddChild(loader);

            var shot = window.Capture();

            // The loader covers window pixels (100..300, 50..250): blue background, yellow quad in the middle half.
            UiTestImages.AssertPixel(shot, 110, 60, new Color32(0, 0, 255, 255), 12);
            UiTestImages.AssertPixel(shot, 200, 150, new Color32(255, 255, 0, 255), 12);
            UiTestImages.AssertPixel(shot, 350, 150, new Color32(0, 0, 0, 255), 12);
        }
        finally
        {
            host.DestroyNow(filming);
            host.DestroyNow(model);
            target.Release();
        }
    }
}
