using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Graphics;

public sealed class CameraPassTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private Camera AddCamera(string name, float depth = 0, int mask = -1)
    {
        var obj = host.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        return camera;
    }

    private SpriteRenderer AddSprite(string name, int layer = 0, float z = 0, int order = 0, Material? material = null)
    {
        var obj = host.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.LocalPosition = new Vector3(0, 0, z);
        var sprite = obj.AddComponent(new SpriteRenderer { Texture = host.Graphics.WhiteTexture, SortingOrder = order, Material = material });
        return sprite;
    }

    private PassRecord Pass(string camera) => host.HeadlessBackend.LastFrame.Passes.Single(p => p.Camera == camera);

    [Fact]
    public void Cameras_draw_by_depth_and_equal_depths_in_the_order_they_were_enabled()
    {
        AddCamera("late", depth: 5);
        AddCamera("first-of-equals", depth: 1);
        AddCamera("early", depth: -3);
        AddCamera("second-of-equals", depth: 1);
        host.StepFrames(1);

        Assert.Equal(["early", "first-of-equals", "second-of-equals", "late"], host.HeadlessBackend.LastFrame.Passes.Select(p => p.Camera));

        host.Graphics.FindCamera("late")!.Depth = -10;
        host.StepFrames(1);
        Assert.Equal("late", host.HeadlessBackend.LastFrame.Passes[0].Camera);

        // Re-enabling moves a camera behind the others of its depth.
        var first = host.Graphics.FindCamera("first-of-equals")!;
        first.Enabled = false;
        first.Enabled = true;
        host.StepFrames(1);
        Assert.Equal(["late", "early", "second-of-equals", "first-of-equals"], host.HeadlessBackend.LastFrame.Passes.Select(p => p.Camera));
    }

    [Theory]
    [InlineData(-1, new[] { "on0", "on3", "on31" })]
    [InlineData(1 << 0, new[] { "on0" })]
    [InlineData((1 << 3) | (1 << 31), new[] { "on3", "on31" })]
    [InlineData(0, new string[0])]
    public void The_culling_mask_picks_objects_by_layer(int mask, string[] expected)
    {
        AddCamera("camera", mask: mask);
        AddSprite("on0", layer: 0);
        AddSprite("on3", layer: 3);
        AddSprite("on31", layer: 31);
        host.StepFrames(1);

        Assert.Equal(expected, Pass("camera").Items.Select(i => i.Object).Order());
    }

    [Fact]
    public void Two_cameras_with_different_masks_see_different_objects_in_the_same_frame()
    {
        AddCamera("world", mask: 1 << 0);
        AddCamera("models", depth: -1, mask: 1 << 8).TargetTexture = new RenderTexture(32, 32, name: "film");
        AddSprite("crate", layer: 0);
        AddSprite("hero", layer: 8);
        host.StepFrames(1);

        Assert.Equal(["crate"], Pass("world").Items.Select(i => i.Object));
        Assert.Equal(["hero"], Pass("models").Items.Select(i => i.Object));
        Assert.Equal("film", Pass("models").Target);
        Assert.Null(Pass("world").Target);
    }

    [Fact]
    public void Disabled_renderers_inactive_objects_and_disabled_cameras_draw_nothing()
    {
        var camera = AddCamera("camera");
        AddSprite("shown");
        AddSprite("disabled").Enabled = false;
        var parent = host.CreateObject("hidden parent");
        AddSprite("child").SceneObject.SetParent(parent);
        parent.SetActive(false);
        host.StepFrames(1);
        Assert.Equal(["shown"], Pass("camera").Items.Select(i => i.Object));

        parent.SetActive(true);
        camera.Enabled = false;
        host.StepFrames(1);
        Assert.Empty(host.HeadlessBackend.LastFrame.Passes);

        camera.Enabled = true;
        host.StepFrames(1);
        Assert.Equal(["hidden parent/child", "shown"], Pass("camera").Items.Select(i => i.Object).Order());
    }

    [Fact]
    public void Opaque_items_come_first_then_transparent_ones_by_sorting_order_and_back_to_front()
    {
        AddCamera("camera");
        var opaque = new Material("solid", BuiltinShader.Lit);
        AddSprite("near-order0", z: 1, order: 0);
        AddSprite("far-order0", z: 9, order: 0);
        AddSprite("solid", z: 5, material: opaque);
        AddSprite("nearest-order-1", z: -5, order: -1);
        AddSprite("far-order2", z: 20, order: 2);
        host.StepFrames(1);

        Assert.Equal(["solid", "nearest-order-1", "far-order0", "near-order0", "far-order2"], Pass("camera").Items.Select(i => i.Object));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_large_mixed_pass_follows_the_order_rules_exactly(int seed)
    {
        // Ties on purpose: few layers, depths (both zeros among them) and sorting orders, so the collection order
        // decides often; a seed-1 scene whose items are already in order is one of the cases.
        host.Graphics.SortingLayers.AddBehind("Default", "Background");
        host.Graphics.SortingLayers.Add("Effects");
        string[] layers = ["Background", "Default", "Effects"];
        AddCamera("camera");
        var opaque = new Material("solid", BuiltinShader.Lit);
        var random = new Random(seed);
        var expected = new List<(string Name, bool Transparent, int Layer, int Order, float Distance, int Sequence)>();
        float[] depths = [-3, -0f, 0f, 2.5f, 7];
        for (int i = 0; i < 300; i++)
        {
            bool transparent = seed == 1 || random.Next(3) > 0;
            int layer = seed == 1 ? 1 : random.Next(layers.Length);
            int order = seed == 1 ? 0 : random.Next(-2, 3);
            float z = seed == 1 ? 0 : depths[random.Next(depths.Length)];
            AddSprite($"s{i}", z: z, order: order, material: transparent ? null : opaque).SortingLayerName = layers[layer];
            expected.Add(($"s{i}", transparent, layer, order, z + 10, i));
        }
        host.StepFrames(1);

        var rule = expected.OrderBy(e => e.Transparent).ThenBy(e => e.Transparent ? e.Layer : 0).ThenBy(e => e.Transparent ? e.Order : 0)
            .ThenByDescending(e => e.Transparent ? e.Distance : 0).ThenBy(e => e.Sequence).Select(e => e.Name);
        Assert.Equal(rule, Pass("camera").Items.Select(i => i.Object));
    }

    [Fact]
    public void Sorting_layers_come_before_sorting_orders_and_an_unknown_layer_is_Default_with_a_warning()
    {
        var log = new Tessera.Engine.Platform.MemoryLogSink();
        host.Log.AddSink(log);
        host.Graphics.SortingLayers.Add("Effects");
        host.Graphics.SortingLayers.AddBehind("Default", "Background");
        AddCamera("camera");
        AddSprite("effect", order: -100).SortingLayerName = "Effects";
        AddSprite("default", order: 0);
        AddSprite("background", order: 100).SortingLayerName = "Background";
        var stray = AddSprite("stray", order: 1);
        stray.SortingLayerName = "Foreground";
        host.StepFrames(1);

        Assert.Equal(["background", "default", "stray", "effect"], Pass("camera").Items.Select(i => i.Object));
        Assert.Equal("Default", stray.SortingLayerName);
        Assert.Contains(log.Entries, e => e.Severity == Tessera.Engine.Platform.LogSeverity.Warning && e.Message.Contains("no sorting layer 'Foreground'"));
        Assert.Equal(["Background", "Default", "Effects"], host.Graphics.SortingLayers.Names);
    }

    [Fact]
    public void A_layer_added_between_frames_sorts_renderers_drawn_before_it_by_the_new_places()
    {
        host.Graphics.SortingLayers.Add("Effects");
        AddCamera("camera");
        AddSprite("effect", order: -100).SortingLayerName = "Effects";
        AddSprite("default", order: 0);
        host.StepFrames(1);
        Assert.Equal(["default", "effect"], Pass("camera").Items.Select(i => i.Object));

        // "Effects" moves from place 1 to 2 and "Default" from 0 to 1: places kept from the first frame would tie the
        // new layer's sprite with "default" and let its sorting order put it in front.
        host.Graphics.SortingLayers.AddBehind("Default", "Background");
        AddSprite("background", order: 100).SortingLayerName = "Background";
        host.StepFrames(1);
        Assert.Equal(["background", "default", "effect"], Pass("camera").Items.Select(i => i.Object));
    }

    [Fact]
    public void Removing_renderers_keeps_the_others_and_their_collection_order()
    {
        AddCamera("camera");
        var sprites = Enumerable.Range(0, 5).Select(i => AddSprite($"s{i}")).ToArray();
        sprites[1].Enabled = false;
        host.Destroy(sprites[3].SceneObject);
        host.StepFrames(2);

        Assert.Equal(["s0", "s2", "s4"], Pass("camera").Items.Select(i => i.Object).Order());
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1000, 1000, 0, 219, 1000, 562)]
    [InlineData(2000, 720, 360, 0, 1280, 720)]
    public void The_design_resolution_fits_the_window_with_bars(int w, int h, int x, int y, int cw, int ch) =>
        Assert.Equal(new Rectangle(x, y, cw, ch), GraphicsSystem.Letterbox(w, h, 1280, 720));

    [Fact]
    public void Camera_viewports_are_laid_in_the_letterboxed_area_or_the_whole_target_texture()
    {
        host.HeadlessBackend.ScreenSize = new Size(1000, 1000);
        var left = AddCamera("left");
        left.Viewport = new RectangleF(0, 0, 0.5f, 1);
        var film = AddCamera("film");
        film.TargetTexture = new RenderTexture(200, 100);
        film.Viewport = new RectangleF(0.5f, 0.5f, 0.5f, 0.5f);
        host.StepFrames(1);

        Assert.Equal(new Rectangle(0, 219, 500, 562), Pass("left").Viewport);
        Assert.Equal(new Rectangle(100, 50, 100, 50), Pass("film").Viewport);
    }

    [Fact]
    public void A_renderer_that_throws_is_logged_and_the_rest_still_draw()
    {
        var log = new Platform.MemoryLogSink();
        host.Log.AddSink(log);
        AddCamera("camera");
        AddSprite("fine");
        host.CreateObject("broken").AddComponent<ThrowingRenderer>();
        host.StepFrames(1);

        Assert.Equal(["fine"], Pass("camera").Items.Select(i => i.Object));
        Assert.True(log.Contains("collect failed"));
    }

    [Fact]
    public void Headless_targets_and_the_screen_hold_what_the_passes_cleared()
    {
        var film = new RenderTexture(8, 8);
        var filming = AddCamera("film", depth: -1);
        filming.TargetTexture = film;
        filming.BackgroundColor = new Color32(10, 200, 30, 255);
        var main = AddCamera("main");
        main.BackgroundColor = new Color32(200, 0, 0, 255);
        main.Viewport = new RectangleF(0, 0, 0.5f, 1);
        ImageData? screen = null;
        host.Graphics.CaptureScreen(image => screen = image);
        host.StepFrames(1);

        Assert.Equal(new byte[] { 10, 200, 30, 255 }, host.Graphics.ReadPixels(film).Rgba[..4]);
        Assert.NotNull(screen);
        Assert.Equal(new byte[] { 200, 0, 0, 255 }, screen.Rgba[..4]);
        Assert.Equal(0, screen.Rgba[(screen.Width - 1) * 4]); // right half: no camera
    }

    [Fact]
    public void Perspective_and_orthographic_cameras_put_world_points_where_expected()
    {
        var camera = AddCamera("camera");
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        var p = camera.WorldToScreenPoint(new Vector3(0, 5, 0), 1280, 720);
        Assert.Equal(640, p.X, 1);
        Assert.Equal(0, p.Y, 1);
        Assert.Equal(10, p.Z, 3);

        camera.Orthographic = false;
        camera.FieldOfView = 90;
        var q = camera.WorldToScreenPoint(new Vector3(10, 0, 0), 720, 720);
        Assert.Equal(720, q.X, 1); // 45 degrees to the right is the edge
        Assert.Equal(360, q.Y, 1);
    }

    private sealed class ThrowingRenderer : Renderer
    {
        protected internal override void Collect(DrawCollector collector) => throw new InvalidOperationException("collect failed");
    }
}
