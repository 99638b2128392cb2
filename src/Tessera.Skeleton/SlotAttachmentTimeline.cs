namespace Tessera.Skeleton;

/// <summary>Keys of which attachment a slot shows (null for none), held from each key to the next.</summary>
public sealed class SlotAttachmentTimeline(int slot, float[] times, string?[] names)
{
    public int Slot { get; } = slot;

    public float[] Times { get; } = times;

    public string?[] Names { get; } = names;
}
