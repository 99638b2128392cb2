namespace Tessera.Skeleton;

/// <summary>A named set of attachments by slot and attachment name.</summary>
public sealed class SkinData
{
    private readonly Dictionary<(int Slot, string Name), SkeletonAttachment> attachments = new();

    internal SkinData(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IEnumerable<((int Slot, string Name) Key, SkeletonAttachment Attachment)> Attachments =>
        attachments.Select(pair => (pair.Key, pair.Value));

    public SkeletonAttachment? GetAttachment(int slot, string name) => attachments.GetValueOrDefault((slot, name));

    internal void Add(int slot, string name, SkeletonAttachment attachment) => attachments[(slot, name)] = attachment;
}
