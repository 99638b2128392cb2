namespace Tessera.Skeleton;

/// <summary>A triangle mesh over an atlas region; its vertices sit in the slot's bone space, or are weighted over several bones.</summary>
public sealed class MeshAttachment : SkeletonAttachment
{
    private readonly float[] vertices;
    private readonly MeshWeight[][]? weights;

    internal MeshAttachment(string name, AtlasRegion region, float[] regionUvs, int[] triangles, float[] vertices, MeshWeight[][]? weights)
        : base(name, region, PageUvs(region, regionUvs), triangles)
    {
        this.vertices = vertices;
        this.weights = weights;
    }

    // The file's uvs are 0-1 within the region; the page's are what the renderer needs.
    private static float[] PageUvs(AtlasRegion region, float[] regionUvs)
    {
        var uvs = new float[regionUvs.Length];
        for (int i = 0; i < regionUvs.Length; i += 2)
        {
            uvs[i] = region.U + regionUvs[i] * (region.U2 - region.U);
            uvs[i + 1] = region.V + regionUvs[i + 1] * (region.V2 - region.V);
        }
        return uvs;
    }

    public bool IsWeighted => weights is not null;

    public override void ComputeWorldVertices(Slot slot, Span<float> output)
    {
        if (weights is null)
        {
            var b = slot.Bone;
            for (int i = 0; i < vertices.Length; i += 2)
            {
                float x = vertices[i], y = vertices[i + 1];
                output[i] = b.A * x + b.B * y + b.WorldX;
                output[i + 1] = b.C * x + b.D * y + b.WorldY;
            }
            return;
        }
        var bones = slot.Skeleton.BoneArray;
        for (int v = 0; v < weights.Length; v++)
        {
            float wx = 0, wy = 0;
            foreach (var w in weights[v])
            {
                var b = bones[w.Bone];
                wx += (b.A * w.X + b.B * w.Y + b.WorldX) * w.Weight;
                wy += (b.C * w.X + b.D * w.Y + b.WorldY) * w.Weight;
            }
            output[v * 2] = wx;
            output[v * 2 + 1] = wy;
        }
    }
}
