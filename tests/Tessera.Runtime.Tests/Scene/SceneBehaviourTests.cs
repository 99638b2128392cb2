using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Platform;
using Tessera.Runtime.Scene;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>The self-running scene behaviours on the headless host and the manual clock.</summary>
public sealed class SceneBehaviourTests : IDisposable
{
    private readonly RuntimeFixture f = new();

    public void Dispose() => f.Dispose();

    private bool Warned(string text) => f.Log.Entries.Any(e => e.Severity == LogSeverity.Warning && e.Message.Contains(text));

    [Theory]
    [InlineData(1f, 0.5f, 5, -5f)]      // the rig moves 10 right: a half-factor layer moves 5 left
    [InlineData(0f, 0.5f, 5, 0f)]       // no scale, no movement
    [InlineData(1f, 0.5f, 1, 0f)]       // the factor list reaches only the first layer; the second is left alone
    public void Parallax_layers_move_against_the_rig_by_their_factors(float scale, float factor, int factors, float expected)
    {
        var rig = f.Host.CreateObject("rig");
        f.Host.CreateObject("BattleCamera", rig).AddComponent<Camera>();
        var near = f.Host.CreateObject("near");
        var far = f.Host.CreateObject("far");
        var parallax = f.Host.CreateObject("bg").AddComponent<BackgroudParallax>();
        parallax.parallaxScale = scale;
        parallax.backgrounds = [far.Transform, near.Transform];
        parallax.parallaxReductionFactorX = Enumerable.Repeat(factor, factors).ToArray();
        f.Host.StepFrames(1);

        rig.Transform.LocalPosition = new Vector3(10, 0, 0);
        f.Host.StepFrames(1);

        Assert.Equal(scale == 0 ? 0 : -5f, far.Transform.LocalPosition.X);
        Assert.Equal(expected, near.Transform.LocalPosition.X);
    }

    [Fact]
    public void Parallax_without_a_rig_warns_and_stays()
    {
        f.Host.CreateObject("BattleCamera").AddComponent<Camera>();
        f.Host.CreateObject("bg").AddComponent<BackgroudParallax>();
        f.Host.StepFrames(2);

        Assert.True(Warned("no camera rig to follow"));
    }

    [Fact]
    public void A_drift_at_its_left_end_starts_again_from_the_right_end_and_moves_at_its_speed()
    {
        var cloud = f.Host.CreateObject("cloud");
        cloud.Transform.LocalPosition = new Vector3(-1900, 7, 0);
        cloud.AddComponent<FallHorizontalMove>();

        f.Host.StepFrames(3);
        float first = cloud.Transform.LocalPosition.X;
        f.Host.StepFrames(40); // one second more

        Assert.InRange(first, 900 - 124 * 0.1f, 900);
        Assert.Equal(first - 124, cloud.Transform.LocalPosition.X, 1);
        Assert.Equal(7, cloud.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_drift_without_speed_warns_and_stays()
    {
        var cloud = f.Host.CreateObject("cloud");
        cloud.AddComponent(new FallHorizontalMove { _speed = 0 });
        f.Host.StepFrames(10);

        Assert.Equal(0, cloud.Transform.LocalPosition.X);
        Assert.True(Warned("speed 0 is not above 0"));
    }

    [Fact]
    public void A_hop_rises_150_after_three_seconds_and_lands_exactly_where_it_began()
    {
        var role = f.Host.CreateObject("role");
        role.Transform.LocalPosition = new Vector3(1, 20, 0);
        role.AddComponent<PixelRoleJump>();

        f.Host.StepFrames(140); // 3.5 s: at the top, give or take the frame the tween started in
        Assert.InRange(role.Transform.LocalPosition.Y, 165, 170);
        f.Host.StepFrames(21); // past 4 s: down again, waiting for the next hop
        Assert.Equal(20, role.Transform.LocalPosition.Y);
        f.Host.StepFrames(140);
        Assert.InRange(role.Transform.LocalPosition.Y, 165, 170);
    }

    [Fact]
    public void LookAtCamera_follows_the_cameras_x_only_and_warns_without_one()
    {
        var camera = f.Host.CreateObject("cam").AddComponent<Camera>();
        var follower = f.Host.CreateObject("follower");
        follower.Transform.Position = new Vector3(0, 3, 4);
        follower.AddComponent<LookAtCamera>().cameraToLookAt = camera;
        f.Host.CreateObject("lost").AddComponent<LookAtCamera>();

        camera.Transform.Position = new Vector3(12, 50, 60);
        f.Host.StepFrames(1);

        Assert.Equal(new Vector3(12, 3, 4), follower.Transform.Position);
        Assert.True(Warned("no camera to follow"));
    }

    [Theory]
    [InlineData("Default", "Default", false)]
    [InlineData("Effects", "Effects", false)]
    [InlineData("Front", "Default", true)]
    public void ModifySortingOrder_sets_the_layer_and_order_and_warns_for_unknown_layers(string layer, string expected, bool warns)
    {
        f.Host.Graphics.SortingLayers.Add("Effects");
        var obj = f.Host.CreateObject("sprite");
        var renderer = obj.AddComponent<SpriteRenderer>();
        obj.AddComponent(new ModifySortingOrder { sortingLayerName = layer, sortingOrder = 9 });
        f.Host.StepFrames(1);

        Assert.Equal(9, renderer.SortingOrder);
        Assert.Equal(expected, renderer.SortingLayerName);
        Assert.Equal(warns, Warned("no sorting layer 'Front'"));
    }
    [Theory]
    [InlineData("Effects", "Effects", false)]
    [InlineData("Front", "Default", true)]
    public void SkillEffectsHelper_gives_its_renderer_the_layer_by_name(string layer, string expected, bool warns)
    {
        f.Host.Graphics.SortingLayers.Add("Effects");
        var obj = f.Host.CreateObject("skill");
        var renderer = obj.AddComponent<SpriteRenderer>();
        obj.AddComponent(new Tessera.Runtime.Resources.SkillEffectsHelper { sortingLayerName = layer, sortingOrder = 4 });
        f.Host.StepFrames(1);

        Assert.Equal((expected, 4), (renderer.SortingLayerName, renderer.SortingOrder));
        Assert.Equal(warns, Warned("no sorting layer 'Front'"));
    }
    [Theory]
    [InlineData("""["Background", "Default", "Effects"]""", "Background,Default,Effects", null)]
    [InlineData("""["Far", "Near", "Default"]""", "Far,Near,Default", null)]
    [InlineData("""["Background", "Effects"]""", "Default", "\"Default\" is not in the list")]
    [InlineData("""["Default", 3]""", "Default", "$[1]")]
    [InlineData("""{ "layers": [] }""", "Default", "a list of sorting layer names")]
    public void The_content_lists_its_sorting_layers_back_to_front(string json, string expected, string? error)
    {
        f.Host.BuiltinResources.AddText(BuiltinAssets.SortingLayersName, json);

        BuiltinAssets.ApplySortingLayers();
        BuiltinAssets.ApplySortingLayers(); // as a restart does: nothing twice

        Assert.Equal(expected, string.Join(",", f.Host.Graphics.SortingLayers.Names));
        Assert.Equal(error is not null, f.Log.Entries.Any(e => e.Severity == LogSeverity.Error && e.Message.Contains("sorting_layers") && e.Message.Contains(error ?? "\0")));
    }
}
