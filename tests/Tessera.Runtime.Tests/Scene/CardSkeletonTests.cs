using Tessera.Engine.Scene;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Scene;
using Tessera.Runtime.Script;
using Tessera.Runtime.Tests.Script;
using Tessera.Skeleton;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>What the resource facade does to card skeletons: zero mixes, parking, the data cache, the first hidden frame.</summary>
public sealed class CardSkeletonTests : IDisposable
{
    private const string Json = """
        {
          "bones": [ { "name": "root" } ],
          "animations": {
            "idle": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] } } },
            "run": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] } } },
            "in": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] } } }
          }
        }
        """;

    private readonly ScriptFixture f = new();

    public CardSkeletonTests()
    {
        f.AddBundle("assets_logic_1", ("Main.lua", ""));
        ScriptManager.Singleton.Init();
    }

    public void Dispose() => f.Dispose();

    private static SkeletonData Data() => SkeletonJson.Read("card.json", Json, SkeletonAtlas.Parse("card.atlas.txt", "page p.png 4 4"));

    private SkeletonPlayer Player(string name = "card_fighter")
    {
        var player = f.Runtime.Host.CreateObject(name).AddComponent<SkeletonPlayer>();
        player.Initialize(Data(), [null]);
        player.State.DefaultMix = 0.2f;
        return player;
    }

    [Fact]
    public void Zero_mixes_are_set_for_the_pairs_the_data_has_and_others_are_skipped()
    {
        var player = Player();

        CardSkeletons.SetZeroMixes(player.SceneObject);

        Assert.Equal(0, player.State.GetMix("idle", "run"));
        Assert.Equal(0, player.State.GetMix("run", "idle"));
        Assert.Equal(0.2f, player.State.GetMix("idle", "in"));
        Assert.Equal(0.2f, player.State.GetMix("idle", "jump_f")); // no such animation: nothing set
    }

    [Fact]
    public void Parking_removes_handlers_clears_the_state_turns_the_player_on_and_unflips()
    {
        var player = Player();
        int starts = 0;
        player.State.Start += _ => starts++;
        player.State.SetAnimation(0, "idle", true);
        player.Skeleton.FlipX = player.Skeleton.FlipY = true;
        player.Enabled = false;

        CardSkeletons.ResetForParking(player.SceneObject);
        player.State.SetAnimation(0, "run", true);

        Assert.Equal(1, starts);
        Assert.True(player.Enabled);
        Assert.False(player.Skeleton.FlipX || player.Skeleton.FlipY);
        Assert.Equal("run", player.AnimationName);
    }

    [Fact]
    public void The_data_cache_reads_once_and_forgets_a_dropped_name()
    {
        int reads = 0;
        SkeletonData Read() { reads++; return Data(); }

        var first = SkeletonDataCache.GetOrRead("card_fighter", Read);
        Assert.Same(first, SkeletonDataCache.GetOrRead("CARD_FIGHTER", Read));
        ResHelper.DropSkeletonData("card_fighter");
        SkeletonDataCache.GetOrRead("card_fighter", Read);

        Assert.Equal(2, reads);
    }

    [Fact]
    public void A_skeleton_models_renderer_is_off_from_its_enable_to_the_end_of_that_frame()
    {
        var player = Player();
        var obj = player.SceneObject;
        obj.SetActive(false);
        obj.AddComponent(new InstanceAssetRefHolder(ResourceType.Model, "card_fighter"));

        obj.SetActive(true);
        Assert.False(player.MeshRenderer!.Enabled);
        f.Runtime.Host.StepFrames(1);

        Assert.True(player.MeshRenderer.Enabled);
    }

    [Fact]
    public void ShowCGSkeleton_plays_the_entrance_once_then_idles()
    {
        var player = Player();
        player.SceneObject.AddComponent<ShowCGSkeleton>();

        f.Runtime.Host.StepFrames(1);
        Assert.Equal("in", player.AnimationName);
        f.Runtime.Host.StepFrames(45);

        Assert.Equal("idle", player.AnimationName);
        Assert.True(player.State.GetCurrent(0)!.Loop);
    }
}
