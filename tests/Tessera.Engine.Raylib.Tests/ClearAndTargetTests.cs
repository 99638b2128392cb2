using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class ClearAndTargetTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private readonly WindowFixture window;

    public ClearAndTargetTests(WindowFixture window)
    {
        this.window = window;
        window.Reset();
    }

    public void Dispose() => window.Reset();

    private Camera AddCamera(string name, Color32 background, float depth)
    {
        var obj = window.Host.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.BackgroundColor = background;
        camera.Depth = depth;
        return camera;
    }

    [Theory]
    [InlineData(CameraClearMode.Color, 0, 0, 255)]
    [InlineData(CameraClearMode.DepthOnly, 255, 0, 0)]
    [InlineData(CameraClearMode.Nothing, 255, 0, 0)]
    public void A_later_camera_in_the_right_half_clears_only_as_its_mode_says(CameraClearMode mode, byte r, byte g, byte b)
    {
        AddCamera("under", Red, depth: 0).CullingMask = 0;
        var over = AddCamera("over", Blue, depth: 1);
        over.ClearMode = mode;
        over.Viewport = new RectangleF(0.5f, 0, 0.5f, 1);
        var marker = window.Host.CreateObject("marker");
        marker.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        marker.AddComponent(new SpriteRenderer { Texture = window.Host.Graphics.WhiteTexture, Size = new Vector2(0.2f, 0.2f), Color = Green });

        var shot = window.Capture();

        Pixels.AssertNear(Red, Pixels.At(shot, 0.25f, 0.5f), "left half: only the first camera");
        Pixels.AssertNear(new Color32(r, g, b, 255), Pixels.At(shot, 0.75f, 0.5f), "right half background");
        Pixels.AssertNear(Green, Pixels.At(shot, 0.75f, 0.15f), "the second camera's object, centred in its viewport");
    }

    // The window is first drawn green all over; then the first camera changes, and nothing green may be left where it no
    // longer clears (the back buffers keep old frames).
    [Theory]
    [InlineData("the whole window, colour", CameraClearMode.Color, false, 1f, "blue", "blue")]
    [InlineData("the left half, colour", CameraClearMode.Color, false, 0.5f, "blue", "black")]
    [InlineData("the whole window, depth only", CameraClearMode.DepthOnly, false, 1f, "black", "black")]
    [InlineData("the whole window, offscreen", CameraClearMode.Color, true, 1f, "blue", "blue")]
    [InlineData("the left half, offscreen", CameraClearMode.Color, true, 0.5f, "blue", "black")]
    public void What_the_first_camera_leaves_uncleared_is_black(string how, CameraClearMode mode, bool offscreen, float width, string left, string right)
    {
        var camera = AddCamera("first", Green, depth: 0);
        window.Capture(3);
        camera.BackgroundColor = Blue;
        camera.ClearMode = mode;
        camera.ForceIntoRenderTexture = offscreen;
        camera.Viewport = new RectangleF(0, 0, width, 1);

        var shot = window.Capture(3);

        Color32 Named(string name) => name == "blue" ? Blue : new Color32(0, 0, 0, 255);
        Pixels.AssertNear(Named(left), Pixels.At(shot, 0.25f, 0.5f), how + ": left");
        Pixels.AssertNear(Named(right), Pixels.At(shot, 0.75f, 0.5f), how + ": right");
    }

    [Fact]
    public void A_pooled_target_used_again_makes_no_new_gpu_target()
    {
        var camera = AddCamera("film", Blue, depth: -1);
        var pool = window.Host.Graphics.TemporaryTextures;
        var device = window.Backend.GraphicsDevice;

        camera.TargetTexture = pool.GetTemporary(96, 64);
        window.Host.StepFrames(1);
        int made = device.RenderTargetsCreated;
        pool.ReleaseTemporary(camera.TargetTexture);
        for (int i = 0; i < 5; i++)
        {
            camera.TargetTexture = pool.GetTemporary(96, 64);
            window.Host.StepFrames(1);
            pool.ReleaseTemporary(camera.TargetTexture);
        }

        Assert.Equal(made, device.RenderTargetsCreated);
        Pixels.AssertNear(Blue, Pixels.At(window.Host.Graphics.ReadPixels(camera.TargetTexture), 0.5f, 0.5f), "the pooled target holds the picture");
        pool.Clear();
    }

    [Fact]
    public void A_screen_capture_is_written_as_a_png_and_as_a_texture()
    {
        AddCamera("main", Red, depth: 0);
        var file = Path.Combine(Path.GetTempPath(), $"tessera-capture-{Guid.NewGuid():N}.png");
        string? written = null;
        Graphics.Texture2D? texture = null;
        window.Host.Graphics.CaptureScreenToPng(file, path => written = path);
        window.Host.Graphics.CaptureScreenToTexture(t => texture = t);
        window.Host.StepFrames(1);
        try
        {
            Assert.Equal(file, written);
            var image = ImageCodec.Load(file);
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (image.Width, image.Height));
            Pixels.AssertNear(Red, Pixels.At(image, 0.5f, 0.5f), "the PNG");
            Assert.NotNull(texture);
            Pixels.AssertNear(Red, Pixels.At(texture.Image, 0.1f, 0.9f), "the texture");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_wider_window_shows_the_design_area_centred_between_black_bars()
    {
        AddCamera("main", Blue, depth: 0);
        Raylib_cs.Raylib.SetWindowSize(WindowFixture.Width + 80, WindowFixture.Height);
        try
        {
            var shot = window.Capture(3);
            Assert.Equal(WindowFixture.Width + 80, shot.Width);
            Pixels.AssertNear(new Color32(0, 0, 0, 255), Pixels.At(shot, 20, 90), "left bar");
            Pixels.AssertNear(new Color32(0, 0, 0, 255), Pixels.At(shot, shot.Width - 20, 90), "right bar");
            Pixels.AssertNear(Blue, Pixels.At(shot, 60, 90), "inside the design area");
            Assert.Equal(WindowFixture.Width + 80, window.Host.Screen.Width);
        }
        finally
        {
            Raylib_cs.Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            window.Host.StepFrames(2);
        }
    }

    [Fact]
    public void A_mesh_the_backend_cannot_draw_is_logged_by_name_and_the_frame_goes_on()
    {
        var log = new Platform.MemoryLogSink();
        window.Host.Log.AddSink(log);
        try
        {
            AddCamera("main", Blue, depth: 0);
            int n = 70_000;
            var positions = new Vector3[n];
            var big = new Mesh("huge terrain", new MeshData(positions, [0, 1, 2]));
            window.Host.CreateObject("terrain").AddComponent(new MeshRenderer { Mesh = big });
            var marker = window.Host.CreateObject("marker");
            marker.AddComponent(new SpriteRenderer { Texture = window.Host.Graphics.WhiteTexture, Size = new Vector2(0.5f, 0.5f), Color = Green });

            var shot = window.Capture(2);

            Assert.True(log.Contains("'huge terrain'", Platform.LogSeverity.Error));
            Assert.Single(log.Entries, e => e.Message.Contains("huge terrain")); // logged once, not every frame
            Pixels.AssertNear(Green, Pixels.At(shot, 0.5f, 0.5f), "the rest of the scene");
        }
        finally
        {
            window.Host.Log.RemoveSink(log);
        }
    }
}
