/*
 * Checks the basics of drawing through a camera: where world units land on screen, which way the
 * axes point, layer culling, and filming into a texture that another camera shows. AddCamera and
 * AddQuad fill the scene, window.Capture draws it, and Pixels compares colours at positions given
 * as fractions from the top left. At orthographic size 1 the view is 2 units high and 2 * 16 / 9 =
 * 3.56 wide, which the expected positions build on.
 */
using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class CameraDrawingTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Grey = new(40, 40, 40, 255);
    private readonly WindowFixture window;

    public CameraDrawingTests(WindowFixture window)
    {
        this.window = window;
        window.Reset();
    }

    public void Dispose() => window.Reset();

    /// <summary>
    /// A mask of -1 has every bit set, so the camera sees all layers unless a test narrows it.
    /// Cameras with a lower depth draw first.
    /// </summary>
    private Camera AddCamera(string name, Color32 background, bool orthographic = true, int mask = -1, float depth = 0)
    {
        var obj = window.Host.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 1;
        camera.BackgroundColor = background;
        camera.CullingMask = mask;
        camera.Depth = depth;
        return camera;
    }

    private SceneObject AddQuad(string name, Color32 color, Vector3 position, float size = 1f, int layer = 0, Texture? texture = null)
    {
        var obj = window.Host.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.LocalPosition = position;
        var sprite = obj.AddComponent<SpriteRenderer>();
        // Without a texture the quad is white times color, a plain square of that colour.
        sprite.Texture = texture ?? window.Host.Graphics.WhiteTexture;
        sprite.Size = new Vector2(size, size);
        sprite.Color = color;
        return obj;
    }

    [Fact]
    public void A_red_quad_covers_the_centre_and_leaves_the_background_around_it()
    {
        AddCamera("main", Grey);
        AddQuad("red", Red, Vector3.Zero);

        var shot = window.Capture();

        Assert.Equal(WindowFixture.Width, shot.Width);
        Pixels.AssertNear(Red, Pixels.At(shot, 0.5f, 0.5f), "centre");
        Pixels.AssertNear(Grey, Pixels.At(shot, 0.05f, 0.05f), "corner");
        // The quad is 1 unit of a 2-unit-high view: half the height, centred.
        Pixels.AssertNear(Red, Pixels.At(shot, 0.5f, 0.27f), "just inside the top edge");
        Pixels.AssertNear(Grey, Pixels.At(shot, 0.5f, 0.22f), "just outside the top edge");
    }

    [Fact]
    public void World_axes_point_right_and_up_on_screen()
    {
        AddCamera("main", Grey);
        // 1.2 / 3.56 puts this quad's centre at 0.84 across. The next one, 0.6 up in a view 2
        // high, lands at 0.5 - 0.3 = 0.2, since picture rows count downwards.
        AddQuad("right", Red, new Vector3(1.2f, 0, 0), 0.4f);
        AddQuad("up", Green, new Vector3(0, 0.6f, 0), 0.4f);

        var shot = window.Capture();

        Pixels.AssertNear(Red, Pixels.At(shot, 0.5f + 1.2f / (2 * 16f / 9f), 0.5f), "+X lands right of centre");
        Pixels.AssertNear(Green, Pixels.At(shot, 0.5f, 0.2f), "+Y lands above centre");
    }

    [Fact]
    public void An_object_on_a_layer_outside_the_culling_mask_is_not_drawn()
    {
        // Layer n is bit n of the mask: 1 << 0 admits layer 0, while layer 5 needs 1 << 5 = 32.
        AddCamera("main", Grey, mask: 1 << 0);
        AddQuad("seen", Red, new Vector3(-0.8f, 0, 0), 0.8f, layer: 0);
        AddQuad("culled", Green, new Vector3(0.8f, 0, 0), 0.8f, layer: 5);

        var shot = window.Capture();

        Pixels.AssertNear(Red, Pixels.At(shot, 0.5f - 0.8f / (2 * 16f / 9f), 0.5f), "the seen quad");
        Pixels.AssertNear(Grey, Pixels.At(shot, 0.5f + 0.8f / (2 * 16f / 9f), 0.5f), "where the culled quad would be");
        // Searches the whole picture, so a culled quad drawn in the wrong place fails too.
        Assert.Equal(0, Pixels.Count(shot, Green));
    }

    [Fact]
    public void A_quad_showing_a_render_texture_shows_the_other_cameras_picture()
    {
        var target = new RenderTexture(64, 64);
        // Depth -1 makes this camera fill the texture before the main one shows it. Seeing layer 8
        // alone also keeps it from drawing the quad that samples its own target.
        var filming = AddCamera("filming", Blue, mask: 1 << 8, depth: -1);
        filming.TargetTexture = target;
        // The filmed scene: a red square in the top half of the texture's view, on a layer the main camera does not see.
        AddQuad("filmed", Red, new Vector3(0, 0.5f, 0), 1f, layer: 8);
        AddCamera("main", Grey, mask: 1 << 0);
        AddQuad("screen", Color32.White, Vector3.Zero, 1.6f, texture: target);

        var shot = window.Capture(2);

        // The quad spans 0.1..0.9 of the height; the filmed picture is red at its top and blue at its bottom, the right way up.
        Pixels.AssertNear(Red, Pixels.At(shot, 0.5f, 0.3f), "top of the shown picture");
        // 0.8 of the window is (0.8 - 0.1) / 0.8 = 0.875 down the texture, in its blue lower half;
        // the 0.3 sampled above is 0.25 down, in the red.
        Pixels.AssertNear(Blue, Pixels.At(shot, 0.5f, 0.8f), "bottom of the shown picture");
        Pixels.AssertNear(Grey, Pixels.At(shot, 0.05f, 0.5f), "outside the quad");

        var filmed = window.Host.Graphics.ReadPixels(target);
        Pixels.AssertNear(Red, Pixels.At(filmed, 0.5f, 0.25f), "read back: top");
        Pixels.AssertNear(Blue, Pixels.At(filmed, 0.5f, 0.9f), "read back: bottom");
        target.Release();
    }
}
