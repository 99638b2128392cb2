namespace Tessera.Skeleton;

/// <summary>Something a slot shows: a textured rectangle or a mesh, cut from one atlas region.</summary>
public abstract class SkeletonAttachment
{
    private protected SkeletonAttachment(string name, AtlasRegion region)
    {
        Name = name;
        Region = region;
    }

    public string Name { get; }

    public AtlasRegion Region { get; }

    /// <summary>Number of vertices written by <see cref="ComputeWorldVertices"/>.</summary>
    public abstract int VertexCount { get; }

    /// <summary>Vertex texture coordinates on the atlas page, 0-1, top-left origin.</summary>
    public abstract ReadOnlySpan<float> Uvs { get; }

    /// <summary>Triangle corner indices into the vertices.</summary>
    public abstract ReadOnlySpan<int> Triangles { get; }

    /// <summary>Writes x, y pairs in skeleton space for the slot's bone pose into <paramref name="output"/>.</summary>
    public abstract void ComputeWorldVertices(Slot slot, Span<float> output);
}
