/*
 * Checks copying one texture into another, or onto the window, against pixels read back
 * afterwards. Small pictures and materials are built in memory, Graphics.Blit draws them,
 * window.Capture runs, and ReadPixels or the captured shot supplies the colours for
 * Pixels.AssertNear. The last test goes through a scene instead, with a camera, a bar and a
 * renderer that asks for a blurred backdrop. The tests share one window and its graphics system,
 * so the constructor and Dispose reset them around each test.
 */
using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class BlitTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private readonly WindowFixture window;

    public BlitTests(WindowFixture window)
    {
        this.window = window;
        window.Reset();
    }

    public void Dispose()
    {
        window.Reset();
        window.Host.Graphics.TemporaryTextures.Clear();
    }

    private GraphicsSystem Graphics => window.Host.Graphics;

    // Red over blue: the top half of the picture is red.
    private static Texture2D RedOverBlue(int width = 8, int height = 8)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Row 0 is the top, and height / 2 rounds down: with the default 8 rows, 0 to 3
                // are red and 4 to 7 blue, while an odd height would give blue the extra row.
                var c = y < height / 2 ? Red : Blue;
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }
        // Point filtering keeps the edge between the halves hard when 8 by 8 pixels are stretched
        // over 64 by 32.
        return new Texture2D("red over blue", new ImageData(width, height, rgba)) { Filter = TextureFilter.Point };
    }

    [Fact]
    public void An_image_blitted_into_a_texture_and_that_texture_onto_the_window_keep_their_top_up()
    {
        using var target = new RenderTexture(64, 32);
        Graphics.Blit(RedOverBlue(), target);
        // A null target means the window. The rectangle covers its left half, so the right half
        // shows whether the blit stays inside it.
        Graphics.Blit(target, null, rect: new Rectangle(0, 0, WindowFixture.Width / 2, WindowFixture.Height));

        var shot = window.Capture();
        var copy = Graphics.ReadPixels(target);

        Pixels.AssertNear(Red, Pixels.At(copy, 0.5f, 0.2f), "texture top");
        Pixels.AssertNear(Blue, Pixels.At(copy, 0.5f, 0.8f), "texture bottom");
        Pixels.AssertNear(Red, Pixels.At(shot, 0.25f, 0.2f), "window top of the left half");
        Pixels.AssertNear(Blue, Pixels.At(shot, 0.25f, 0.8f), "window bottom of the left half");
        Pixels.AssertNear(Black, Pixels.At(shot, 0.75f, 0.5f), "nothing blitted on the right half");
    }

    /// <summary>
    /// Expected values follow from source 200 and destination 100. The tint gives 200 * 128 / 255 =
    /// 100, the additive case 100 + 200 * 0.25 = 150, and the bright pass 200 - 0.5 * 255 = 72 with
    /// nothing left of the destination.
    /// </summary>
    public static TheoryData<string, BuiltinShader, byte, float, byte> Materials => new()
    {
        // what, shader, colour level, float, expected red over a red 100 destination
        { "a copy replaces", BuiltinShader.UnlitTextured, 255, 1, 200 },
        { "a tinted copy darkens", BuiltinShader.UnlitTextured, 128, 1, 100 },
        { "added light adds with its intensity", BuiltinShader.Additive, 255, 0.25f, 150 },
        { "the bright pass keeps what passes the threshold", BuiltinShader.BrightPass, 255, 0.5f, 72 },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void Blit_materials_draw_as_their_shader_says(string what, BuiltinShader shader, byte level, float number, byte expected)
    {
        using var target = new RenderTexture(16, 16);
        var red100 = new Material("red 100") { Color = new Color32(100, 0, 0, 255) };
        // Fills the target with red 100 first, so the later blit has something to replace or add
        // to.
        Graphics.Blit(Graphics.WhiteTexture, target, red100);
        var source = Texture2D.CreateSolid("red 200", new Color32(200, 0, 0, 255));
        var material = new Material(what, shader) { Color = new Color32(level, level, level, 255) };
        material.SetFloat(shader == BuiltinShader.BrightPass ? "_Threshold" : "_Intensity", number);
        Graphics.Blit(source, target, material);

        window.Capture();

        Pixels.AssertNear(new Color32(expected, 0, 0, 255), Pixels.At(Graphics.ReadPixels(target), 8, 8), what, tolerance: 4);
    }

    [Fact]
    public void The_blur_blit_matches_the_box_blur_of_the_same_picture()
    {
        var rgba = new byte[32 * 16 * 4];
        for (int i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
        }
        // Two touching dots overlap once blurred, one stands alone, and (31, 15) sits in the last
        // corner, where the blur runs over the edge.
        foreach (var (x, y) in new[] { (4, 4), (5, 4), (20, 10), (31, 15) })
        {
            int i = (y * 32 + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        }
        var picture = new ImageData(32, 16, rgba);
        using var target = new RenderTexture(32, 16);
        var blur = new Material("blur", BuiltinShader.Blur);
        blur.SetFloat("_Size", 6);
        Graphics.Blit(new Texture2D("dots", picture) { Filter = TextureFilter.Point }, target, blur);

        window.Capture();

        // Apply writes into the image it is given, so it gets a cloned array and rgba keeps the
        // sharp dots. The 3 passed below is half the shader's _Size of 6; change them together.
        var expected = new ImageData(32, 16, (byte[])rgba.Clone());
        byte[] scratch = [];
        BoxBlur.Apply(expected, 3, ref scratch);
        var actual = Graphics.ReadPixels(target);
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                Pixels.AssertNear(Pixels.At(expected, x, y), Pixels.At(actual, x, y), $"({x}, {y})", tolerance: 2);
            }
        }
    }

    [Fact]
    public void A_camera_backdrop_blurs_what_its_pass_drew_so_far()
    {
        var eye = window.Host.CreateObject("camera");
        eye.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.BackgroundColor = Black;
        var bar = window.Host.CreateObject("bar");
        bar.AddComponent(new SpriteRenderer { Texture = Graphics.WhiteTexture, Size = new Vector2(0.2f, 2), Color = new Color32(255, 255, 255, 255) });
        window.Host.CreateObject("blur").AddComponent(new BackdropRenderer(20));

        var shot = window.Capture();

        // The bar is 18 pixels wide on a 180-pixel-high view: a 10-pixel box blur leaves its middle grey-white and lights its sides.
        var middle = Pixels.At(shot, 0.5f, 0.5f);
        // Twelve pixels right of the centre is three beyond the bar's edge at nine, so light there
        // comes from the blur.
        var beside = Pixels.At(shot, WindowFixture.Width / 2 + 12, WindowFixture.Height / 2);
        Assert.InRange(middle.R, 150, 245);
        Assert.InRange(beside.R, 20, 150);
        Pixels.AssertNear(Black, Pixels.At(shot, 0.1f, 0.5f), "far from the bar");
    }

    // Asks for a backdrop over the whole view, drawn after everything opaque.
    private sealed class BackdropRenderer(float blur) : Renderer
    {
        /// <summary>
        /// The 4 by 2 rectangle is shifted by half its size to centre it on the origin, whatever
        /// the object's own transform. The camera sees about 3.56 by 2 units, so it covers the
        /// view.
        /// </summary>
        protected internal override void Collect(DrawCollector collector) =>
            collector.AddBackdrop(new Vector2(4, 2), new Material("backdrop") { Transparent = true }, Matrix4x4.CreateTranslation(-2, -1, 0), blur, 100);
    }
}
