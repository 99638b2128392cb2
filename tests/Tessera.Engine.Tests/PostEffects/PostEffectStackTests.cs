using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.PostEffects;

namespace Tessera.Engine.Tests.PostEffects;

/// <summary>The bloom chain as the headless backend records it, and which zone's profile a stack takes.</summary>
public sealed class PostEffectStackTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private Camera AddCamera()
    {
        var obj = host.CreateObject("camera");
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        return obj.AddComponent<Camera>();
    }

    private PassRecord Pass() => host.HeadlessBackend.LastFrame.Passes.Single(p => p.Camera == "camera");

    private static PostEffectProfile Bloom(float intensity = 1.5f, float radius = 8) =>
        new("glow") { Bloom = new BloomSettings { Threshold = 0.7f, Intensity = intensity, Radius = radius } };

    [Theory]
    [InlineData(false, RenderTextureFormat.Rgba32)]
    [InlineData(true, RenderTextureFormat.RgbaHalf)]
    public void Bloom_takes_the_bright_part_at_a_quarter_size_blurs_it_and_adds_it_back_onto_the_picture(bool hdr, RenderTextureFormat pictureFormat)
    {
        var camera = AddCamera();
        camera.AllowHDR = hdr;
        camera.SceneObject.AddComponent(new BloomEffect { Threshold = 0.7f, Intensity = 1.5f, Radius = 8 });
        host.StepFrames(2);

        var pass = Pass();
        var picture = pass.Shown!;
        Assert.Equal(pictureFormat, pass.OffscreenFormat);
        var steps = pass.EffectBlits;
        Assert.Equal([BuiltinShader.BrightPass, BuiltinShader.Blur, BuiltinShader.Additive], steps.Select(s => s.Shader));
        Assert.Equal(picture, steps[0].Source);
        var glow = steps[0].Destination!;
        Assert.Equal(new System.Drawing.Rectangle(0, 0, 320, 180), steps[0].Rect);
        Assert.Equal((glow, glow), (steps[1].Source, steps[1].Destination));
        Assert.Equal((glow, picture), (steps[2].Source, steps[2].Destination));
    }

    [Fact]
    public void Effect_textures_come_back_to_the_pool_every_frame()
    {
        AddCamera().SceneObject.AddComponent(new BloomEffect());
        host.StepFrames(1);
        int made = host.Backend.Graphics.RenderTargetsCreated;
        host.StepFrames(20);

        Assert.Equal(made, host.Backend.Graphics.RenderTargetsCreated);
        Assert.Equal(2, host.Graphics.TemporaryTextures.LentCount); // this frame's picture and glow only
    }

    [Theory]
    [InlineData("no zone", 0f, false)]
    [InlineData("a global zone", 1.5f, true)]
    [InlineData("a zone out of reach", 0f, false)]
    [InlineData("a zone in reach", 1.5f, true)]
    [InlineData("a zone without intensity", 0f, false)]
    public void A_stack_follows_the_zone_that_reaches_its_trigger(string what, float intensity, bool blooms)
    {
        var camera = AddCamera();
        var stack = camera.SceneObject.AddComponent<PostEffectStack>();
        stack.Trigger = camera.Transform;
        if (what != "no zone")
        {
            var zone = host.CreateObject("zone").AddComponent(new PostEffectZone { Profile = Bloom(what.Contains("without") ? 0 : 1.5f) });
            if (what.Contains("reach"))
            {
                zone.IsGlobal = false;
                zone.Radius = 3;
                zone.Transform.LocalPosition = what.Contains("out of") ? new Vector3(0, 0, 10) : new Vector3(0, 0, -8);
            }
        }
        host.StepFrames(1);

        Assert.Equal(blooms, Pass().Effects.Count > 0);
        Assert.Equal(intensity, stack.CurrentProfile?.Bloom?.Intensity is { } i && i > 0 ? i : 0);
    }

    [Fact]
    public void The_highest_priority_zone_wins_and_its_end_hands_over_to_the_next()
    {
        var stack = AddCamera().SceneObject.AddComponent<PostEffectStack>();
        var low = host.CreateObject("low").AddComponent(new PostEffectZone { Profile = Bloom(intensity: 1), Priority = 1 });
        var high = host.CreateObject("high").AddComponent(new PostEffectZone { Profile = Bloom(intensity: 3), Priority = 2 });

        Assert.Equal(3, stack.CurrentProfile!.Bloom!.Intensity);
        high.Enabled = false;
        Assert.Equal(1, stack.CurrentProfile!.Bloom!.Intensity);
        host.Destroy(low.SceneObject);
        host.StepFrames(1);
        Assert.Null(stack.CurrentProfile);
    }

    [Fact]
    public void A_failing_effect_is_logged_and_the_camera_still_shows_its_picture()
    {
        var log = new Tessera.Engine.Platform.MemoryLogSink();
        host.Log.AddSink(log);
        AddCamera().SceneObject.AddComponent<ThrowingEffect>();
        host.StepFrames(1);

        Assert.Contains(log.Entries, e => e.Exception?.Message == "no picture today");
        Assert.NotNull(Pass().Shown);
    }

    private sealed class ThrowingEffect : PostEffect
    {
        protected override void Render(PostEffectChain chain) => throw new InvalidOperationException("no picture today");
    }
}
