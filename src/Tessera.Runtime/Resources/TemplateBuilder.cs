using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>Turns a scene-object template read from a bundle into objects: an inactive template, or the live root of a scene.</summary>
/// <remarks>
/// Components are made by the factory registered for their type name; a factory may ask for a link to another
/// object of the same template, which is resolved once the whole tree exists. An unknown type is logged and left out.
/// </remarks>
public static class TemplateBuilder
{
    private static readonly JsonSerializerOptions FieldOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly Dictionary<string, Func<JsonElement?, TemplateLinks, Component?>> Factories = new(StringComparer.Ordinal)
    {
        ["InstanceAssetRefHolder"] = Fields<InstanceAssetRefHolder>,
        ["EffectSetting"] = Fields<EffectSetting>,
        ["EffectLevel"] = Fields<EffectLevel>,
        ["EffectBehaviour"] = Fields<EffectBehaviour>,
        ["EffectHelper"] = Fields<EffectHelper>,
        ["SkillEffectsHelper"] = Fields<SkillEffectsHelper>,
        ["TemplateRenderHolder"] = RenderHolder,
        ["AnimationHolder"] = ClipHolder,
        ["ObjectClickAgent"] = Input.InputTemplateReaders.ClickAgent,
        ["BoxCollider"] = Input.InputTemplateReaders.Box,
        ["BoxCollider2D"] = Input.InputTemplateReaders.Box2D,
        ["PolygonCollider2D"] = Input.InputTemplateReaders.Polygon2D,
    };

    /// <summary>Makes components of <paramref name="typeName"/> through <paramref name="factory"/> (for component types of the libraries above).</summary>
    public static void Register(string typeName, Func<JsonElement?, TemplateLinks, Component?> factory)
    {
        lock (Factories)
        {
            Factories[typeName] = factory;
        }
    }

    /// <summary>An inactive template object in the persistent scene: its components do not wake, so it never counts references.</summary>
    public static SceneObject BuildTemplate(GameHost host, SceneObjectTemplate data, Func<string, object?>? bundleObject = null)
    {
        var root = host.CreateObject(data.Name);
        root.SetActive(false);
        host.Scenes.MoveToPersistent(root);
        Fill(root, data, bundleObject);
        return root;
    }

    /// <summary>The live root of a scene, built in <paramref name="scene"/>.</summary>
    public static SceneObject BuildInto(Engine.Scene.Scene scene, SceneObjectTemplate data)
    {
        var root = scene.CreateObject(data.Name);
        root.SetActive(false);
        Fill(root, data, null);
        root.SetActive(data.Active);
        return root;
    }

    private static void Fill(SceneObject root, SceneObjectTemplate data, Func<string, object?>? bundleObject)
    {
        var links = new TemplateLinks(root) { BundleObject = bundleObject };
        FillNode(root, data, links);
        links.Resolve();
    }

    private static void FillNode(SceneObject target, SceneObjectTemplate data, TemplateLinks links)
    {
        target.Layer = data.Layer;
        target.Transform.LocalPosition = data.LocalPosition;
        target.Transform.LocalEulerAngles = data.LocalEulerAngles;
        target.Transform.LocalScale = data.LocalScale;
        foreach (var component in data.Components)
        {
            Func<JsonElement?, TemplateLinks, Component?>? factory;
            lock (Factories)
            {
                Factories.TryGetValue(component.Type, out factory);
            }
            if (factory is null)
            {
                Debugger.LogWarning("template " + links.Root.Name + ": no component type " + component.Type + " on " + target.Name);
                continue;
            }
            links.Current = target;
            Component? made;
            try
            {
                made = factory(component.Data, links);
            }
            catch (JsonException ex)
            {
                Debugger.LogError("template " + links.Root.Name + ": bad " + component.Type + " on " + target.Name + ": " + ex.Message);
                continue;
            }
            if (made is not null)
            {
                target.AddComponent(made);
            }
        }
        foreach (var child in data.Children)
        {
            var made = target.Host.CreateObject(child.Name, target);
            made.SetActive(child.Active);
            FillNode(made, child, links);
        }
    }

    private static Component? Fields<T>(JsonElement? data, TemplateLinks links) where T : Component, new() =>
        data is { ValueKind: JsonValueKind.Object } json ? json.Deserialize<T>(FieldOptions) ?? new T() : new T();

    private static Component RenderHolder(JsonElement? data, TemplateLinks links)
    {
        var holder = new TemplateRenderHolder
        {
            rendersMatTexInfo = new List<RenderMatTexPair>(),
            rendersMeshInfo = new List<RenderMeshPair>(),
        };
        if (data is not { ValueKind: JsonValueKind.Object } json)
        {
            return holder;
        }
        if (json.TryGetProperty("rendersMatTexInfo", out var renders) && renders.ValueKind == JsonValueKind.Array)
        {
            foreach (var entry in renders.EnumerateArray())
            {
                var pair = new RenderMatTexPair
                {
                    matAllInfos = entry.TryGetProperty("matAllInfos", out var infos)
                        ? infos.Deserialize<MaterialAllTextureInfo[]>(FieldOptions)
                        : null,
                };
                holder.rendersMatTexInfo.Add(pair);
                if (entry.TryGetProperty("renderObj", out var path) && path.GetString() is { } rendererPath)
                {
                    links.Later(root => pair.renderObj = TemplateLinks.FindComponent(root, rendererPath, c => EngineObjects.Materials(c) is not null));
                }
            }
        }
        if (json.TryGetProperty("rendersMeshInfo", out var meshes) && meshes.ValueKind == JsonValueKind.Array)
        {
            foreach (var entry in meshes.EnumerateArray())
            {
                var pair = new RenderMeshPair
                {
                    meshName = entry.TryGetProperty("meshName", out var mesh) ? mesh.GetString() ?? "" : "",
                };
                holder.rendersMeshInfo.Add(pair);
                if (entry.TryGetProperty("meshFilterObj", out var path) && path.GetString() is { } filterPath)
                {
                    links.Later(root => pair.meshFilterObj = TemplateLinks.FindComponent(root, filterPath, c => EngineObjects.MeshSlot(c) is not null));
                }
            }
        }
        return holder;
    }

    private static Component ClipHolder(JsonElement? data, TemplateLinks links)
    {
        var holder = new AnimationHolder();
        if (data is not { ValueKind: JsonValueKind.Object } json)
        {
            return holder;
        }
        if (json.TryGetProperty("depAnimList", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            holder.depAnimList = list.EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        }
        if (json.TryGetProperty("defaultAnim", out var fallback))
        {
            holder.defaultAnim = fallback.GetString() ?? "";
        }
        string playerPath = json.TryGetProperty("ani", out var ani) ? ani.GetString() ?? "" : "";
        links.Later(root => holder.ani = TemplateLinks.FindComponent(root, playerPath, c => EngineObjects.ClipPlayer(c) is not null));
        return holder;
    }
}
