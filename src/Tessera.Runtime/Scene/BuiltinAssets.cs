using System.Globalization;
using System.Text.Json;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Runtime.Core;
using Tessera.Skeleton;

namespace Tessera.Runtime.Scene;

/// <summary>Typed objects read from the build's built-in resources by name: materials (".mat" JSON) and skeletons
/// (JSON, atlas text and one material side by side); each read once and kept for the process.</summary>
/// <remarks>A file that is missing or does not read is logged as an error naming the file, the JSON path and the cause,
/// and gives null; nothing half-read is kept, so a mended file is read on the next load after a restart.</remarks>
public static class BuiltinAssets
{
    private static readonly Dictionary<string, Material> Materials = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Texture2D> Textures = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, SkeletonDataAsset> Skeletons = new(StringComparer.OrdinalIgnoreCase);

    static BuiltinAssets() => SingletonResets.Register(static () =>
    {
        Materials.Clear();
        Textures.Clear();
        Skeletons.Clear();
    });

    /// <summary>A material: <c>{"shader": "UnlitTextured" | "UnlitColor" | "Lit", "texture": NAME, "color": "#rrggbb[aa]",
    /// "transparent": BOOL}</c>, every field optional; the texture name is taken from the material's own folder.</summary>
    public static Material? LoadMaterial(string name)
    {
        if (Materials.TryGetValue(name, out var cached))
        {
            return cached;
        }
        if (ReadJson(name) is not { } json)
        {
            return null;
        }
        using (json)
        {
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Fail<Material>(name, "$", "a material is a JSON object");
            }
            var material = new Material(LeafName(name)) { Transparent = true };
            if (root.TryGetProperty("shader", out var shader))
            {
                if (shader.ValueKind != JsonValueKind.String || !Enum.TryParse<BuiltinShader>(shader.GetString(), ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
                {
                    return Fail<Material>(name, "$.shader", $"not a shader ({string.Join(", ", Enum.GetNames<BuiltinShader>())})");
                }
                material.Shader = kind;
            }
            if (root.TryGetProperty("color", out var color))
            {
                if (color.ValueKind != JsonValueKind.String || ParseColor(color.GetString()!) is not { } c)
                {
                    return Fail<Material>(name, "$.color", "not a colour \"#rrggbb\" or \"#rrggbbaa\"");
                }
                material.Color = c;
            }
            if (root.TryGetProperty("transparent", out var transparent))
            {
                if (transparent.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    return Fail<Material>(name, "$.transparent", "not true or false");
                }
                material.Transparent = transparent.GetBoolean();
            }
            if (root.TryGetProperty("texture", out var texture))
            {
                if (texture.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(texture.GetString()))
                {
                    return Fail<Material>(name, "$.texture", "not a texture name");
                }
                string textureName = Sibling(name, texture.GetString()!);
                if (LoadTexture(textureName, out string? cause) is not { } loaded)
                {
                    return Fail<Material>(name, "$.texture", cause!);
                }
                material.MainTexture = loaded;
            }
            Materials[name] = material;
            return material;
        }
    }

    /// <summary>A skeleton from <paramref name="path"/> + ".json", + ".atlas.txt" and + "_Material.mat" (the material of
    /// every atlas page), read at <paramref name="scale"/> with <paramref name="defaultMix"/> seconds between animations.</summary>
    public static SkeletonDataAsset? LoadSkeleton(string path, float scale, float defaultMix)
    {
        if (Skeletons.TryGetValue(path, out var cached))
        {
            return cached;
        }
        var resources = RuntimeHost.Current.BuiltinResources;
        string jsonName = path + ".json", atlasName = path + ".atlas.txt";
        string? json = resources.LoadText(jsonName), atlasText = resources.LoadText(atlasName);
        if (json is null || atlasText is null)
        {
            return Fail<SkeletonDataAsset>(json is null ? jsonName : atlasName, "$", "no such built-in resource");
        }
        SkeletonData data;
        try
        {
            var atlas = SkeletonAtlas.Parse(FileOf(atlasName), atlasText);
            data = SkeletonJson.Read(FileOf(jsonName), json, atlas, scale);
        }
        catch (SkeletonDataException ex)
        {
            RuntimeHost.Log.Error($"BuiltinAssets: {ex.Message}");
            return null;
        }
        data.DefaultMix = defaultMix;
        if (LoadMaterial(path + "_Material.mat") is not { } material)
        {
            return null;
        }
        var asset = new SkeletonDataAsset(path, data, Enumerable.Repeat(material, data.Atlas.Pages.Count).ToArray());
        Skeletons[path] = asset;
        return asset;
    }

    /// <summary>Parses a built-in JSON resource; null (logged with the file and position) when it is missing or not JSON.</summary>
    internal static JsonDocument? ReadJson(string name)
    {
        if (RuntimeHost.Current.BuiltinResources.LoadBytes(name) is not { } bytes)
        {
            return Fail<JsonDocument>(name, "$", "no such built-in resource");
        }
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            return Fail<JsonDocument>(name, ex.Path ?? "$", $"not JSON (line {ex.LineNumber + 1}): {ex.Message}");
        }
    }

    /// <summary>Logs "BuiltinAssets: FILE: PATH: CAUSE" as an error and gives null.</summary>
    internal static T? Fail<T>(string name, string jsonPath, string cause) where T : class
    {
        RuntimeHost.Log.Error($"BuiltinAssets: {FileOf(name)}: {jsonPath}: {cause}");
        return null;
    }

    private static Texture2D? LoadTexture(string name, out string? cause)
    {
        cause = null;
        if (Textures.TryGetValue(name, out var cached))
        {
            return cached;
        }
        if (RuntimeHost.Current.BuiltinResources.LoadBytes(name) is not { } bytes)
        {
            cause = $"no built-in texture '{name}'";
            return null;
        }
        try
        {
            var texture = new Texture2D(LeafName(name), ImageCodec.Decode(name, bytes)) { Filter = TextureFilter.Bilinear };
            Textures[name] = texture;
            return texture;
        }
        catch (TextureLoadException ex)
        {
            cause = ex.Message;
            return null;
        }
    }

    // The file behind a resource name where there is one, so the log points at what to mend.
    private static string FileOf(string name) => RuntimeHost.Current.BuiltinResources.FindFile(name) ?? name;

    private static string LeafName(string name) => name[(name.Replace('\\', '/').LastIndexOf('/') + 1)..];

    private static string Sibling(string name, string other)
    {
        int slash = name.Replace('\\', '/').LastIndexOf('/');
        return slash < 0 ? other : name[..(slash + 1)] + other;
    }

    private static Color32? ParseColor(string text)
    {
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            return null;
        }
        if (text.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
