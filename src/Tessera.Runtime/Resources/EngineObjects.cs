using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tessera.Engine.Audio;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>Turns content read from bundles into the engine's drawing and sound objects, and teaches the template code the engine's components.</summary>
internal static class EngineObjects
{
    private static readonly ConditionalWeakTable<ContentObject, object> Made = new();
    private static int registered;

    /// <summary>The engine object for a piece of bundle content (one per piece), or the content itself when the engine has no richer form.</summary>
    public static object ToEngineObject(ContentObject content) => Made.GetValue(content, static c => c switch
    {
        ImageData image => new Texture2D(image.Name, image),
        MeshData mesh => new Mesh(mesh.Name, mesh),
        AnimationClipData clip => ToClip(clip),
        AudioClipData audio => AudioClip.FromBytes(audio.Name, audio.EncodedBytes, audio.Name),
        MaterialData material => new Material(material.Name, ShaderOf(material.Shader)) { Color = material.Color },
        _ => c,
    });

    /// <summary>The material slots of a renderer for the material pass: its own, or the engine renderer's one material.</summary>
    public static IMaterialRenderer? Materials(Component? component) => component switch
    {
        IMaterialRenderer own => own,
        Renderer renderer => new RendererMaterials(renderer),
        _ => null,
    };

    /// <summary>The mesh slot of a mesh filter for the mesh pass.</summary>
    public static IMeshSlot? MeshSlot(Component? component) => component switch
    {
        IMeshSlot own => own,
        MeshRenderer renderer => new MeshRendererSlot(renderer),
        _ => null,
    };

    /// <summary>The clip player of a model for the clip pass.</summary>
    public static IClipPlayer? ClipPlayer(Component? component) => component switch
    {
        IClipPlayer own => own,
        Animator animator => new AnimatorPlayer(animator),
        _ => null,
    };

