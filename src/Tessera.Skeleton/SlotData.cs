using Tessera.Engine.Content.Data;

namespace Tessera.Skeleton;

/// <summary>A drawing place on a bone: which attachment it shows at setup and its tint.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    /// <summary>The attachment name shown at setup, or null for none.</summary>
    public string? Attachment { get; internal set; }

    public Color32 Color { get; internal set; } = Color32.White;
}
