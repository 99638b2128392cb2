using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Script;
using Tessera.Runtime.Tests.Script;
using Tessera.Skeleton;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>The scripts' skeleton helpers from Lua, on the manual clock.</summary>
public sealed class SkeletonAnimationUtilTests : IDisposable
{
    private const string Atlas = "page p.png 16 16\nregion body 0 0 8 8\nregion body_gold 8 0 8 8";

    private const string Json = """
        {
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
          "skins": { "default": { "body": { "body": {}, "body_gold": {} } }, "gold": { "body": { "body": { "region": "body_gold" } } } },
          "events": { "hit": {} },
          "expressions": { "shine": { "body": "body_gold" } },
          "animations": {
            "in": { "events": [ { "time": 0.25, "name": "hit" }, { "time": 0.75, "name": "hit" } ], "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 10 } ] } } },
            "idle": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 2, "angle": 0 } ] } } }
          }
        }
        """;

    private readonly ScriptFixture f = new();
    private readonly SceneObject fighter;
    private readonly SkeletonPlayer player;

    public SkeletonAnimationUtilTests()
    {
        f.AddBundle("assets_logic_1", ("Main.lua", "S = SkeletonAnimationUtil log = {} function note(x) log[#log + 1] = tostring(x) end"));
        ScriptManager.Singleton.Init();
        fighter = f.Runtime.Host.CreateObject("fighter");
        player = fighter.AddComponent<SkeletonPlayer>();
        player.Initialize(SkeletonJson.Read("f.json", Json, SkeletonAtlas.Parse("f.atlas.txt", Atlas)), [null]);
        ScriptManager.Singleton.luaenv!.SetGlobal("go", fighter);
        ScriptManager.Singleton.luaenv!.SetGlobal("bare", f.Runtime.Host.CreateObject("bare"));
        f.Runtime.Log.Clear();
    }

    public void Dispose() => f.Dispose();

    private static object?[] Lua(string chunk) => ScriptManager.Singleton.luaenv!.DoString(chunk, "skeleton.lua");

    private string Log() => (string)Lua("return table.concat(log, ',')")[0]!;

    private void Step(int frames) => f.Runtime.Host.StepFrames(frames);

    [Fact]
    public void A_completion_runs_once_at_the_end_of_a_clip_that_does_not_loop_and_never_for_a_loop()
    {
        Lua("S.SetAnimation(go, 0, 'in', false, function(e) note(e.Animation.Name) end, false, nil, 1)");
        Step(80);
        Lua("S.SetAnimation(go, 0, 'idle', true, function(e) note('loop') end, false, nil, 1)");
        Step(200);

        Assert.Equal("in", Log());
    }

    [Fact]
    public void The_running_animation_is_not_restarted_without_a_completion_and_is_with_one()
    {
        Lua("S.SetAnimation(go, 0, 'idle', true, nil, false, nil, 1)");
        Step(20);
        Lua("S.SetAnimation(go, 0, 'idle', true, nil, false, nil, 1)");
        Assert.Equal(0.5, player.State.GetCurrent(0)!.TrackTime, 3);

        Lua("S.SetAnimation(go, 0, 'idle', true, function() end, false, nil, 1)");
        Assert.Equal(0, player.State.GetCurrent(0)!.TrackTime, 3);
    }

    [Theory]
    [InlineData("S.SetAnimation(go, 0, 'dance', false, note, false, nil, 1)", "nil", "has no animation 'dance'")]
    [InlineData("S.SetAnimation(go, -1, 'in', false, note, false, nil, 1)", "", "track -1 is negative")]
    [InlineData("S.SetAnimation(go, 0, 'in', false, nil, false, '0,5', 1)", "", "mix '0,5' is not a number")]
    [InlineData("S.SetAnimation(go, 0, 'in', false, nil, false, '-1', 1)", "", "mix '-1' is not a number")]
    [InlineData("S.SetSkin(go, 'silver')", "", "has no skin 'silver'")]
    [InlineData("S.SetExpression(go, 'sad')", "", "has no expression 'sad'")]
    [InlineData("S.SetMix(go, 'in', 'dance', 0.2)", "", "cannot mix 'in' into 'dance'")]
    [InlineData("S.SetAnimation(bare, 0, 'in', false, note, false, nil, 1) S.SetSkin(nil, 'gold')", "", null)]
    public void Unknown_names_bad_mixes_and_missing_skeletons_change_nothing(string chunk, string calls, string? warning)
    {
        Lua(chunk);

        Assert.Equal(calls, Log());
        Assert.Equal(warning is not null, f.Runtime.Log.Entries.Any(e => e.Severity == LogSeverity.Warning && e.Message.Contains(warning ?? "\0")));
        Assert.Null(player.Skeleton.Skin);
    }

