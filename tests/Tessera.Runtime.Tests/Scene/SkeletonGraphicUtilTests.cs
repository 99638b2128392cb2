using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Scene;
using Tessera.Runtime.Script;
using Tessera.Runtime.Tests.Script;
using Tessera.Skeleton;
using Tessera.Skeleton.UI;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>UI skeletons made from the built-in resources and driven from Lua; the animator-driven skeleton.</summary>
public sealed class SkeletonGraphicUtilTests : IDisposable
{
    private const string Atlas = "page hero.png 16 16\nregion body 0 0 8 8\nregion body_gold 8 0 8 8";

    private const string Json = """
        {
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
          "skins": { "default": { "body": { "body": { "width": 100, "height": 100 } } }, "gold": { "body": { "body": { "region": "body_gold", "width": 100, "height": 100 } } } },
          "animations": {
            "in": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 10 } ] } } },
            "idle": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 2, "angle": 20 } ] } } }
          }
        }
        """;

    private readonly ScriptFixture f = new();
    private readonly string builtin;

    public SkeletonGraphicUtilTests()
    {
        builtin = Path.Combine(f.Root, "builtin");
        Write("hero/hero.json", Json);
        Write("hero/hero.atlas.txt", Atlas);
        Write("hero/hero_Material.mat", """{ "texture": "hero.png", "color": "#ffffffff" }""");
        File.WriteAllBytes(Path.Combine(builtin, "hero/hero.png"), ImageCodec.EncodePng(new ImageData(16, 16, new byte[16 * 16 * 4])));
        Write("bad/shader_Material.mat", """{ "shader": "Glossy" }""");
        Write("bad/shader.json", Json);
        Write("bad/shader.atlas.txt", Atlas);
        Write("bad/bones.json", """{ "bones": [ { "name": "root", "parent": "nobody" } ] }""");
        Write("bad/bones.atlas.txt", Atlas);
        Write("bad/bones_Material.mat", "{}");
        f.Runtime.Host.BuiltinResources.AddRoot(builtin);
        f.AddBundle("assets_logic_1", ("Main.lua", "G = SkeletonGraphicUtil S = SkeletonAnimationUtil log = {} function note(x) log[#log + 1] = tostring(x) end"));
        ScriptManager.Singleton.Init();
        f.Runtime.Log.Clear();
    }

    public void Dispose() => f.Dispose();

