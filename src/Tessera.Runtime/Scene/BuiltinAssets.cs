using System.Globalization;
using System.Text.Json;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.PostEffects;
using Tessera.Engine.Scene;
using Tessera.Engine.Timelines;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;
using Tessera.Skeleton;

namespace Tessera.Runtime.Scene;

/// <summary>Typed objects read from the build's built-in resources by name: materials (".mat" JSON), skeletons
/// (JSON, atlas text and one material side by side), animator controllers, object templates, post-effect profiles and
/// timelines; each read once and kept for the process (templates are instantiated from the kept copy).</summary>
/// <remarks>A file that is missing or does not read is logged as an error naming the file, the JSON path and the cause,
/// and gives null; nothing half-read is kept, so a mended file is read on the next load after a restart.</remarks>
public static class BuiltinAssets
{
    private static readonly Dictionary<string, Material> Materials = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Texture2D> Textures = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, SkeletonDataAsset> Skeletons = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, AnimatorController> Controllers = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, SceneObject> Templates = new(StringComparer.OrdinalIgnoreCase);

    static BuiltinAssets() => SingletonResets.Register(static () =>
    {
        Materials.Clear();
        Textures.Clear();
        Skeletons.Clear();
        Controllers.Clear();
        Templates.Clear();
    });

    /// <summary>The name of the built-in list of sorting layers.</summary>
    public const string SortingLayersName = "config/sorting_layers";

