/*
 * Checks components and settings that change what a camera shows: MirrorCamera, CatchCameraTexture
 * and clearing to a sky material. The tests build small orthographic scenes, capture the window
 * and compare single pixels. The mirror and sky tests capture before and after the change, so the
 * first picture proves the starting state. SkyMaterial belongs to the shared graphics system, so
 * Dispose clears it as well as resetting the window.
 */
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Runtime.Scene;

namespace Tessera.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class CameraComponentDrawingTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Grey = new(40, 40, 40, 255);
    private readonly WindowFixture window;

    public CameraComponentDrawingTests(WindowFixture window)
    {
        this.window = window;
        window.Reset();
    }

    public void Dispose()
    {
        window.Reset();
        window.Host.Graphics.SkyMaterial = null;
    }

    private Camera AddCamera(string name, Color32 background)
    {
        var obj = window.Host.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.BackgroundColor = background;
        return camera;
    }

    private void AddSquare(float x, Color32 color)
    {
        var square = window.Host.CreateObject("square");
        square.Transform.LocalPosition = new Vector3(x, 0, 0);
        square.AddComponent(new SpriteRenderer { Texture = window.Host.Graphics.WhiteTexture, Size = new Vector2(0.4f, 0.4f), Color = color });
    }

    [Fact]
    public void The_mirror_swaps_left_and_right()
    {
        var camera = AddCamera("camera", Grey);
        // The view is 2 * 16 / 9 = 3.56 units wide, so x = -1 lands at 0.5 - 1 / 3.56 = 0.22. The
        // square reaches 0.06 to either side, which covers the sample at 0.25.
        AddSquare(-1, Red);
        AddSquare(1, Blue);
        var plain = window.Capture();
        camera.SceneObject.AddComponent<MirrorCamera>();

        var mirrored = window.Capture(2);

        Pixels.AssertNear(Red, Pixels.At(plain, 0.25f, 0.5f), "plain left");
        Pixels.AssertNear(Blue, Pixels.At(plain, 0.75f, 0.5f), "plain right");
        Pixels.AssertNear(Blue, Pixels.At(mirrored, 0.25f, 0.5f), "mirrored left");
        Pixels.AssertNear(Red, Pixels.At(mirrored, 0.75f, 0.5f), "mirrored right");
    }

    [Fact]
    public void A_frozen_background_at_strength_2_is_667_by_375_and_holds_the_stage_camera_picture()
    {
        AddCamera("camera", Grey);
        var stage = AddCamera("stage", Blue);
        // Disabled, so that its blue background does not reach the window by itself; the catcher
        // is what brings its picture there.
        stage.Enabled = false;
        var background = window.Host.CreateObject("background");
        background.Transform.LocalPosition = new Vector3(0, 0, 1);
        background.AddComponent(new MeshRenderer { Mesh = Mesh.CreateQuad(), Material = new Material("frozen", BuiltinShader.UnlitTextured) });
        var catcher = background.AddComponent(new CatchCameraTexture { stageCamera = stage, strength = 2 });

        var shot = window.Capture(2);

        // The nullable rt is read after the capture, when the catcher has had its chance to fill
        // it.
        var picture = window.Host.Graphics.ReadPixels(catcher.rt!);
        // 375 rows are more than the window's 180, so the size does not come from halving the
        // window at strength 2.
        Assert.Equal((667, 375), (picture.Width, picture.Height));
        Pixels.AssertNear(Blue, Pixels.At(picture, 0.5f, 0.5f), "the filmed picture");
        Pixels.AssertNear(Blue, Pixels.At(shot, 0.5f, 0.5f), "shown on the background");
        Pixels.AssertNear(Grey, Pixels.At(shot, 0.05f, 0.5f), "around the background");
        catcher.Enabled = false;
    }

    [Fact]
    public void A_camera_clearing_to_the_sky_draws_the_sky_material_and_its_background_without_one()
    {
        var camera = AddCamera("camera", Grey);
        camera.ClearMode = CameraClearMode.Skybox;
        AddSquare(0, Red);
        // Captured while SkyMaterial is still null, to show that the camera falls back to
        // BackgroundColor.
        var without = window.Capture();
        window.Host.Graphics.SkyMaterial = new Material("sky", BuiltinShader.UnlitColor) { Color = new Color32(30, 90, 160, 255) };

        var with = window.Capture();

        Pixels.AssertNear(Grey, Pixels.At(without, 0.1f, 0.1f), "no sky: the background");
        Pixels.AssertNear(new Color32(30, 90, 160, 255), Pixels.At(with, 0.1f, 0.1f), "the sky");
        Pixels.AssertNear(Red, Pixels.At(with, 0.5f, 0.5f), "objects over the sky");
    }
}
