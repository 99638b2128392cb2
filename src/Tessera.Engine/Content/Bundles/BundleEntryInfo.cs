namespace Tessera.Engine.Content.Bundles;

/// <summary>One line of a bundle's table of contents.</summary>
public sealed class BundleEntryInfo
{
    internal BundleEntryInfo(int index, string name, BundleEntryType type, long offset, long length, IReadOnlyList<string> dependencies)
    {
        Index = index;
        Name = name;
        Type = type;
        Offset = offset;
        Length = length;
        Dependencies = dependencies;
    }

    /// <summary>Position in the table of contents.</summary>
    public int Index { get; }

    public string Name { get; }

    public BundleEntryType Type { get; }

    /// <summary>Start of the entry's bytes, counted from the start of the data section.</summary>
    public long Offset { get; }

    public long Length { get; }

    /// <summary>Names of the other bundles this entry needs open (for example its shared textures).</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public override string ToString() => $"{Name} ({Type}, {Length} bytes)";
}
