using System.Numerics;

namespace Tessera.Skeleton;

/// <summary>One posed instance of <see cref="SkeletonData"/>: bones, slots in drawing order, a skin, an expression, a tint,
/// a position, a scale and flips.</summary>
/// <remarks>Pose bones (by hand or through <see cref="SkeletonTracks.Apply"/>), then call <see cref="UpdateWorldTransform"/>
/// before reading world matrices or vertices. Unknown names change nothing and return false.</remarks>
public sealed class Skeleton
{
    private readonly Bone[] bones;
    private readonly Slot[] slots;
    private readonly List<Slot> drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        bones = new Bone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var boneData = data.Bones[i];
            bones[i] = new Bone(boneData, this, boneData.Parent is null ? null : bones[boneData.Parent.Index]);
        }
        slots = new Slot[data.Slots.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = new Slot(data.Slots[i], this, bones[data.Slots[i].Bone.Index]);
        }
        drawOrder = new List<Slot>(slots);
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones => bones;

    // The concrete collections, for the per-frame paths: no interface call per bone or slot.
    internal Bone[] BoneArray => bones;

    internal Slot[] SlotArray => slots;

    internal List<Slot> DrawOrderList => drawOrder;

    public IReadOnlyList<Slot> Slots => slots;

    /// <summary>Slots from back to front.</summary>
    public IReadOnlyList<Slot> DrawOrder => drawOrder;

    public SkinData? Skin { get; private set; }

    /// <summary>The expression on, or null.</summary>
    public string? Expression { get; private set; }

    /// <summary>Tint of the whole skeleton, r, g, b, a in 0-1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public float X { get; set; }

    public float Y { get; set; }

    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    internal float EffectiveScaleX => FlipX ? -ScaleX : ScaleX;

    internal float EffectiveScaleY => FlipY ? -ScaleY : ScaleY;

    public Bone? FindBone(string name) => Array.Find(bones, b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Array.Find(slots, s => s.Data.Name == name);

    /// <summary>The attachment of that name for the slot in the current skin, else in the default skin.</summary>
    public SkeletonAttachment? GetAttachment(int slot, string name) =>
        Skin?.GetAttachment(slot, name) ?? Data.DefaultSkin?.GetAttachment(slot, name);

    /// <summary>Changes the skin by name; false (nothing changed) when the data has no such skin. Slots keep their attachments
    /// by name, taken from the new skin where it has them.</summary>
    public bool SetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin is null)
        {
            return false;
        }
        Skin = skin;
        foreach (var slot in slots)
        {
            if (slot.Attachment is { } shown)
            {
                slot.Attachment = GetAttachment(slot.Data.Index, shown.Name);
            }
        }
        return true;
    }

    /// <summary>Turns a named set of slot attachments on, over whatever the animations key; false for an unknown name.</summary>
    public bool SetExpression(string name)
    {
        if (!Data.Expressions.TryGetValue(name, out var overrides))
        {
            return false;
        }
        Expression = name;
        foreach (var (slot, attachment) in overrides)
        {
            slots[slot].Attachment = attachment is null ? null : GetAttachment(slot, attachment);
        }
        return true;
    }

    /// <summary>Turns the expression off; whether one was on. The slots keep what they show until the next setup pose or key.</summary>
    public bool RemoveExpression()
    {
        if (Expression is null)
        {
            return false;
        }
        Expression = null;
        return true;
    }

    /// <summary>Whether the expression on decides what <paramref name="slot"/> shows.</summary>
    public bool ExpressionHolds(int slot) => Expression is { } name && Data.Expressions[name].ContainsKey(slot);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in bones)
        {
            bone.SetToSetupPose();
        }
    }

    /// <summary>Setup attachments, tints and drawing order; slots an expression holds show the expression's attachment.</summary>
    public void SetSlotsToSetupPose()
    {
        drawOrder.Clear();
        drawOrder.AddRange(slots);
        foreach (var slot in slots)
        {
            var data = slot.Data;
            slot.Color = new Vector4(data.Color.R, data.Color.G, data.Color.B, data.Color.A) / 255f;
            slot.Attachment = data.Attachment is null ? null : GetAttachment(data.Index, data.Attachment);
        }
        if (Expression is { } name)
        {
            foreach (var (slot, attachment) in Data.Expressions[name])
            {
                slots[slot].Attachment = attachment is null ? null : GetAttachment(slot, attachment);
            }
        }
    }

    /// <summary>Sets the drawing order from slot indices, back to front.</summary>
    public void SetDrawOrder(ReadOnlySpan<int> order)
    {
        drawOrder.Clear();
        foreach (int index in order)
        {
            drawOrder.Add(slots[index]);
        }
    }

    /// <summary>World matrices of every bone, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in bones)
        {
            bone.UpdateWorld();
        }
    }
}
