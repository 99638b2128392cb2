using System.Text.Json;
using Tessera.Engine.Content;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Platform;

namespace Tessera.Engine.PostEffects;

/// <summary>The effects a <see cref="PostEffectZone"/> applies: for now a bloom, or nothing.</summary>
/// <remarks>Written as JSON: <c>{ "bloom": { "threshold": 0.8, "intensity": 1.5, "radius": 8, "tint": [255, 240, 220] } }</c>;
/// every member may be left out (its default stands), an unknown member or a value out of range is an error naming the
/// file and the JSON path.</remarks>
public sealed class PostEffectProfile
{
    public PostEffectProfile(string name) => Name = name;

    public string Name { get; }

    /// <summary>The bloom; null when the profile has none.</summary>
    public BloomSettings? Bloom { get; set; }

    /// <summary>Reads a profile; throws <see cref="PostEffectProfileException"/> naming <paramref name="file"/> and the JSON path.</summary>
    public static PostEffectProfile Parse(string json, string file)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new PostEffectProfileException(file, $"$ (line {(ex.LineNumber ?? 0) + 1})", "not JSON: " + ex.Message);
        }
        using (document)
        {
            var root = document.RootElement;
            Require(root, JsonValueKind.Object, file, "$");
            var profile = new PostEffectProfile(Path.GetFileNameWithoutExtension(file));
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "bloom":
                        profile.Bloom = ReadBloom(member.Value, file, "$.bloom");
                        break;
                    default:
                        throw new PostEffectProfileException(file, "$." + member.Name, "unknown member");
                }
            }
            return profile;
        }
    }

    /// <summary>The profile at a built-in resource name; null, with the cause logged, when it is missing or bad.</summary>
    public static PostEffectProfile? Load(BuiltinResources resources, string name, EngineLog log)
    {
        var text = resources.LoadText(name);
        if (text is null)
        {
            log.Warning($"Post-effect profile '{name}' is not among the built-in resources; no effects are applied.");
            return null;
        }
        try
        {
            return Parse(text, resources.FindFile(name) ?? name);
        }
        catch (PostEffectProfileException ex)
        {
            log.Error(ex.Message + "; no effects are applied.");
            return null;
        }
    }

    private static BloomSettings ReadBloom(JsonElement element, string file, string path)
    {
        Require(element, JsonValueKind.Object, file, path);
        var bloom = new BloomSettings();
        foreach (var member in element.EnumerateObject())
        {
            var at = path + "." + member.Name;
            switch (member.Name)
            {
                case "threshold":
                    bloom.Threshold = Number(member.Value, file, at);
                    break;
                case "intensity":
                    bloom.Intensity = Number(member.Value, file, at);
                    break;
                case "radius":
                    bloom.Radius = Number(member.Value, file, at);
                    break;
                case "tint":
                    bloom.Tint = Colour(member.Value, file, at);
                    break;
                default:
                    throw new PostEffectProfileException(file, at, "unknown member");
            }
        }
        return bloom;
    }

    private static float Number(JsonElement element, string file, string path)
    {
        Require(element, JsonValueKind.Number, file, path);
        double value = element.GetDouble();
        if (!double.IsFinite(value) || value < 0 || value > 1e4)
        {
            throw new PostEffectProfileException(file, path, $"{element.GetRawText()} is not a number from 0 to 10000");
        }
        return (float)value;
    }

    private static Color32 Colour(JsonElement element, string file, string path)
    {
        Require(element, JsonValueKind.Array, file, path);
        int count = element.GetArrayLength();
        if (count is not (3 or 4))
        {
            throw new PostEffectProfileException(file, path, $"a colour is 3 or 4 numbers from 0 to 255, not {count}");
        }
        Span<byte> c = stackalloc byte[4];
        c[3] = 255;
        for (int i = 0; i < count; i++)
        {
            var channel = element[i];
            if (channel.ValueKind != JsonValueKind.Number || !channel.TryGetInt32(out int v) || v is < 0 or > 255)
            {
                throw new PostEffectProfileException(file, $"{path}[{i}]", $"{channel.GetRawText()} is not a whole number from 0 to 255");
            }
            c[i] = (byte)v;
        }
        return new Color32(c[0], c[1], c[2], c[3]);
    }

    private static void Require(JsonElement element, JsonValueKind kind, string file, string path)
    {
        if (element.ValueKind != kind)
        {
            throw new PostEffectProfileException(file, path, $"expected {Article(kind)}, found {element.ValueKind.ToString().ToLowerInvariant()}");
        }
    }

    private static string Article(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => "a " + kind.ToString().ToLowerInvariant(),
    };
}
