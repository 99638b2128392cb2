using System.Numerics;

namespace Tessera.Skeleton;

/// <summary>A slot's current attachment and tint.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Skeleton skeleton, Bone bone)
    {
        Data = data;
        Skeleton = skeleton;
        Bone = bone;
    }

    public SlotData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone Bone { get; }

    /// <summary>The attachment shown, or null.</summary>
    public SkeletonAttachment? Attachment { get; set; }

    /// <summary>r, g, b, a in 0-1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;
}