    private void Write(string name, string text)
    {
        var path = Path.Combine(builtin, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static object?[] Lua(string chunk) => ScriptManager.Singleton.luaenv!.DoString(chunk, "graphic.lua");

    private string Log() => (string)Lua("return table.concat(log, ',')")[0]!;

    private void Step(int frames) => f.Runtime.Host.StepFrames(frames);

    private UiSkeleton Shown(string chunk)
    {
        var skeleton = Assert.IsType<UiSkeleton>(Lua(chunk)[0]);
        RuntimeHost.Ui.Stage.Root.AddChild(skeleton);
        ScriptManager.Singleton.luaenv!.SetGlobal("sk", skeleton);
        return skeleton;
    }

    [Fact]
    public void CreateSkeleton_builds_the_data_at_a_hundredth_and_plays_the_starting_animation_while_on_the_stage()
    {
        var skeleton = Shown("return G.CreateSkeleton('hero/hero', 'idle', true)");
        Step(40); // one second at the client's 40 frames a second

        Assert.Equal("idle", skeleton.AnimationName);
        Assert.True(skeleton.State.GetCurrent(0)!.Loop);
        Assert.Equal(10, skeleton.Skeleton.Bones[0].Rotation, 1);
        var asset = Assert.IsType<SkeletonDataAsset>(Lua("return G.BuildSkeletonDataAsset('hero/hero')")[0]);
        Assert.Same(skeleton.SkeletonData, asset.Data);          // read once, shared
        Assert.Equal(0.2f, asset.Data.DefaultMix);
        var region = Assert.IsType<RegionAttachment>(asset.Data.DefaultSkin!.GetAttachment(0, "body"));
        Assert.Equal(1f, region.Width, 4);                       // 100 units read at 0.01
        Assert.Equal(16, asset.PageTextures[0]!.Width);
    }

    [Fact]
    public void SetAnimation_calls_its_completion_once_and_AddAnimation_queues_behind_it()
    {
        Shown("return G.CreateSkeleton('hero/hero', nil, false)");
        Lua("""
            G.SetAnimation(sk, 0, 'in', false, function(e) note('done ' .. e.Animation.Name) end)
            G.AddAnimation(sk, 0, 'idle', true, 0, function(e) note('queued ' .. e.Animation.Name) end)
            """);
        Step(200);

        Assert.Equal("done in,queued in", Log());
        Assert.Equal("idle", Lua("return sk.AnimationName")[0]);
    }

    [Theory]
    [InlineData("G.SetAnimation(sk, 0, 'dance', false, note)", "nil", "has no animation 'dance'")]
    [InlineData("G.AddAnimation(sk, 0, 'dance', false, 0, note)", "nil", "has no animation 'dance'")]
    [InlineData("G.SetAnimation(sk, -1, 'in', false, note)", "", "track -1 is negative")]
    [InlineData("G.SetAnimation(nil, 0, 'in', false, note) G.SetFlip(nil, true, true) note(G.JumpToTime(nil, 0, 1, false, false))", "nil", null)]
    public void Unknown_names_negative_tracks_and_missing_skeletons_play_nothing(string chunk, string calls, string? warning)
    {
        Shown("return G.CreateSkeleton('hero/hero', nil, false)");

        Lua(chunk);

        Assert.Equal(calls, Log());
        Assert.Null(Lua("return sk.AnimationName")[0]);
        Assert.Equal(warning is not null, f.Runtime.Log.Entries.Any(e => e.Severity == LogSeverity.Warning && e.Message.Contains(warning ?? "\0")));
    }

    [Fact]
    public void JumpToTime_and_SetFlip_work_on_the_ui_skeleton()
    {
        var skeleton = Shown("return G.CreateSkeleton('hero/hero', 'in', false)");

        Lua("G.JumpToTime(sk, 0, 0.5, false, true) G.SetFlip(sk, true, false)");
        Step(40);

        Assert.Equal(0.5f, skeleton.State.GetCurrent(0)!.TrackTime, 3); // stopped there
        Assert.Equal(5, skeleton.Skeleton.Bones[0].Rotation, 2);
        var ended = Assert.IsType<TrackEntry>(Lua("return G.JumpToTime(sk, 0, 0.25, true, false)")[0]);
        Assert.Equal(0.25f, ended.TrackEnd, 3);
        Assert.True(skeleton.Skeleton.FlipX);
        Assert.False(skeleton.Skeleton.FlipY);
    }

    [Theory]
    [InlineData("missing/none", "none.json", "no such built-in resource")]
    [InlineData("bad/shader", "shader_Material.mat", "$.shader")]
    [InlineData("bad/bones", "bones.json", "nobody")]
    public void A_skeleton_that_cannot_be_built_gives_nil_and_logs_the_file_and_the_cause(string path, string file, string cause)
    {
        var result = Lua($"return G.CreateSkeleton('{path}', 'in', false), S.BuildSkeletonDataAsset('{path}')");

        Assert.Equal([null, null], result);
        Assert.Contains(f.Runtime.Log.Entries, e => e.Severity == LogSeverity.Error && e.Message.Contains(file) && e.Message.Contains(cause));
    }

    [Fact]
    public void The_animator_driven_skeleton_follows_the_animators_clip_and_takes_skins_from_the_scripts()
    {
        var obj = f.Runtime.Host.CreateObject("follower");
        var animator = obj.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("idle") { Length = 2, Loop = true });
        var follower = obj.AddComponent<AnimatorSkeleton>();
        var asset = SkeletonAnimationUtil.BuildSkeletonDataAsset("hero/hero")!;
        follower.Initialize(asset.Data, asset.PageTextures);
        animator.Play("idle");
        ScriptManager.Singleton.luaenv!.SetGlobal("go", obj);

        Step(20); // half a second into the clip
        Lua("S.SetSkin(go, 'gold') S.SetExpression(go, 'none')");

        Assert.Equal("idle", follower.AnimationName);
        Assert.Equal(animator.Time * 10, follower.Skeleton.Bones[0].Rotation, 2);
        Assert.Equal("gold", follower.Skeleton.Skin?.Name);
        Assert.Contains(f.Runtime.Log.Entries, e => e.Message.Contains("has no expression 'none'"));
    }
}
