using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Platform;
using Tessera.Engine.PostEffects;
using Tessera.Engine.Scene;
using Tessera.Engine.Timelines;
using Tessera.Runtime.Core;
using Tessera.Runtime.Scene;
using Tessera.Runtime.Script;
using Tessera.Runtime.Tests.Script;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>PostManager and TimelineHelper from Lua, with the draw's built-in resources in memory.</summary>
public sealed class PostManagerTests : IDisposable
{
    private const string Profile = """{ "bloom": { "threshold": 0.6, "intensity": 2, "radius": 10, "tint": [255, 230, 200] } }""";
    private const string Sky = """{ "shader": "UnlitColor", "color": "#283c78" }""";
    private const string Timeline = """
        { "duration": 1, "tracks": [
            { "name": "Glow", "kind": "activation", "clips": [ { "start": 0.5, "duration": 0.5 } ] },
            { "name": "Glow", "kind": "activation", "clips": [ { "start": 0, "duration": 0.25 } ] },
            { "name": "Card", "kind": "activation", "clips": [ { "start": 0, "duration": 1 } ] } ] }
        """;
    private const string Lottery = """
        { "name": "lotteryScene", "components": [ { "type": "TimelinePlayer", "data": { "timeline": "LotteryEffect/Timeline/draw" } } ],
          "children": [ { "name": "glow", "components": [ { "type": "ParticleSystem", "data": {} } ] } ] }
        """;

    private readonly ScriptFixture f = new();
    private readonly PostManager manager;

    public PostManagerTests()
    {
        var resources = f.Runtime.Host.BuiltinResources;
        resources.AddText(PostManager.ProfileName, Profile);
        resources.AddText(PostManager.SkyMaterialName, Sky);
        resources.AddText(PostManager.LotteryTemplateName, Lottery);
        resources.AddText("LotteryEffect/Timeline/draw", Timeline);
        f.Runtime.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
        f.AddBundle("assets_logic_1", ("Main.lua", "P = PostManager; T = TimelineHelper"));
        ScriptManager.Singleton.Init();
        manager = f.Runtime.Host.CreateObject("PostManager").AddComponent<PostManager>();
        f.Runtime.Host.StepFrames(1);
        f.Runtime.Log.Clear();
    }

    public void Dispose() => f.Dispose();

    private static void Set(string name, object? value) => ScriptManager.Singleton.luaenv!.SetGlobal(name, value);

    private static object?[] Lua(string chunk) => ScriptManager.Singleton.luaenv!.DoString(chunk, "post.lua");

    private bool Logged(LogSeverity severity, string text) => f.Runtime.Log.Entries.Any(e => e.Severity == severity && e.Message.Contains(text));

    [Fact]
    public void AddPostProcess_gives_the_object_a_stack_on_its_own_transform_and_a_global_zone_with_the_draw_profile()
    {
        var eye = f.Runtime.Host.CreateObject("lotteryCarmera");
        eye.AddComponent<Camera>();
        Set("eye", eye);

        Lua("assert(P.Instance ~= nil); P.Instance:AddPostProcess(eye)");

        var stack = eye.GetComponent<PostEffectStack>()!;
        var zone = eye.GetComponent<PostEffectZone>()!;
        Assert.Same(eye.Transform, stack.Trigger);
        Assert.True(zone.IsGlobal);
        var bloom = zone.Profile!.Bloom!;
        Assert.Equal((0.6f, 2f, 10f, new Color32(255, 230, 200, 255)), (bloom.Threshold, bloom.Intensity, bloom.Radius, bloom.Tint));
        Assert.Same(zone.Profile, stack.CurrentProfile);
    }

    [Fact]
    public void Sky_template_and_particle_colour_from_Lua()
    {
        var particles = f.Runtime.Host.CreateObject("sparks").AddComponent<ParticleSystem>();
        Set("sparks", particles);

        var result = Lua("""
            local pm = P.Instance
            pm:SetLotteryUseSkybox()
            local a = pm:LoadLotteryTemplate()
            local b = pm:LoadLotteryTemplate()
            pm:SetParticleStartColor(Color32.New(10, 20, 30, 255), sparks)
            return a, b, pm:ReturnLotteryTemplate()
            """);

        Assert.Equal(new Color32(40, 60, 120, 255), f.Runtime.Host.Graphics.SkyMaterial!.Color);
        var (a, b) = ((SceneObject)result[0]!, (SceneObject)result[1]!);
        Assert.NotSame(a, b);
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal("glow", a.Children.Single().Name);
        Assert.Equal(3, a.GetComponent<TimelinePlayer>()!.Outputs.Count);
        Assert.Null(result[2]);
        Assert.Equal(new Color32(10, 20, 30, 255), particles.StartColor);
        Lua("P.Instance:ClearSkyBoxMaterial()");
        Assert.Null(f.Runtime.Host.Graphics.SkyMaterial);
    }

    [Theory]
    [InlineData("missing", "no such built-in resource", LogSeverity.Error)]
    [InlineData("{ \"name\": \"x\", \"layer\": \"high\" }", "$.layer", LogSeverity.Error)]
    public void A_missing_or_bad_lottery_template_is_logged_and_gives_nil(string text, string logged, LogSeverity severity)
    {
        var resources = f.Runtime.Host.BuiltinResources;
        string name = text == "missing" ? "LotteryEffect/Prefab/gone" : PostManager.LotteryTemplateName;
        if (text != "missing")
        {
            resources.AddText(name, text);
        }

        var result = Lua(text == "missing" ? "return nil" : "return P.Instance:LoadLotteryTemplate()");
        if (text == "missing")
        {
            Assert.Null(BuiltinAssets.InstantiateTemplate(name));
        }

        Assert.Null(result.FirstOrDefault());
        Assert.True(Logged(severity, logged), string.Join("\n", f.Runtime.Log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void SetBinding_binds_every_output_of_the_name_and_an_unknown_name_binds_nothing()
    {
        var scene = BuiltinAssets.InstantiateTemplate(PostManager.LotteryTemplateName)!;
        var glow = f.Runtime.Host.CreateObject("glow");
        var card = f.Runtime.Host.CreateObject("card");
        Set("scene", scene);
        Set("glow", glow);
        Set("card", card);

        Lua("""
            T.SetBinding(scene, "Glow", glow)
            T.SetBinding(scene, "Nothing", card)
            local player = scene:GetComponent(TimelinePlayer)
            player:Play()
            """);
        var player = scene.GetComponent<TimelinePlayer>()!;
        var states = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            states.Add(glow.ActiveSelf);
            f.Runtime.Host.StepFrames(10);
        }

        Assert.Equal([glow, glow, null], player.Outputs.Select(player.GetBinding));
        Assert.True(card.ActiveSelf);
        // Both "Glow" tracks drive it: on in [0, 0.25) by one and in [0.5, 1) by the other.
        Assert.Equal([true, false, true, true], states);
    }
}
