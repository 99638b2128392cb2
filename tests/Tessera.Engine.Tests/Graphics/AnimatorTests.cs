using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Tests.Graphics;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 7.5f)]
    [InlineData(9f, 5f)]
    public void Curves_blend_straight_between_keys_and_hold_past_the_ends(float time, float expected)
    {
        var curve = new AnimationCurve((1, 10), (0, 0), (2, 5));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void A_clip_drives_the_transforms_of_its_object_and_of_named_children()
    {
        var root = host.CreateObject("hero");
        var arm = host.CreateObject("arm", root);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("wave")
            .Add("", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 4))
            .Add("arm", AnimatedProperty.RotationZ, AnimationCurve.Linear(0, 90))
            .Add("arm", AnimatedProperty.ScaleY, AnimationCurve.Linear(1, 3)));
        animator.Play("wave");

        host.StepFrames(20); // 0.5 s
        Assert.Equal(2, root.Transform.LocalPosition.X, 3);
        Assert.Equal(45, arm.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(2, arm.Transform.LocalScale.Y, 3);

        host.StepFrames(40);
        Assert.False(animator.IsPlaying);
        Assert.Equal(4, root.Transform.LocalPosition.X, 3); // held at the last pose
    }

    [Fact]
    public void Events_fire_once_each_time_playback_passes_them_also_across_loops()
    {
        var obj = host.CreateObject("dancer");
        var animator = obj.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("step") { Loop = true, Length = 1 }
            .AddEvent(0, "start").AddEvent(0.5f, "middle").AddEvent(1f, "end"));
        var fired = new List<string>();
        animator.EventRaised += (_, e) => fired.Add(e.Name);
        animator.Play("step");
        host.StepFrames(101); // just past 2.5 s

        Assert.Equal(["start", "middle", "end", "start", "middle", "end", "start", "middle"], fired);
    }

    [Fact]
    public void A_clip_that_does_not_loop_fires_its_end_event_and_finishes()
    {
        var animator = host.CreateObject("door").AddComponent<Animator>();
        animator.AddClip(new AnimationClip("open").AddEvent(1f, "opened"));
        var fired = new List<string>();
        animator.EventRaised += (_, e) => fired.Add(e.Name);
        AnimationClip? finished = null;
        animator.Finished += (_, clip) => finished = clip;
        animator.Play("open");
        host.StepFrames(60);

        Assert.Equal(["opened"], fired);
        Assert.Equal("open", finished?.Name);
        Assert.Equal(1f, animator.Time);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    public void Speed_scales_playback(float speed, float expectedTime)
    {
        var animator = host.CreateObject("o").AddComponent<Animator>();
        animator.AddClip(new AnimationClip("c").Add("", AnimatedProperty.PositionY, AnimationCurve.Linear(0, 10, 4)));
        animator.Speed = speed;
        animator.Play("c");
        host.StepFrames(20);
        Assert.Equal(expectedTime, animator.Time, 3);
    }

    [Fact]
    public void Colour_curves_tint_sprites_and_an_own_copy_of_a_shared_material()
    {
        var shared = new Material("shared", BuiltinShader.Lit);
        var sprite = host.CreateObject("sprite").AddComponent(new SpriteRenderer());
        var meshA = host.CreateObject("a").AddComponent(new MeshRenderer { Material = shared });
        var meshB = host.CreateObject("b").AddComponent(new MeshRenderer { Material = shared });
        var root = host.CreateObject("rig");
        sprite.SceneObject.SetParent(root);
        meshA.SceneObject.SetParent(root);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("fade")
            .Add("sprite", AnimatedProperty.ColorA, AnimationCurve.Linear(1, 0))
            .Add("a", AnimatedProperty.ColorR, AnimationCurve.Linear(1, 0)));
        animator.Play("fade");
        host.StepFrames(40);

        Assert.Equal(0, sprite.Color.A);
        Assert.Equal(0, meshA.Material!.Color.R);
        Assert.NotSame(shared, meshA.Material);
        Assert.Same(shared, meshB.Material);
        Assert.Equal(Color32.White, shared.Color);
    }

    [Fact]
    public void Unknown_clips_throw_and_bindings_to_missing_objects_are_logged_and_skipped()
    {
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        var obj = host.CreateObject("o");
        var animator = obj.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("c")
            .Add("ghost", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 1))
            .Add("", AnimatedProperty.PositionZ, AnimationCurve.Linear(0, 1)));

        var error = Assert.Throws<KeyNotFoundException>(() => animator.Play("missing"));
        Assert.Contains("'missing'", error.Message);

        animator.Play("c");
        host.StepFrames(40);
        Assert.True(log.Contains("'ghost'", LogSeverity.Warning));
        Assert.Equal(0, obj.Transform.LocalPosition.X);
        Assert.Equal(1, obj.Transform.LocalPosition.Z, 4);
    }
}
