using System.Text.Json;
using Tessera.Engine.PostEffects;
using Tessera.Engine.Timelines;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Scene;

/// <summary>Template factories and copiers of the scene's timeline and bloom components:
/// <c>TimelinePlayer {"timeline": NAME, "playOnAwake"}</c> (the timeline read from the built-in resources) and
/// <c>BloomEffect {"threshold", "intensity", "radius"}</c>.</summary>
internal static class SceneTemplateReaders
{
    public static void Register()
    {
        TemplateBuilder.Register("TimelinePlayer", static (data, _) => new TimelinePlayer
        {
            Timeline = Text(data, "timeline") is { } name ? BuiltinAssets.LoadTimeline(name) : null,
            PlayOnAwake = data is { ValueKind: JsonValueKind.Object } d && d.TryGetProperty("playOnAwake", out var p) && p.ValueKind == JsonValueKind.True,
        });
        TemplateInstantiator.RegisterCopier<TimelinePlayer>(static t => new TimelinePlayer { Timeline = t.Timeline, PlayOnAwake = t.PlayOnAwake, Enabled = t.Enabled });
        TemplateBuilder.Register("BloomEffect", static (data, _) =>
        {
            var bloom = new BloomEffect();
            bloom.Threshold = Number(data, "threshold") ?? bloom.Threshold;
            bloom.Intensity = Number(data, "intensity") ?? bloom.Intensity;
            bloom.Radius = Number(data, "radius") ?? bloom.Radius;
            return bloom;
        });
        TemplateInstantiator.RegisterCopier<BloomEffect>(static b => new BloomEffect { Settings = b.Settings.Clone(), Enabled = b.Enabled });
    }

    private static string? Text(JsonElement? data, string key) =>
        data is { ValueKind: JsonValueKind.Object } d && d.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float? Number(JsonElement? data, string key) =>
        data is { ValueKind: JsonValueKind.Object } d && d.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : null;
}
