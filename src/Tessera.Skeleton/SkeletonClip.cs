namespace Tessera.Skeleton;

/// <summary>One named animation: bone, slot, event and drawing-order keys over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonClip
{
    internal SkeletonClip(string name, BoneTimeline[] bones, SlotAttachmentTimeline[] attachments, SlotColorTimeline[] colors, EventKey[] events, DrawOrderKey[] drawOrders)
    {
        Name = name;
        BoneTimelines = bones;
        AttachmentTimelines = attachments;
        ColorTimelines = colors;
        Events = events;
        DrawOrders = drawOrders;
        float end = 0;
        foreach (var t in bones) end = MathF.Max(end, t.Times[^1]);
        foreach (var t in attachments) end = MathF.Max(end, t.Times[^1]);
        foreach (var t in colors) end = MathF.Max(end, t.Times[^1]);
        foreach (var e in events) end = MathF.Max(end, e.Time);
        foreach (var d in drawOrders) end = MathF.Max(end, d.Time);
        Duration = end;
        DrawOrderTimes = drawOrders.Select(d => d.Time).ToArray();
    }

    public string Name { get; }

    /// <summary>The time of the last key of any kind.</summary>
    public float Duration { get; }

    public BoneTimeline[] BoneTimelines { get; }

    public SlotAttachmentTimeline[] AttachmentTimelines { get; }

    public SlotColorTimeline[] ColorTimelines { get; }

    /// <summary>Event keys in time order.</summary>
    public EventKey[] Events { get; }

    public DrawOrderKey[] DrawOrders { get; }

    internal float[] DrawOrderTimes { get; }

    /// <summary>Poses bones and slots fully at <paramref name="time"/> seconds over what the skeleton shows now; call
    /// <see cref="Skeleton.UpdateWorldTransform"/> after.</summary>
    public void Pose(Skeleton skeleton, float time) => SkeletonTracks.ApplyClip(skeleton, this, time, 1, slots: true);
}
