/*
 * Checks camera switches by capturing a scene under different settings and comparing pixels.
 * AddCamera and AddQuad build the scenes, Mirrored makes the flipped projection that two tests
 * share, Greys counts blended pixels for the smoothing test, and ScaleEffect serves as a minimal
 * post effect that multiplies the picture and records whether it was high range. InvertCulling and
 * ResolutionScale live on the shared graphics system, so Dispose puts them back for the tests that
 * follow.
 */
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Engine.Raylib.Tests;

/// <summary>Projection overrides, culling under a mirrored view, and the switches that draw a camera offscreen first.</summary>
[Collection(WindowCollection.Name)]
public sealed class CameraSwitchDrawingTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Grey = new(40, 40, 40, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private readonly WindowFixture window;

    public CameraSwitchDrawingTests(WindowFixture window)
    {
        this.window = window;
        window.Reset();
    }

    public void Dispose()
    {
        window.Reset();
        window.Host.Graphics.InvertCulling = false;
        window.Host.Graphics.ResolutionScale = 1;
    }

    private Camera AddCamera(Color32 background)
    {
        var obj = window.Host.CreateObject("camera");
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.BackgroundColor = background;
        return camera;
    }

    private void AddQuad(Color32 color, Vector3 position, float size)
    {
        var obj = window.Host.CreateObject("quad");
        obj.Transform.LocalPosition = position;
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Texture = window.Host.Graphics.WhiteTexture;
        sprite.Size = new Vector2(size, size);
        sprite.Color = color;
    }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the x flip applies first, in view
    /// space, and the camera's projection after it. It starts from the current projection: calling
    /// it on an already mirrored camera would undo the flip.
    /// </summary>
    private static Matrix4x4 Mirrored(Camera camera) => Matrix4x4.CreateScale(-1, 1, 1) * camera.Projection;

    [Fact]
    public void A_mirrored_projection_draws_the_picture_left_to_right_and_a_reset_undoes_it()
    {
        var camera = AddCamera(Grey);
        AddQuad(Red, new Vector3(1.2f, 0, 0), 0.5f);
        // The view is 3.56 units wide, so right is 0.5 + 1.2 / 3.56 = 0.84 and left, its mirror
        // image, 0.16.
        float right = 0.5f + 1.2f / (2 * 16f / 9f), left = 1 - right;

        var plain = window.Capture();
        camera.Projection = Mirrored(camera);
        var mirrored = window.Capture();
        camera.OrthographicSize = 2; // a set projection ignores later settings until reset
        // Had size 2 taken effect, the view would be twice as wide and the mirrored quad centred
        // at 0.33, leaving grey at 0.16.
        var stillMirrored = window.Capture();
        // Back to 1 before the reset, because the reset projection follows the current size again.
        camera.OrthographicSize = 1;
        camera.ResetProjectionMatrix();
        var reset = window.Capture();

        Pixels.AssertNear(Red, Pixels.At(plain, right, 0.5f), "plain, right");
        Pixels.AssertNear(Grey, Pixels.At(plain, left, 0.5f), "plain, left");
        Pixels.AssertNear(Red, Pixels.At(mirrored, left, 0.5f), "mirrored, left");
        Pixels.AssertNear(Grey, Pixels.At(mirrored, right, 0.5f), "mirrored, right");
        Pixels.AssertNear(Red, Pixels.At(stillMirrored, left, 0.5f), "size changed, still the set projection");
        Pixels.AssertNear(Red, Pixels.At(reset, right, 0.5f), "reset, right again");
        Assert.False(camera.HasCustomProjection);
    }

    /// <summary>
    /// Mirroring turns the quad's winding around, so its front counts as its back; InvertCulling
    /// swaps which side is dropped. The quad is visible when both are off or both are on, and
    /// hidden when just one is.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    public void Invert_culling_keeps_a_back_culled_mesh_visible_through_a_mirrored_projection(bool mirrored, bool invert, bool visible)
    {
        var camera = AddCamera(Grey);
        window.Host.CreateObject("quad").AddComponent(new MeshRenderer
        {
            Mesh = Mesh.CreateQuad(),
            Material = new Material("culled", BuiltinShader.UnlitColor) { Color = Blue, Cull = CullMode.Back },
        });
        if (mirrored)
        {
            camera.Projection = Mirrored(camera);
        }
        window.Host.Graphics.InvertCulling = invert;

        var centre = Pixels.At(window.Capture(), 0.5f, 0.5f);

        Pixels.AssertNear(visible ? Blue : Grey, centre, $"mirrored {mirrored}, invert {invert}");
    }

    /// <summary>
    /// The test below reads these names: "forced" and "effect" must match whole, while msaa and
    /// dynamic are searched for, so "msaa+dynamic" turns on both.
    /// </summary>
    public static TheoryData<string> OffscreenSwitches => new() { "forced", "msaa", "dynamic", "msaa+dynamic", "effect" };

    [Theory]
    [MemberData(nameof(OffscreenSwitches))]
    public void A_camera_drawn_offscreen_shows_the_same_picture_in_its_viewport(string how)
    {
        var under = AddCamera(Blue);
        under.Depth = -1;
        var camera = AddCamera(Grey);
        camera.ClearMode = CameraClearMode.Color;
        camera.Viewport = new System.Drawing.RectangleF(0.5f, 0, 0.5f, 1); // right half; the left shows the camera below
        AddQuad(Red, new Vector3(0, 0, 0), 0.5f);
        window.Host.Graphics.ResolutionScale = 0.5f;
        camera.ForceIntoRenderTexture = how == "forced";
        camera.AllowMSAA = how.Contains("msaa");
        camera.AllowDynamicResolution = how.Contains("dynamic");
        if (how == "effect")
        {
            // A factor of 1 leaves the colours unchanged, so the case tests the effect's presence
            // alone.
            camera.SceneObject.AddComponent(new ScaleEffect(1));
        }

        var shot = window.Capture();

        Pixels.AssertNear(Red, Pixels.At(shot, 0.75f, 0.5f), $"{how}: the quad in the middle of the right half");
        Pixels.AssertNear(Grey, Pixels.At(shot, 0.95f, 0.1f), $"{how}: the background of the right half");
        // The lower camera sees the quad too, in the middle of the window, so the left half is
        // sampled at 0.25, clear of it.
        Pixels.AssertNear(Blue, Pixels.At(shot, 0.25f, 0.5f), $"{how}: the left half is the camera below");
    }

    [Fact]
    public void Smoothing_blends_a_slanted_edge_that_the_direct_picture_draws_hard()
    {
        var camera = AddCamera(new Color32(0, 0, 0, 255));
        var quad = window.Host.CreateObject("quad");
        // Tilted edges cut through pixels; upright ones could fall between them and leave nothing
        // to smooth.
        quad.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var sprite = quad.AddComponent<SpriteRenderer>();
        sprite.Texture = window.Host.Graphics.WhiteTexture;
        sprite.Size = new Vector2(1, 1);

        int hard = Greys(window.Capture());
        camera.AllowMSAA = true;
        int smooth = Greys(window.Capture());

        Assert.True(smooth > hard + 20, $"pixels between black and white: {hard} drawn directly, {smooth} smoothed");
    }

    [Fact]
    public void Post_effects_see_colours_above_one_only_when_the_camera_allows_HDR()
    {
        var camera = AddCamera(new Color32(0, 0, 0, 255));
        window.Host.Graphics.AmbientColor = new Color32(0, 0, 0, 255);
        window.Host.CreateObject("light").AddComponent(new DirectionalLight { Intensity = 4 });
        window.Host.CreateObject("quad").AddComponent(new MeshRenderer
        {
            Mesh = Mesh.CreateQuad(),
            Material = new Material("lit", BuiltinShader.Lit) { Color = new Color32(128, 128, 128, 255) },
        });
        var halve = camera.SceneObject.AddComponent(new ScaleEffect(0.5f));

        var low = Pixels.At(window.Capture(), 0.5f, 0.5f);
        // Render sets this flag while the capture draws, so it has to be read afterwards.
        Assert.False(halve.SawHighRange);
        camera.AllowHDR = true;
        var high = Pixels.At(window.Capture(), 0.5f, 0.5f);
        Assert.True(halve.SawHighRange);

        // 0.5 x 4 = 2 is kept in half floats and still white once halved; clipped to 1 first it halves to mid grey.
        Pixels.AssertNear(new Color32(128, 128, 128, 255), low, "clipped, then halved", 6);
        Pixels.AssertNear(new Color32(255, 255, 255, 255), high, "kept above one, then halved", 6);
    }

    [Fact]
    public void Render_once_fills_a_texture_from_a_disabled_camera_a_single_time()
    {
        AddCamera(Grey);
        var filmed = AddCamera(Blue);
        filmed.Enabled = false;
        var target = window.Host.Graphics.CreateRenderTexture(32, 32);

        // The filmed camera is disabled, so this request is what makes it draw; the grey camera
        // serves the window.
        filmed.RenderOnce(target);
        window.Capture();
        var first = window.Host.Graphics.ReadPixels(target);
        // A second drawing would now turn the texture red, so blue in the later readback proves
        // that the request worked once.
        filmed.BackgroundColor = Red;
        window.Capture();
        var later = window.Host.Graphics.ReadPixels(target);

        Pixels.AssertNear(Blue, Pixels.At(first, 0.5f, 0.5f), "rendered once");
        Pixels.AssertNear(Blue, Pixels.At(later, 0.5f, 0.5f), "not rendered again");
        Assert.Null(filmed.TargetTexture);
        target.Release();
    }

    private static int Greys(ImageData image)
    {
        int n = 0;
        for (int i = 0; i < image.Rgba.Length; i += 4)
        {
            // Reads the red byte alone, enough for a picture of black, white and the greys
            // between. Values 31 to 224 count: a half-covered pixel near 128 does, pure 0 and 255
            // do not.
            if (image.Rgba[i] is > 30 and < 225)
            {
                n++;
            }
        }
        return n;
    }

    // Scales the picture's colour into a texture of its own, as a chain effect does.
    private sealed class ScaleEffect(float factor) : PostEffect
    {
        private readonly Material scale = new("scale");

        public bool SawHighRange { get; private set; }

        protected override void Render(PostEffectChain chain)
        {
            SawHighRange = chain.HighRange;
            var picture = chain.Picture;
            // A separate texture of the same size takes the result, since the picture itself is
            // being read as the source.
            var result = chain.GetTemporary(picture.Width, picture.Height);
            scale.SetFloat("_Intensity", factor);
            chain.Blit(picture, result, scale);
            // Hands the scaled texture on as the chain's picture; without this the chain would go
            // on with the unscaled one.
            chain.Picture = result;
        }
    }
}