    /// <summary>Adds the sorting layers the content lists in <see cref="SortingLayersName"/> (a JSON list of names, back to
    /// front, with "Default" among them) to the host's; without the file only "Default" exists. A bad list is logged
    /// with its file and JSON path and adds nothing. Adding a layer twice keeps one, so a restart may call it again.</summary>
    public static void ApplySortingLayers()
    {
        var host = RuntimeHost.Current;
        if (host.BuiltinResources.FindFile(SortingLayersName) is null && host.BuiltinResources.LoadText(SortingLayersName) is null)
        {
            return;
        }
        if (ReadJson(SortingLayersName) is not { } json)
        {
            return;
        }
        using (json)
        {
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                Fail<object>(SortingLayersName, "$", "a list of sorting layer names, back to front");
                return;
            }
            var names = new List<string>();
            int i = 0;
            foreach (var item in root.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()) || names.Contains(item.GetString()!))
                {
                    Fail<object>(SortingLayersName, $"$[{i}]", "not a layer name, or a name listed twice");
                    return;
                }
                names.Add(item.GetString()!);
                i++;
            }
            int middle = names.IndexOf(SortingLayers.Default);
            if (middle < 0)
            {
                Fail<object>(SortingLayersName, "$", "\"Default\" is not in the list");
                return;
            }
            var layers = host.Graphics.SortingLayers;
            for (int k = middle - 1; k >= 0; k--)
            {
                layers.AddBehind(names[k + 1], names[k]);
            }
            for (int k = middle + 1; k < names.Count; k++)
            {
                layers.Add(names[k]);
            }
        }
    }

    /// <summary>A new active instance of the object template at <paramref name="name"/> (see <see cref="LoadTemplate"/>), or null.</summary>
    public static SceneObject? InstantiateTemplate(string name) =>
        LoadTemplate(name) is { } template ? TemplateInstantiator.Instantiate(template) : null;

    /// <summary>A scene-object template (the JSON of a bundle's template entry), kept inactive for
    /// <see cref="InstantiateTemplate"/>. The names its components ask for (materials ".mat",
    /// textures ".png", skeletons, texts) are built-in resources beside it. Null when missing or bad (logged).</summary>
    public static SceneObject? LoadTemplate(string name)
    {
        if (Templates.TryGetValue(name, out var cached) && !cached.IsDestroyed)
        {
            return cached;
        }
        var resources = RuntimeHost.Current.BuiltinResources;
        if (resources.LoadBytes(name) is not { } bytes)
        {
            return Fail<SceneObject>(name, "$", "no such built-in resource");
        }
        SceneObjectTemplate data;
        try
        {
            data = (SceneObjectTemplate)BundlePayloads.Decode(BundleEntryType.Template, bytes);
        }
        catch (InvalidDataException ex)
        {
            string path = ex.InnerException is JsonException { Path: { } at } ? at : "$";
            return Fail<SceneObject>(name, path, ex.Message);
        }
        if (string.IsNullOrEmpty(data.Name))
        {
            data.Name = LeafName(name);
        }
        EngineObjects.RegisterEngineComponents();
        var template = TemplateBuilder.BuildTemplate(RuntimeHost.Current, data, wanted => BuiltinObject(Sibling(name, wanted)));
        Templates[name] = template;
        return template;
    }

    // What a built-in template's component asks for by name: a material, a texture, or the bytes (a skeleton package, a text).
    private static object? BuiltinObject(string name)
    {
        var resources = RuntimeHost.Current.BuiltinResources;
        if (resources.FindFile(name) is not { } file)
        {
            return resources.LoadBytes(name) is { } memory ? new TextData(memory) : null;
        }
        return Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".mat" => LoadMaterial(name),
            ".png" or ".jpg" or ".jpeg" => LoadTexture(name, out _),
            _ => new TextData(File.ReadAllBytes(file)),
        };
    }

    /// <summary>The post-effect profile at <paramref name="name"/>; null, logged with the file and JSON path, when missing or bad.</summary>
    public static PostEffectProfile? LoadProfile(string name) =>
        PostEffectProfile.Load(RuntimeHost.Current.BuiltinResources, name, RuntimeHost.Log);

    /// <summary>The timeline at <paramref name="name"/>; null, logged with the file and JSON path, when missing or bad.</summary>
    public static TimelineAsset? LoadTimeline(string name) =>
        TimelineAsset.Load(RuntimeHost.Current.BuiltinResources, name, RuntimeHost.Log);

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
                if (color.ValueKind != JsonValueKind.String || Color32.ParseHex(color.GetString()) is not { } c)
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

    /// <summary>An animator controller: <c>{"default": CLIP, "clips": [{"name", "loop", "length", "curves": [{"path",
    /// "property", "keys": [[time, value], ...]}], "events": [{"time", "name"}]}]}</c>, found as NAME.controller or NAME.
    /// Null when it is missing or bad (logged with file and JSON path), or is not a controller.</summary>
    public static AnimatorController? LoadAnimatorController(string name)
    {
        if (Controllers.TryGetValue(name, out var cached))
        {
            return cached;
        }
        var resources = RuntimeHost.Current.BuiltinResources;
        string file = resources.FindFile(name + ".controller") is not null ? name + ".controller" : name;
        if (ReadJson(file) is not { } json)
        {
            return null;
        }
        using (json)
        {
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("clips", out var clipList) || clipList.ValueKind != JsonValueKind.Array)
            {
                return Fail<AnimatorController>(file, "$.clips", "not an animator controller: it needs a list of clips");
            }
            var clips = new List<AnimationClip>();
            int index = 0;
            foreach (var item in clipList.EnumerateArray())
            {
                if (ReadClip(file, $"$.clips[{index++}]", item) is not { } clip)
                {
                    return null;
                }
                clips.Add(clip);
            }
            string? first = null;
            if (root.TryGetProperty("default", out var defaultClip))
            {
                first = defaultClip.ValueKind == JsonValueKind.String ? defaultClip.GetString() : null;
                if (first is null || !clips.Any(c => c.Name == first))
                {
                    return Fail<AnimatorController>(file, "$.default", $"no clip {defaultClip.GetRawText()} in the list");
                }
            }
            var controller = new AnimatorController(LeafName(name), clips, first);
            Controllers[name] = controller;
            return controller;
        }
    }

    private static AnimationClip? ReadClip(string file, string path, JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(name.GetString()))
        {
            return Fail<AnimationClip>(file, path + ".name", "a clip needs a name");
        }
        var clip = new AnimationClip(name.GetString()!);
        if (item.TryGetProperty("loop", out var loop))
        {
            if (loop.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                return Fail<AnimationClip>(file, path + ".loop", "not true or false");
            }
            clip.Loop = loop.GetBoolean();
        }
        if (item.TryGetProperty("length", out var length))
        {
            if (!length.TryGetSingle(out float seconds) || !float.IsFinite(seconds) || seconds < 0)
            {
                return Fail<AnimationClip>(file, path + ".length", "not a number of seconds 0 or more");
            }
            clip.Length = seconds;
        }
        int c = 0;
        foreach (var curve in Items(item, "curves"))
        {
            string at = $"{path}.curves[{c++}]";
            string target = curve.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
            if (!curve.TryGetProperty("property", out var property) || property.ValueKind != JsonValueKind.String
                || !Enum.TryParse<AnimatedProperty>(property.GetString(), ignoreCase: true, out var animated) || !Enum.IsDefined(animated))
            {
                return Fail<AnimationClip>(file, at + ".property", $"not an animated property ({string.Join(", ", Enum.GetNames<AnimatedProperty>())})");
            }
            var keys = new List<(float, float)>();
            int k = 0;
            float last = float.NegativeInfinity;
            foreach (var key in Items(curve, "keys"))
            {
                string keyAt = $"{at}.keys[{k++}]";
                if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2
                    || !key[0].TryGetSingle(out float time) || !key[1].TryGetSingle(out float value) || !float.IsFinite(time) || !float.IsFinite(value))
                {
                    return Fail<AnimationClip>(file, keyAt, "a key is [time, value] with finite numbers");
                }
                if (time < last)
                {
                    return Fail<AnimationClip>(file, keyAt, "keys out of time order");
                }
                last = time;
                keys.Add((time, value));
            }
            clip.Add(target, animated, new AnimationCurve(keys.ToArray()));
        }
        int e = 0;
        foreach (var evt in Items(item, "events"))
        {
            string at = $"{path}.events[{e++}]";
            if (!evt.TryGetProperty("time", out var time) || !time.TryGetSingle(out float t) || !float.IsFinite(t) || t < 0
                || !evt.TryGetProperty("name", out var evtName) || evtName.ValueKind != JsonValueKind.String)
            {
                return Fail<AnimationClip>(file, at, "an event needs a time 0 or more and a name");
            }
            clip.AddEvent(t, evtName.GetString()!);
        }
        return clip;
    }

    private static IEnumerable<JsonElement> Items(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array ? list.EnumerateArray() : [];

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
}
