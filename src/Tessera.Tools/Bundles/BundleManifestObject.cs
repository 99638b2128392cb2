using System.Text.Json;

namespace Tessera.Tools.Bundles;

/// <summary>One object of a manifest: its name, its type, and a source file or an inline definition.</summary>
public sealed class BundleManifestObject
{
    public string Name { get; set; } = "";

    /// <summary>"template", "texture", "mesh", "material", "audio", "animation", "text", "binary", "uipackage", "skeleton", "soundbank" (a NAME.bank.json with its clips) or "video".</summary>
    public string Type { get; set; } = "";

    /// <summary>The source file, relative to the manifest's folder.</summary>
    public string? Source { get; set; }

    /// <summary>For textures: "png" (the file as it is, the default) or "raw" (decoded pixels).</summary>
    public string? Encoding { get; set; }

    /// <summary>For glTF sources: the mesh to take (the first one when absent).</summary>
    public string? Mesh { get; set; }

    /// <summary>An inline template, material or animation clip instead of a source file.</summary>
    public JsonElement? Inline { get; set; }

    /// <summary>For videos: the largest width or height allowed (4096 when absent).</summary>
    public int? MaxSide { get; set; }

    /// <summary>For skeletons: the atlas text beside the skeleton JSON; its pages are built as textures too.</summary>
    public string? Atlas { get; set; }

    public List<string> Dependencies { get; set; } = new();
}
