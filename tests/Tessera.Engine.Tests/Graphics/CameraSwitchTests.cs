using System.Drawing;
using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Graphics;

public sealed class CameraSwitchTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private Camera AddCamera(string name = "camera")
    {
        var obj = host.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        return obj.AddComponent<Camera>();
    }

    private PassRecord Pass(string camera) => host.HeadlessBackend.LastFrame.Passes.Single(p => p.Camera == camera);

    public static TheoryData<string, float, int, int, RenderTextureFormat> Switches => new()
    {
        { "", 1, 0, 0, RenderTextureFormat.Rgba32 },
        { "hdr", 1, 0, 0, RenderTextureFormat.Rgba32 },
        { "forced", 1, 1280, 720, RenderTextureFormat.Rgba32 },
        { "msaa", 1, 2560, 1440, RenderTextureFormat.Rgba32 },
        { "dynamic", 1, 0, 0, RenderTextureFormat.Rgba32 },
        { "dynamic", 0.5f, 640, 360, RenderTextureFormat.Rgba32 },
        { "dynamic msaa", 0.5f, 1280, 720, RenderTextureFormat.Rgba32 },
        { "msaa", 0.5f, 2560, 1440, RenderTextureFormat.Rgba32 },
        { "dynamic", 0.01f, 128, 72, RenderTextureFormat.Rgba32 },
        { "effect", 1, 1280, 720, RenderTextureFormat.Rgba32 },
        { "effect hdr", 1, 1280, 720, RenderTextureFormat.RgbaHalf },
        { "effect hdr dynamic", 0.25f, 320, 180, RenderTextureFormat.RgbaHalf },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_switches_decide_whether_and_at_what_size_and_format_a_camera_draws_offscreen(string how, float scale, int width, int height, RenderTextureFormat format)
    {
        var camera = AddCamera();
        camera.AllowHDR = how.Contains("hdr");
        camera.AllowMSAA = how.Contains("msaa");
        camera.ForceIntoRenderTexture = how.Contains("forced");
        camera.AllowDynamicResolution = how.Contains("dynamic");
        if (how.Contains("effect"))
        {
            camera.SceneObject.AddComponent<NoEffect>();
        }
        host.Graphics.ResolutionScale = scale;
        host.StepFrames(1);

        var pass = Pass("camera");
        Assert.Equal(new Size(width, height), pass.OffscreenSize);
        Assert.Equal(format, pass.OffscreenFormat);
        Assert.Equal(how.Contains("effect") ? ["NoEffect"] : [], pass.Effects);
    }

    [Fact]
    public void A_disabled_effect_or_one_on_another_object_leaves_the_camera_drawing_directly()
    {
        var camera = AddCamera();
        var effect = camera.SceneObject.AddComponent<NoEffect>();
        host.CreateObject("elsewhere").AddComponent<NoEffect>();
        effect.Enabled = false;
        host.StepFrames(1);

        Assert.True(Pass("camera").OffscreenSize.IsEmpty);
        Assert.Empty(Pass("camera").Effects);
    }

    [Fact]
    public void A_set_projection_is_drawn_until_reset_and_the_derived_one_follows_the_settings()
    {
        var camera = AddCamera();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        var derived = camera.Projection;
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * derived;
        camera.Projection = mirrored;
        camera.OrthographicSize = 10;
        host.StepFrames(1);
        Assert.Equal(mirrored, Pass("camera").Projection);
        Assert.True(camera.HasCustomProjection);

        camera.ResetProjectionMatrix();
        host.StepFrames(1);
        Assert.Equal(camera.DerivedProjection(16f / 9f), Pass("camera").Projection);
        Assert.Equal(1 / 10f, Pass("camera").Projection.M22, 5);
    }

    [Fact]
    public void The_invert_culling_flag_reaches_every_pass_of_the_frame()
    {
        AddCamera("a");
        AddCamera("b");
        host.Graphics.InvertCulling = true;
        host.StepFrames(1);
        Assert.All(host.HeadlessBackend.LastFrame.Passes, p => Assert.True(p.InvertCulling));
        host.Graphics.InvertCulling = false;
        host.StepFrames(1);
        Assert.All(host.HeadlessBackend.LastFrame.Passes, p => Assert.False(p.InvertCulling));
    }

    [Fact]
    public void Render_once_draws_a_disabled_camera_into_the_texture_first_and_only_in_the_next_frame()
    {
        AddCamera("main");
        var filmed = AddCamera("filmed");
        filmed.Enabled = false;
        var target = new RenderTexture(64, 32, name: "frozen");

        filmed.RenderOnce(target);
        host.StepFrames(1);
        var first = host.HeadlessBackend.LastFrame.Passes;
        host.StepFrames(1);

        Assert.Equal(["filmed", "main"], first.Select(p => p.Camera));
        Assert.Equal("frozen", first[0].Target);
        Assert.Equal(new Rectangle(0, 0, 64, 32), first[0].Viewport);
        Assert.Equal(["main"], host.HeadlessBackend.LastFrame.Passes.Select(p => p.Camera));
        Assert.Null(filmed.TargetTexture);
    }

    [Fact]
    public void Render_once_of_a_camera_destroyed_before_the_draw_is_dropped()
    {
        var filmed = AddCamera("filmed");
        filmed.RenderOnce(new RenderTexture(8, 8));
        host.DestroyNow(filmed.SceneObject);
        host.StepFrames(1);
        Assert.Empty(host.HeadlessBackend.LastFrame.Passes);
    }

    public static TheoryData<bool, Vector3, Vector3> ScreenPoints => new()
    {
        // Orthographic, half height 5, on a 1280x720 window: points are pixels from the top left.
        { true, new(640, 360, 4), new(0, 0, -6) },
        { true, new(0, 0, 4), new(-80f / 9, 5, -6) },
        { true, new(1280, 720, 10), new(80f / 9, -5, 0) },
        { true, new(960, 180, 0), new(40f / 9, 2.5f, -10) },
        // Perspective, 90 degrees high: at depth 10 the view is 20 units high.
        { false, new(640, 360, 10), new(0, 0, 0) },
        { false, new(640, 0, 10), new(0, 10, 0) },
        { false, new(640, 720, 5), new(0, -5, -5) },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Screen_points_from_the_top_left_turn_into_world_points_at_their_depth(bool orthographic, Vector3 screen, Vector3 world)
    {
        var camera = AddCamera();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5;
        camera.FieldOfView = 90;
        host.StepFrames(1);

        var found = camera.ScreenToWorldPoint(screen);

        Assert.True(Vector3.Distance(world, found) < 1e-3f, $"{screen} gave {found}, expected {world}");
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Model", 6)]
    [InlineData("ClickEffect", 9)]
    [InlineData("clickeffect", -1)]
    public void Named_layers_turn_into_numbers_and_back(string name, int layer)
    {
        Assert.Equal(layer, SceneLayers.NameToLayer(name));
        if (layer >= 0)
        {
            Assert.Equal(name, SceneLayers.LayerToName(layer));
            Assert.Equal(1 << layer, SceneLayers.GetMask(name));
        }
    }

    private sealed class NoEffect : PostEffect
    {
        protected override void Render(PostEffectChain chain)
        {
        }
    }
}
