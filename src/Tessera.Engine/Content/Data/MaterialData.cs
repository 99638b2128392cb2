namespace Tessera.Engine.Content.Data;

/// <summary>A material as data: which shader draws it, its colour, and the textures and numbers its properties take.</summary>
/// <remarks>Textures are named, not held: the loader of the model fills them in from the shared texture bundles.</remarks>
public sealed class MaterialData : ContentObject
{
    /// <summary>The built-in shader name, for example "unlit-textured".</summary>
    public string Shader { get; set; } = "unlit-textured";

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Texture property name to texture name; kept sorted so a written material is byte-for-byte stable.</summary>
    public SortedDictionary<string, string> Textures { get; set; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, float> Floats { get; set; } = new(StringComparer.Ordinal);
}
