using System.Text.Json;
using Tessera.Engine.PostEffects;
using Tessera.Engine.Timelines;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Scene;

/// <summary>Template factories and copiers of scene components: <c>TimelinePlayer {"timeline": NAME, "playOnAwake"}</c>
/// (the timeline read from the built-in resources), <c>BloomEffect {"threshold", "intensity", "radius"}</c>,
/// <c>ModifySortingOrder {"sortingLayerName", "sortingOrder"}</c>, <c>LookAtCamera {"cameraToLookAt": NAME of the scene
/// object with the camera, "offx"}</c>, and <c>ShowCGSkeleton</c>, <c>ShowOrder</c> without fields. The stage behaviours
/// (parallax, drift, hop) are made by the stage readers.</summary>
/// <remarks>A field of the wrong kind is logged with the template object and the field, and the default is kept.</remarks>
internal static class SceneTemplateReaders
{
    public static void Register()
    {
        TemplateBuilder.Register("ModifySortingOrder", static (data, links) => new ModifySortingOrder
        {
            sortingLayerName = Text(data, links, "ModifySortingOrder", "sortingLayerName") ?? ModifySortingOrder.DefaultLayer,
            sortingOrder = (int)Number(data, links, "ModifySortingOrder", "sortingOrder", 0),
        });
        TemplateBuilder.Register("ShowCGSkeleton", static (_, _) => new ShowCGSkeleton());
        TemplateBuilder.Register("ShowOrder", static (_, _) => new ShowOrder());
        TemplateBuilder.Register("LookAtCamera", ReadLookAt);
        TemplateBuilder.Register("TimelinePlayer", static (data, _) => new TimelinePlayer
        {
            Timeline = Field(data, "timeline") is { ValueKind: JsonValueKind.String } name ? BuiltinAssets.LoadTimeline(name.GetString()!) : null,
            PlayOnAwake = Field(data, "playOnAwake") is { ValueKind: JsonValueKind.True },
        });
        TemplateInstantiator.RegisterCopier<TimelinePlayer>(static t => new TimelinePlayer { Timeline = t.Timeline, PlayOnAwake = t.PlayOnAwake, Enabled = t.Enabled });
        TemplateBuilder.Register("BloomEffect", static (data, _) =>
        {
            var bloom = new BloomEffect();
            bloom.Threshold = Optional(data, "threshold") ?? bloom.Threshold;
            bloom.Intensity = Optional(data, "intensity") ?? bloom.Intensity;
            bloom.Radius = Optional(data, "radius") ?? bloom.Radius;
            return bloom;
        });
        TemplateInstantiator.RegisterCopier<BloomEffect>(static b => new BloomEffect { Settings = b.Settings.Clone(), Enabled = b.Enabled });
    }

    private static LookAtCamera ReadLookAt(JsonElement? data, TemplateLinks links) => new()
    {
        offx = (int)Number(data, links, "LookAtCamera", "offx", 0),
        cameraObjectName = Text(data, links, "LookAtCamera", "cameraToLookAt"),
    };

    private static JsonElement? Field(JsonElement? data, string name) =>
        data is { ValueKind: JsonValueKind.Object } json && json.TryGetProperty(name, out var value) ? value : null;

    private static float? Optional(JsonElement? data, string key) =>
        Field(data, key) is { ValueKind: JsonValueKind.Number } v && float.IsFinite(v.GetSingle()) ? v.GetSingle() : null;

    private static float Number(JsonElement? data, TemplateLinks links, string kind, string name, float fallback)
    {
        if (Field(data, name) is not { } value)
        {
            return fallback;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float number) && float.IsFinite(number))
        {
            return number;
        }
        Bad(links.Current, kind, name, "not a finite number");
        return fallback;
    }

    private static string? Text(JsonElement? data, TemplateLinks links, string kind, string name)
    {
        if (Field(data, name) is not { } value)
        {
            return null;
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString();
        }
        Bad(links.Current, kind, name, "not a string");
        return null;
    }

    private static void Bad(SceneObject owner, string kind, string field, string cause) =>
        RuntimeHost.Log.Error($"template object '{owner.Path}': {kind}.{field}: {cause}; the default is kept");
}
