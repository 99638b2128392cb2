using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Raylib;
using Tessera.Engine.Timing;
using Tessera.Skeleton.UI;
using Tessera.UI;

namespace Tessera.Skeleton.Tests;

/// <summary>Skeletons drawn in a real window (under Xvfb in CI), checked pixel by pixel with a tolerance.</summary>
public sealed class DrawingTests : IClassFixture<DrawingTests.Window>
{
    private const string Atlas = "page solid.png 8 8\nregion red 0 0 4 4\nregion green 4 0 4 4";

    // A bone 50 units right of the root with a 40 x 40 red square on it; a green strip meshed over two bones.
    private const string Json = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 50 }, { "name": "tip", "parent": "root", "x": 0, "y": -60 } ],
          "slots": [ { "name": "square", "bone": "arm", "attachment": "square" }, { "name": "strip", "bone": "root", "attachment": "strip" } ],
          "skins": { "default": {
            "square": { "square": { "region": "red", "width": 40, "height": 40 } },
            "strip": { "strip": { "type": "mesh", "region": "green", "uvs": [0, 0, 1, 0, 1, 1, 0, 1], "triangles": [0, 1, 2, 2, 3, 0],
              "weights": [
                [ { "bone": "root", "x": -10, "y": -50, "weight": 1 } ], [ { "bone": "root", "x": 10, "y": -50, "weight": 1 } ],
                [ { "bone": "tip", "x": 10, "y": -20, "weight": 1 } ], [ { "bone": "tip", "x": -10, "y": -20, "weight": 1 } ]
              ] } }
          } }
        }
        """;

    private static readonly Color32 Grey = new(40, 40, 40, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private readonly Window window;

    public DrawingTests(Window window)
    {
        this.window = window;
    }

    private SkeletonPlayer Fighter()
    {
        foreach (var root in window.Host.Scenes.AllRoots().ToArray())
        {
            window.Host.DestroyNow(root);
        }
        var cameraObject = window.Host.CreateObject("camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.BackgroundColor = Grey;
        var data = SkeletonJson.Read("drawn.json", Json, SkeletonAtlas.Parse("drawn.atlas.txt", Atlas));
        var obj = window.Host.CreateObject("fighter");
        obj.Transform.LocalScale = new Vector3(0.01f); // 100 skeleton units a world unit
        var player = obj.AddComponent<SkeletonPlayer>();
        player.Initialize(data, [Page()]);
        return player;
    }

    // Left half red, right half green.
    private static Texture2D Page()
    {
        var rgba = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                int i = (y * 8 + x) * 4;
                rgba[i] = (byte)(x < 4 ? 255 : 0);
                rgba[i + 1] = (byte)(x < 4 ? 0 : 255);
                rgba[i + 3] = 255;
            }
        }
        return new Texture2D("solid", new ImageData(8, 8, rgba)) { Filter = TextureFilter.Point };
    }

    // World x to the share of the screen's width: the view is 2 units high at 16:9.
    private static float U(float worldX) => 0.5f + worldX / (2 * 16f / 9f);

    private static float V(float worldY) => 0.5f - worldY / 2;

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, -0.5f)]
    public void A_region_is_drawn_at_its_bone_and_a_flip_mirrors_it(bool flip, float x)
    {
        var player = Fighter();
        player.Skeleton.FlipX = flip;

        var shot = window.Capture();

        Assert.Equal(Red, Near(At(shot, U(x), V(0)), Red));
        Assert.Equal(Grey, Near(At(shot, U(-x), V(0)), Grey));
        Assert.Equal(Grey, Near(At(shot, U(x + 0.3f), V(0)), Grey));
    }

    [Fact]
    public void A_mesh_follows_the_bones_its_vertices_are_weighted_to()
    {
        var player = Fighter();
        var shot = window.Capture();
        Assert.Equal(Green, Near(At(shot, U(0), V(-0.7f)), Green)); // the strip hangs from -0.5 to -0.8 under the root
        Assert.Equal(Grey, Near(At(shot, U(0.5f), V(-0.7f)), Grey));

        player.Enabled = false; // posed by hand from here: no frame puts the bones back to their setup
        player.Skeleton.FindBone("tip")!.X = 50; // the lower edge follows the tip to the right; the upper edge stays
        player.Skeleton.UpdateWorldTransform();
        player.MeshRenderer!.Refresh(player.Skeleton);
        shot = window.Capture();

        Assert.Equal(Green, Near(At(shot, U(0.45f), V(-0.78f)), Green));
        Assert.Equal(Green, Near(At(shot, U(0.02f), V(-0.52f)), Green));
        Assert.Equal(Grey, Near(At(shot, U(-0.05f), V(-0.78f)), Grey));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ui_skeleton_is_clipped_by_a_parent_that_clips_its_children(bool clip)
    {
        foreach (var root in window.Host.Scenes.AllRoots().ToArray())
        {
            window.Host.DestroyNow(root);
        }
        var ui = new UiContext(window.Host);
        ui.SetDesignResolution(320, 180); // one UI unit a window pixel
        try
        {
            var cameraObject = window.Host.CreateObject("scene camera");
            var camera = cameraObject.AddComponent<Camera>();
            camera.BackgroundColor = Grey;
            camera.CullingMask = ~(1 << ui.UiLayer);
            // A 60 x 60 box at (100, 50); the skeleton's origin on its left edge at mid height, one skeleton unit a window
            // pixel. The red square (skeleton x 30 to 70) runs 10 past the box's right edge; the green strip hangs below it.
            var box = new UiComponent(ui) { ClipChildren = clip };
            box.SetPosition(100, 50);
            box.SetSize(60, 60);
            var skeleton = new UiSkeleton(ui) { PixelsPerUnit = 1 };
            skeleton.SetPosition(0, 30);
            skeleton.Initialize(SkeletonJson.Read("drawn.json", Json, SkeletonAtlas.Parse("drawn.atlas.txt", Atlas)), [Page()]);
            box.AddChild(skeleton);
            ui.Stage.Root.AddChild(box);

            var shot = window.Capture();

            Assert.Equal(Red, Near(Pixel(shot, 150, 80), Red));          // square inside the box
            var outside = clip ? Grey : Red;
            Assert.Equal(outside, Near(Pixel(shot, 166, 80), outside));  // square past the box's edge
            var strip = clip ? Grey : Green;
            Assert.Equal(strip, Near(Pixel(shot, 100, 145), strip));     // the strip, below the box
            Assert.Equal(Grey, Near(Pixel(shot, 175, 80), Grey));        // past the square's own end
        }
        finally
        {
            ui.Dispose();
        }
    }

    private static Color32 Pixel(ImageData image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], 255);
    }

    private static Color32 At(ImageData image, float u, float v)
    {
        int x = Math.Clamp((int)(u * image.Width), 0, image.Width - 1), y = Math.Clamp((int)(v * image.Height), 0, image.Height - 1);
        int i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], 255);
    }

    // The expected colour when the pixel is within driver rounding of it, else the pixel itself (so a failure shows it).
    private static Color32 Near(Color32 actual, Color32 expected) =>
        Math.Abs(actual.R - expected.R) <= 12 && Math.Abs(actual.G - expected.G) <= 12 && Math.Abs(actual.B - expected.B) <= 12 ? expected : actual;

    /// <summary>One window for the class (the backend allows one a process), on a manual clock.</summary>
    public sealed class Window : IDisposable
    {
        public Window()
        {
            Host = new GameHost(new RaylibBackend(), new ManualClock(), new HostSettings
            {
                WindowTitle = "Tessera skeleton tests",
                WindowWidth = 320,
                WindowHeight = 180,
                Resizable = false,
            });
            Host.StepFrames(1);
        }

        public GameHost Host { get; }

        public ImageData Capture()
        {
            ImageData? shot = null;
            Host.Graphics.CaptureScreen(image => shot = image);
            Host.StepFrames(1);
            return shot ?? throw new InvalidOperationException("the backend did not capture the screen");
        }

        public void Dispose() => Host.Dispose();
    }
}
