namespace Tessera.Skeleton;

/// <summary>Something a slot shows: a textured rectangle or a mesh, cut from one atlas region.</summary>
public abstract class SkeletonAttachment
{
    // Uvs and triangles live here, read without a virtual call: the renderer asks for them for every slot every frame.
    private readonly float[] uvs;
    private readonly int[] triangles;

    private protected SkeletonAttachment(string name, AtlasRegion region, float[] uvs, int[] triangles)
    {
        Name = name;
        Region = region;
        this.uvs = uvs;
        this.triangles = triangles;
    }

    public string Name { get; }

    public AtlasRegion Region { get; }

    /// <summary>Number of vertices written by <see cref="ComputeWorldVertices"/>.</summary>
    public int VertexCount => uvs.Length / 2;

    /// <summary>Vertex texture coordinates on the atlas page, 0-1, top-left origin.</summary>
    public ReadOnlySpan<float> Uvs => uvs;

    /// <summary>Triangle corner indices into the vertices.</summary>
    public ReadOnlySpan<int> Triangles => triangles;

    /// <summary>Writes x, y pairs in skeleton space for the slot's bone pose into <paramref name="output"/>.</summary>
    public abstract void ComputeWorldVertices(Slot slot, Span<float> output);
}
