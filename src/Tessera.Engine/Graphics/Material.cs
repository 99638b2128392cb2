using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>How a renderer's surface looks: a built-in shader, a colour and a main texture.</summary>
public sealed class Material
{
    public Material(string name, BuiltinShader shader = BuiltinShader.UnlitTextured)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }

    public BuiltinShader Shader { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>The texture sampled by textured shaders; null samples plain white.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Drawn after opaque objects, back to front within a sorting order, without writing depth.</summary>
    public bool Transparent
    {
        get => transparent || Shader == BuiltinShader.Additive;
        set => transparent = value;
    }

    /// <summary>The faces meshes of this material leave out; swapped while the host's invert-culling flag is set.</summary>
    public CullMode Cull { get; set; }

    private bool transparent;
    private Dictionary<string, float>? floats;

    /// <summary>Sets a named number the shader or a post effect reads (a blur's "_Size").</summary>
    public void SetFloat(string name, float value) => (floats ??= new(StringComparer.Ordinal))[name] = value;

    /// <summary>A named number; <paramref name="fallback"/> when it was never set.</summary>
    public float GetFloat(string name, float fallback = 0) => floats is not null && floats.TryGetValue(name, out var value) ? value : fallback;

    public bool HasFloat(string name) => floats?.ContainsKey(name) == true;

    /// <summary>A copy that can be changed without touching other users of this material.</summary>
    public Material Clone() => new(Name, Shader)
    {
        Color = Color, MainTexture = MainTexture, transparent = transparent, Cull = Cull,
        floats = floats is null ? null : new Dictionary<string, float>(floats, StringComparer.Ordinal),
    };

    public override string ToString() => $"{Name} ({Shader})";
}
