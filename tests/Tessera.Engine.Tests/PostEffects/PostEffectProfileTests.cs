using Tessera.Engine.Content;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Platform;
using Tessera.Engine.PostEffects;

namespace Tessera.Engine.Tests.PostEffects;

public sealed class PostEffectProfileTests
{
    [Fact]
    public void A_profile_reads_its_bloom_and_leaves_out_members_at_their_defaults()
    {
        var full = PostEffectProfile.Parse("""{ "bloom": { "threshold": 1.1, "intensity": 2, "radius": 12, "tint": [255, 200, 100] } }""", "glow.json");
        var partial = PostEffectProfile.Parse("""{ "bloom": { "intensity": 0.5 } }""", "soft.json");
        var none = PostEffectProfile.Parse("{}", "plain.json");

        var b = full.Bloom!;
        Assert.Equal((1.1f, 2f, 12f, new Color32(255, 200, 100, 255)), (b.Threshold, b.Intensity, b.Radius, b.Tint));
        Assert.Equal("glow", full.Name);
        var defaults = new BloomSettings();
        Assert.Equal((defaults.Threshold, 0.5f, defaults.Radius), (partial.Bloom!.Threshold, partial.Bloom.Intensity, partial.Bloom.Radius));
        Assert.Null(none.Bloom);
    }

    public static TheoryData<string, string, string> BadProfiles => new()
    {
        { "[]", "$", "expected an object" },
        { "{ \"bloom\": 3 }", "$.bloom", "expected an object" },
        { "{ \"blom\": {} }", "$.blom", "unknown member" },
        { "{ \"bloom\": { \"radius\": \"wide\" } }", "$.bloom.radius", "expected a number" },
        { "{ \"bloom\": { \"intensity\": -1 } }", "$.bloom.intensity", "not a number from 0" },
        { "{ \"bloom\": { \"threshold\": 1e9 } }", "$.bloom.threshold", "not a number from 0" },
        { "{ \"bloom\": { \"tint\": [1, 2] } }", "$.bloom.tint", "3 or 4 numbers" },
        { "{ \"bloom\": { \"tint\": [1, 2, 300] } }", "$.bloom.tint[2]", "not a whole number" },
        { "{ \"bloom\": { \"glow\": 1 } }", "$.bloom.glow", "unknown member" },
        { "{ \"bloom\": ", "$ (line 1)", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadProfiles))]
    public void A_bad_profile_names_the_file_and_the_json_path(string json, string path, string cause)
    {
        var ex = Assert.Throws<PostEffectProfileException>(() => PostEffectProfile.Parse(json, "Config/Bad.json"));

        Assert.Equal(("Config/Bad.json", path), (ex.File, ex.JsonPath));
        Assert.Contains(cause, ex.Cause);
    }

    [Fact]
    public void Loading_a_bad_or_missing_built_in_profile_logs_why_and_gives_none()
    {
        var resources = new BuiltinResources();
        resources.AddText("Config/Broken", "{ \"bloom\": { \"radius\": -2 } }");
        resources.AddText("Config/Fine", "{ \"bloom\": {} }");
        var sink = new MemoryLogSink();
        var log = new EngineLog();
        log.AddSink(sink);

        Assert.Null(PostEffectProfile.Load(resources, "Config/Broken", log));
        Assert.Null(PostEffectProfile.Load(resources, "Config/Missing", log));
        Assert.NotNull(PostEffectProfile.Load(resources, "Config/Fine", log)?.Bloom);

        Assert.True(sink.Contains("'Config/Broken' at $.bloom.radius", LogSeverity.Error));
        Assert.True(sink.Contains("'Config/Missing' is not among the built-in resources", LogSeverity.Warning));
    }
}
