/*
 * Draws small bright shapes on black through a camera with a BloomEffect and checks the light that
 * appears outside their edges. AddCamera and AddSquare build the scenes, window.Capture draws
 * them, and each test captures twice with a change in between: the effect added, HDR allowed, or
 * the bloom swapped for a blurred backdrop. The scene carries over between those captures, so
 * their order matters.
 */
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.PostEffects;

namespace Tessera.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class BloomDrawingTests : IDisposable
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private readonly WindowFixture window;

    public BloomDrawingTests(WindowFixture window)
    {
        this.window = window;
        window.Reset();
    }

    public void Dispose()
    {
        window.Reset();
        window.Host.Graphics.TemporaryTextures.Clear();
    }

    // A camera two units high over 180 pixels: 90 pixels a unit, centred on the window.
    private Camera AddCamera()
    {
        var obj = window.Host.CreateObject("camera");
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.BackgroundColor = Black;
        return camera;
    }

    private void AddSquare(float size, Color32 color) =>
        window.Host.CreateObject("square").AddComponent(new SpriteRenderer { Texture = window.Host.Graphics.WhiteTexture, Size = new Vector2(size, size), Color = color });

    /// <summary>
    /// These must stay ints: Pixels.At takes int arguments as pixel positions and float arguments
    /// as fractions of the picture.
    /// </summary>
    private const int CentreX = WindowFixture.Width / 2, CentreY = WindowFixture.Height / 2;

    [Fact]
    public void A_bright_dot_blooms_around_itself_while_a_dark_corner_stays_dark()
    {
        var camera = AddCamera();
        AddSquare(0.2f, White); // 18 pixels across
        var before = window.Capture();
        camera.SceneObject.AddComponent(new BloomEffect { Threshold = 0.5f, Intensity = 2, Radius = 16 });

        var after = window.Capture();

        // The dot reaches 9 pixels from the centre, so 14 is 5 pixels outside it, dark until bloom
        // spreads light there.
        var beside = (CentreX + 14, CentreY);
        Pixels.AssertNear(Black, Pixels.At(before, beside.Item1, beside.Item2), "beside the dot without bloom", 4);
        // Half the dot's light spread over a 17-pixel box both ways, twice: about 38.
        Assert.InRange(Pixels.At(after, beside.Item1, beside.Item2).R, 25, 60);
        Pixels.AssertNear(White, Pixels.At(after, CentreX, CentreY), "the dot itself", 4);
        Pixels.AssertNear(Black, Pixels.At(after, 4, 4), "the corner", 2);
        Pixels.AssertNear(Black, Pixels.At(after, CentreX + 60, CentreY), "well away from the dot", 2);
    }

    [Fact]
    public void Only_with_hdr_does_light_above_one_pass_a_threshold_of_one()
    {
        var camera = AddCamera();
        // With no ambient light, the quad's brightness comes from the light alone: about 0.5 * 4 =
        // 2, twice the threshold of 1.
        window.Host.Graphics.AmbientColor = Black;
        window.Host.CreateObject("light").AddComponent(new DirectionalLight { Intensity = 4 });
        var quad = window.Host.CreateObject("quad");
        quad.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
        quad.AddComponent(new MeshRenderer { Mesh = Mesh.CreateQuad(), Material = new Material("lit", BuiltinShader.Lit) { Color = new Color32(128, 128, 128, 255) } });
        camera.SceneObject.AddComponent(new BloomEffect { Threshold = 1, Intensity = 1, Radius = 16 });

        // Taken before AllowHDR is set: the quad's 2 is cut to 1, which leaves nothing above the
        // threshold.
        var clipped = window.Capture();
        camera.AllowHDR = true;
        var kept = window.Capture();

        var beside = (CentreX + 14, CentreY);
        Pixels.AssertNear(Black, Pixels.At(clipped, beside.Item1, beside.Item2), "clipped to one: nothing passes", 4);
        Assert.InRange(Pixels.At(kept, beside.Item1, beside.Item2).R, 20, 80);
        Pixels.AssertNear(White, Pixels.At(kept, CentreX, CentreY), "the lit quad", 4);
    }

    [Fact]
    public void The_bloom_glow_matches_the_backdrop_blur_of_the_same_picture()
    {
        var camera = AddCamera();
        AddSquare(0.4f, White); // 36 pixels across
        // Threshold 0 lets the whole square through and intensity 1 adds its blur unscaled, so the
        // glow can be compared with a plain blur. Radius 20 is paired with the backdrop's 40
        // below; change both together.
        var bloom = camera.SceneObject.AddComponent(new BloomEffect { Threshold = 0, Intensity = 1, Radius = 20 });
        var bloomed = window.Capture();
        // Bloom goes off before the backdrop is added, or the second picture would hold both
        // blurs.
        bloom.Enabled = false;
        window.Host.CreateObject("backdrop").AddComponent(new BackdropRenderer(40));
        var blurred = window.Capture();

        // Outside the square the picture is black, so the bloom's light there is its glow alone.
        foreach (int dx in new[] { 20, 26, 32, 38 })
        {
            // The square's edge is 18 pixels from the centre, so these samples lie 2 to 20 pixels
            // outside it.
            var glow = Pixels.At(bloomed, CentreX + dx, CentreY);
            var blur = Pixels.At(blurred, CentreX + dx, CentreY);
            Pixels.AssertNear(blur, glow, $"{dx} pixels right of the centre", 20);
        }
        // Two black pictures would match as well; this proves that the blur does bring light 8
        // pixels outside the square.
        Assert.InRange(Pixels.At(blurred, CentreX + 26, CentreY).R, 60, 200);
    }

    private sealed class BackdropRenderer(float blur) : Renderer
    {
        protected internal override void Collect(DrawCollector collector) =>
            collector.AddBackdrop(new Vector2(4, 2), new Material("backdrop") { Transparent = true }, Matrix4x4.CreateTranslation(-2, -1, 0), blur, 100);
    }
}