    /// <summary>Registers the template factories and instance copiers of the engine's components, once.</summary>
    public static void RegisterEngineComponents()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }
        TemplateBuilder.Register("MeshRenderer", ReadMeshRenderer);
        Input.InputTemplateReaders.RegisterCopiers();
        Media.MediaTemplateReaders.Register();
        Scene.SkeletonTemplateReaders.Register();
        Scene.StageTemplateReaders.Register();
        Scene.SceneTemplateReaders.Register();
        // The engine's mesh renderer holds its mesh itself; the mesh pass fills it through the renderer.
        TemplateBuilder.Register("MeshFilter", static (_, _) => null);
        TemplateBuilder.Register("SpriteRenderer", (data, _) => new SpriteRenderer { SortingOrder = Int(data, "sortingOrder"), SortingLayerName = Layer(data) });
        TemplateBuilder.Register("ParticleSystem", (data, _) => ReadParticles(data));
        TemplateBuilder.Register("Animator", (data, _) => new Animator { DefaultClip = Text(data, "defaultClip") });
        TemplateInstantiator.RegisterCopier<MeshRenderer>(r => new MeshRenderer { Mesh = r.Mesh, Material = r.Material, SortingOrder = r.SortingOrder, SortingLayerName = r.SortingLayerName, Enabled = r.Enabled });
        TemplateInstantiator.RegisterCopier<SpriteRenderer>(r => new SpriteRenderer
        {
            Texture = r.Texture, Region = r.Region, PixelsPerUnit = r.PixelsPerUnit, Size = r.Size, Pivot = r.Pivot, Color = r.Color,
            Material = r.Material, SortingOrder = r.SortingOrder, SortingLayerName = r.SortingLayerName, Enabled = r.Enabled,
        });
        TemplateInstantiator.RegisterCopier<ParticleSystem>(CopyParticles);
        TemplateInstantiator.RegisterCopier<Animator>(a =>
        {
            var copy = new Animator { Speed = a.Speed, DefaultClip = a.DefaultClip };
            foreach (var clip in a.Clips.Values)
            {
                copy.AddClip(clip);
            }
            return copy;
        });
    }

    /// <summary>"unlit-textured", "UnlitTextured" and the like name the same shader.</summary>
    public static BuiltinShader ShaderOf(string? name) =>
        Enum.TryParse<BuiltinShader>((name ?? "").Replace("-", "", StringComparison.Ordinal), ignoreCase: true, out var parsed) ? parsed : BuiltinShader.UnlitTextured;

    private static MeshRenderer ReadMeshRenderer(JsonElement? data, TemplateLinks links)
    {
        var renderer = new MeshRenderer
        {
            SortingOrder = Int(data, "sortingOrder"),
            SortingLayerName = Layer(data),
            Material = new Material(Text(data, "material") ?? "material", ShaderOf(Text(data, "shader"))),
        };
        // A material named by the template comes out of the template's own bundle.
        if (data is { ValueKind: JsonValueKind.Object } json && json.TryGetProperty("materials", out var names) && names.ValueKind == JsonValueKind.Array)
        {
            foreach (var materialName in names.EnumerateArray())
            {
                if (materialName.GetString() is { } wanted && links.BundleObject?.Invoke(wanted) is Material material)
                {
                    renderer.Material = material;
                    break;
                }
            }
        }
        if (Color(data, "color") is { } color)
        {
            renderer.Material.Color = color;
        }
        float size = Float(data, "size", 1f);
        renderer.Mesh = Text(data, "builtinMesh") switch
        {
            "cube" => Mesh.CreateCube("cube", size),
            "quad" => Mesh.CreateQuad("quad", size),
            _ => null,
        };
        return renderer;
    }

    private static ParticleSystem ReadParticles(JsonElement? data)
    {
        var particles = new ParticleSystem
        {
            Duration = Float(data, "duration", 5f),
            Loop = Bool(data, "loop", true),
            EmissionRate = Float(data, "emissionRate", 10f),
            StartLifetime = Float(data, "startLifetime", 1f),
            StartSpeed = Float(data, "startSpeed", 1f),
            StartSize = Float(data, "startSize", 0.2f),
            SpreadAngle = Float(data, "spreadAngle", 25f),
            MaxParticles = Int(data, "maxParticles", 1000),
            SortingOrder = Int(data, "sortingOrder"),
            SortingLayerName = Layer(data),
        };
        if (Color(data, "color") is { } color)
        {
            particles.StartColor = color;
        }
        return particles;
    }

    private static ParticleSystem CopyParticles(ParticleSystem p)
    {
        var copy = new ParticleSystem
        {
            Duration = p.Duration, Loop = p.Loop, PlayOnAwake = p.PlayOnAwake, EmissionRate = p.EmissionRate,
            StartLifetime = p.StartLifetime, StartSpeed = p.StartSpeed, StartSize = p.StartSize, StartColor = p.StartColor,
            SpreadAngle = p.SpreadAngle, Gravity = p.Gravity, SizeOverLifetime = p.SizeOverLifetime, ColorOverLifetime = p.ColorOverLifetime,
            SimulationSpeed = p.SimulationSpeed, MaxParticles = p.MaxParticles, Texture = p.Texture,
            Material = p.Material, SortingOrder = p.SortingOrder, SortingLayerName = p.SortingLayerName, Enabled = p.Enabled,
        };
        copy.Bursts.AddRange(p.Bursts);
        return copy;
    }

    private static AnimationClip ToClip(AnimationClipData data)
    {
        var clip = new AnimationClip(data.Name) { Loop = data.Loop };
        foreach (var curve in data.Curves)
        {
            if (!Enum.TryParse<AnimatedProperty>(curve.Property, ignoreCase: true, out var property))
            {
                Debugger.LogWarning("clip " + data.Name + ": no animated property " + curve.Property);
                continue;
            }
            clip.Add(curve.Path, property, new AnimationCurve(curve.Keys.Select(k => (k.Time, k.Value)).ToArray()));
        }
        foreach (var e in data.Events)
        {
            clip.AddEvent(e.Time, e.Function);
        }
        return clip;
    }

    // A template's "sortingLayer"; a name that is not a layer warns when the instance's renderer is enabled.
    private static string Layer(JsonElement? data) => Text(data, "sortingLayer") ?? SortingLayers.Default;

    internal static string? Text(JsonElement? data, string name) =>
        data is { ValueKind: JsonValueKind.Object } json && json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A colour written "#rrggbb" or "#rrggbbaa"; null when missing or written otherwise.</summary>
    internal static Color32? Color(JsonElement? data, string name) => Color32.ParseHex(Text(data, name));

    internal static float Float(JsonElement? data, string name, float fallback) =>
        data is { ValueKind: JsonValueKind.Object } json && json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    internal static int Int(JsonElement? data, string name, int fallback = 0) =>
        data is { ValueKind: JsonValueKind.Object } json && json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : fallback;

    internal static bool Bool(JsonElement? data, string name, bool fallback) =>
        data is { ValueKind: JsonValueKind.Object } json && json.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    private sealed class RendererMaterials(Renderer renderer) : IMaterialRenderer
    {
        public ITextureMaterial?[] SharedMaterials
        {
            get => [renderer.Material is { } m ? new MaterialSlot(m) : null];
            set
            {
                if (value.Length > 0 && value[0] is MaterialSlot slot)
                {
                    renderer.Material = slot.Material;
                }
            }
        }
    }

    private sealed class MaterialSlot(Material material) : ITextureMaterial
    {
        public Material Material => material;

        // The engine's materials have one texture; every texture property a template names fills it.
        public void SetTexture(string attribute, object texture)
        {
            if (texture is Texture t)
            {
                material.MainTexture = t;
            }
        }
    }

    private sealed class MeshRendererSlot(MeshRenderer renderer) : IMeshSlot
    {
        public object? SharedMesh
        {
            get => renderer.Mesh;
            set => renderer.Mesh = value as Mesh;
        }
    }

    private sealed class AnimatorPlayer(Animator animator) : IClipPlayer
    {
        public object? DefaultClip
        {
            get => animator.DefaultClip is { } name && animator.Clips.TryGetValue(name, out var clip) ? clip : null;
            set => animator.DefaultClip = (value as AnimationClip)?.Name;
        }

        public void AddClip(object clip, string clipName)
        {
            if (clip is AnimationClip engineClip)
            {
                animator.AddClip(engineClip);
            }
        }
    }
}
