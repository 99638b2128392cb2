using Tessera.Engine.Scene;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

/// <summary>A texture, mesh or clip object with an engine name.</summary>
internal sealed record Named(string Name);

internal sealed class SlotMaterial : ITextureMaterial
{
    public Dictionary<string, object> Textures { get; } = new();

    public void SetTexture(string attribute, object texture) => Textures[attribute] = texture;
}

internal sealed class SlotRenderer : Component, IMaterialRenderer, ICopyableComponent
{
    public ITextureMaterial?[] SharedMaterials { get; set; } = [new SlotMaterial()];

    public int Assignments { get; private set; }

    /// <summary>
    /// Code that works through the interface is counted in Assignments; setting the public property
    /// directly is not, so setup and copying leave the count alone.
    /// </summary>
    ITextureMaterial?[] IMaterialRenderer.SharedMaterials
    {
        get => SharedMaterials;
        set
        {
            Assignments++;
            SharedMaterials = value;
        }
    }

    /// <summary>
    /// The copy shares the template's material array, so a texture set on one is seen through the
    /// other. Its Assignments starts at 0.
    /// </summary>
    public Component CopyForInstance() => new SlotRenderer { SharedMaterials = SharedMaterials };

    public SlotMaterial Material(int index) => (SlotMaterial)SharedMaterials[index]!;
}

internal sealed class SlotMeshFilter : Component, IMeshSlot, ICopyableComponent
{
    public object? SharedMesh { get; set; }

    public Component CopyForInstance() => new SlotMeshFilter { SharedMesh = SharedMesh };
}

internal sealed class SlotClipPlayer : Component, IClipPlayer
{
    public Dictionary<string, object> Clips { get; } = new();

    public object? DefaultClip { get; set; }

    /// <summary>
    /// A later clip of the same name replaces the earlier one.
    /// </summary>
    public void AddClip(object clip, string clipName) => Clips[clipName] = clip;
}