    [Fact]
    public void The_mix_text_is_read_in_the_invariant_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Lua("S.SetAnimation(go, 0, 'in', false, nil, false, nil, 1) S.SetAnimation(go, 0, 'idle', true, nil, false, '0.3', 1)");
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(0.3f, player.State.GetCurrent(0)!.MixDuration, 4);
    }

    [Fact]
    public void AddAnimation_calls_its_completion_once_and_leaves_no_handler_behind()
    {
        Lua("""
            S.SetAnimation(go, 0, 'in', false, nil, false, nil, 1)
            S.AddAnimation(go, 0, 'idle', true, 0, function(e) note('queued ' .. e.Animation.Name) end)
            """);
        Step(200); // 'in' completes once, 'idle' twice more: the function ran once

        Assert.Equal("queued in", Log());
        Lua("S.ClearAllEvent(go)");
        Assert.Equal("idle", player.AnimationName);
    }

    [Fact]
    public void Events_and_their_counts_reach_the_script()
    {
        var results = Lua("""
            S.AddEvent(go, function(entry, e) note(e.Data.Name .. '@' .. e.Time) end)
            S.SetAnimation(go, 0, 'in', false, nil, false, nil, 1)
            return S.GetEventCount(go, 'hit', 'in'), S.GetEventCount(go, 'hit', 'idle'), S.GetAnimationTime(go, 'in'), S.IsContainStatue(go, 'idle'), S.IsContainStatue(go, 'run')
            """);
        Step(40);

        Assert.Equal([2L, 0L, 1.0, true, false], results);
        Assert.Equal("hit@0.25,hit@0.75", Log());
    }

    [Theory]
    [InlineData(-2f, true, false, -2f)]
    [InlineData(-2f, false, false, 2f)]
    [InlineData(3f, true, true, -3f)]
    public void SetFlip_sets_the_sign_of_the_scale(float scaleX, bool flipX, bool flipY, float expected)
    {
        player.Skeleton.ScaleX = scaleX;

        Lua($"S.SetFlip(go, {flipX.ToString().ToLowerInvariant()}, {flipY.ToString().ToLowerInvariant()})");

        Assert.Equal(expected, player.Skeleton.ScaleX);
        Assert.Equal(flipY ? -1 : 1, player.Skeleton.ScaleY);
    }

    [Fact]
    public void SetColor_only_raises_channels_when_asked()
    {
        player.Skeleton.Color = new System.Numerics.Vector4(0.8f, 0.2f, 0.5f, 0.3f);

        Lua("S.SetColor(go, 0.5, 0.5, 0.5, true)");
        Assert.Equal(new System.Numerics.Vector4(0.8f, 0.5f, 0.5f, 1), player.Skeleton.Color);
        Lua("S.SetColor(go, 0.1, 0.2, 0.3, false)");
        Assert.Equal(new System.Numerics.Vector4(0.1f, 0.2f, 0.3f, 1), player.Skeleton.Color);
    }

    [Fact]
    public void Skins_and_expressions_switch_what_the_slot_shows()
    {
        var body = player.Skeleton.FindSlot("body")!;

        Lua("S.SetSkin(go, 'gold')");
        Assert.Equal("body_gold", body.Attachment!.Region.Name);
        Lua("S.SetSkin(go, 'default') S.SetExpression(go, 'shine')");
        Assert.Equal("body_gold", body.Attachment!.Name);
        Lua("S.RemoveExpression(go)");
        Assert.Equal("body", body.Attachment!.Name);
    }

    [Fact]
    public void JumpToTime_moves_stops_and_ends_the_entry()
    {
        Lua("S.SetAnimation(go, 0, 'in', false, nil, false, nil, 1)");

        var results = Lua("local e = S.JumpToTime(go, 0, 0.5, false, true) return e.TrackTime, e.TimeScale, S.JumpToTime(go, 3, 1, false, false) == nil");
        Step(10);
        Assert.Equal([0.5, 0.0, true], results);
        Assert.Equal(0.5, player.State.GetCurrent(0)!.TrackTime, 4);

        Lua("S.JumpToTime(go, 0, 0.75, true, false)");
        Step(1);
        Assert.Null(player.State.GetCurrent(0));
    }

    [Fact]
    public void ResetSkeletonAnimation_enables_the_player_and_clears_its_tracks()
    {
        Lua("S.SetAnimation(go, 0, 'idle', true, nil, false, nil, 1)");
        player.Enabled = false;

        Lua("S.ResetSkeletonAnimation(go)");

        Assert.True(player.Enabled);
        Assert.Null(player.AnimationName);
    }
}
