namespace Tessera.Skeleton;

/// <summary>Everything read from one skeleton file and its atlas; shared, never changed, by every skeleton made from it.</summary>
public sealed class SkeletonData
{
    internal SkeletonData(string name, SkeletonAtlas atlas)
    {
        Name = name;
        Atlas = atlas;
    }

    public string Name { get; }

    public SkeletonAtlas Atlas { get; }

    public List<BoneData> Bones { get; } = new();

    public List<SlotData> Slots { get; } = new();

    public List<SkinData> Skins { get; } = new();

    /// <summary>The skin named "default", holding the attachments every skin falls back on; null when the file has none.</summary>
    public SkinData? DefaultSkin { get; internal set; }

    public Dictionary<string, EventData> Events { get; } = new(StringComparer.Ordinal);

    /// <summary>Named attachment overrides: slot index to attachment name (null hides the slot).</summary>
    public Dictionary<string, Dictionary<int, string?>> Expressions { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, SkeletonClip> Animations { get; } = new(StringComparer.Ordinal);

    /// <summary>The mix (seconds) used between two animations without a pair of their own.</summary>
    public float DefaultMix { get; set; }

    public BoneData? FindBone(string name) => Bones.Find(b => b.Name == name);

    public SlotData? FindSlot(string name) => Slots.Find(s => s.Name == name);

    public SkinData? FindSkin(string name) => Skins.Find(s => s.Name == name);

    public SkeletonClip? FindAnimation(string name) => Animations.GetValueOrDefault(name);
}
