using System.Text;
using System.Text.Json;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Platform;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Scene;
using Tessera.Skeleton;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>Skeleton players made by templates from their bundle's skeleton package, and copied into instances.</summary>
public sealed class SkeletonTemplateTests : IDisposable
{
    private const string Json = """
        { "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
          "skins": { "default": { "body": { "body": {} } }, "red": { "body": { "body": { "region": "body_red" } } } },
          "animations": { "idle": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } } } }
        """;

    private readonly RuntimeFixture runtime = new();

    public SkeletonTemplateTests() => EngineObjects.RegisterEngineComponents();

    public void Dispose() => runtime.Dispose();

    private static ComponentTemplate Component(string type, string json) => new() { Type = type, Data = JsonDocument.Parse(json).RootElement };

    private static object? Bundle(string name) => name switch
    {
        "card_hero" => new TextData(SkeletonPackage.Encode(Json, "page hero.png 8 8\nregion body 0 0 4 4\nregion body_red 4 0 4 4")),
        "broken" => new TextData(SkeletonPackage.Encode("{}", "page p.png 1 1")),
        "junk" => new TextData(Encoding.UTF8.GetBytes("{}")),
        _ => null,
    };

    [Fact]
    public void Each_instance_wakes_with_its_own_skeleton_on_the_shared_data_with_the_templates_skin_and_animation()
    {
        var template = new SceneObjectTemplate
        {
            Name = "card_hero",
            Components = { Component("SkeletonPlayer", """{ "skeleton": "card_hero", "skin": "red", "animation": "idle", "loop": true }""") },
        };
        var built = TemplateBuilder.BuildTemplate(runtime.Host, template, Bundle);

        var a = TemplateInstantiator.Instantiate(built).GetComponent<SkeletonPlayer>()!;
        var b = TemplateInstantiator.Instantiate(built).GetComponent<SkeletonPlayer>()!;
        runtime.Host.StepFrames(20);

        Assert.Same(a.Data, b.Data);
        Assert.NotSame(a.Skeleton, b.Skeleton);
        Assert.Equal(("idle", true), (a.AnimationName, a.State.GetCurrent(0)!.Loop));
        Assert.Equal("body_red", a.Skeleton.Slots[0].Attachment!.Region.Name);
        Assert.Equal(45, a.Skeleton.Bones[0].Rotation, 3);
        Assert.Single(a.SceneObject.Components.OfType<SkeletonMeshRenderer>());
        Assert.Null(built.GetComponent<SkeletonMeshRenderer>()); // the template itself never poses
    }

    [Theory]
    [InlineData("gone", "no skeleton 'gone'")]
    [InlineData("broken", "broken.json: $.bones: missing")]
    [InlineData("junk", "junk: $: not a skeleton package")]
    public void A_missing_or_bad_skeleton_is_logged_and_the_rest_of_the_template_loads(string name, string cause)
    {
        var template = new SceneObjectTemplate { Name = "x", Components = { Component("SkeletonPlayer", $$"""{ "skeleton": "{{name}}" }""") } };

        var built = TemplateBuilder.BuildTemplate(runtime.Host, template, Bundle);

        Assert.Null(built.GetComponent<SkeletonPlayer>());
        Assert.True(runtime.Log.Contains(cause, LogSeverity.Error));
    }
    [Fact]
    public void An_animator_driven_skeleton_in_a_template_wakes_in_each_instance_with_its_skin_and_follows_the_animator()
    {
        var template = new SceneObjectTemplate
        {
            Name = "card_hero",
            Components = { Component("Animator", "{}"), Component("AnimatorSkeleton", """{ "skeleton": "card_hero", "skin": "red" }""") },
        };
        var built = TemplateBuilder.BuildTemplate(runtime.Host, template, Bundle);

        var instance = TemplateInstantiator.Instantiate(built);
        var animator = instance.GetComponent<Tessera.Engine.Graphics.Animator>()!;
        animator.AddClip(new Tessera.Engine.Graphics.AnimationClip("idle") { Length = 1, Loop = true });
        animator.Play("idle");
        runtime.Host.StepFrames(10); // a quarter of a second

        var follower = instance.GetComponent<AnimatorSkeleton>()!;
        Assert.True(follower.IsValid);
        Assert.Null(built.GetComponent<AnimatorSkeleton>()!.Data); // the template's own never wakes
        Assert.Equal("body_red", follower.Skeleton.Slots[0].Attachment!.Region.Name);
        Assert.Equal(animator.Time * 90, follower.Skeleton.Bones[0].Rotation, 2);
    }
}
