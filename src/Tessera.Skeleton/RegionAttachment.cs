namespace Tessera.Skeleton;

/// <summary>A rectangle of an atlas region placed in its bone's space (centre, rotation, size).</summary>
public sealed class RegionAttachment : SkeletonAttachment
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];
    private readonly float[] offsets = new float[8];

    internal RegionAttachment(string name, AtlasRegion region, float x, float y, float rotation, float width, float height, float scaleX, float scaleY)
        : base(name, region, [region.U, region.V2, region.U2, region.V2, region.U2, region.V, region.U, region.V], QuadTriangles)
    {
        X = x;
        Y = y;
        Clockwise = scaleX * scaleY < 0;
        Rotation = rotation;
        Width = width;
        Height = height;
        // Corners bottom-left, bottom-right, top-right, top-left in bone space.
        float hw = width * scaleX / 2, hh = height * scaleY / 2;
        float cos = MathF.Cos(rotation * MathF.PI / 180), sin = MathF.Sin(rotation * MathF.PI / 180);
        ReadOnlySpan<float> corners = [-hw, -hh, hw, -hh, hw, hh, -hw, hh];
        for (int i = 0; i < 4; i++)
        {
            float cx = corners[i * 2], cy = corners[i * 2 + 1];
            offsets[i * 2] = x + cx * cos - cy * sin;
            offsets[i * 2 + 1] = y + cx * sin + cy * cos;
        }
    }

    /// <summary>The four corners in bone space, x and y each, counter-clockwise from the bottom left.</summary>
    internal float[] Offsets => offsets;

    /// <summary>Whether a negative scale of the attachment's own turned its corners clockwise.</summary>
    internal bool Clockwise { get; }

    public float X { get; }

    public float Y { get; }

    public float Rotation { get; }

    public float Width { get; }

    public float Height { get; }

    public override void ComputeWorldVertices(Slot slot, Span<float> output)
    {
        var b = slot.Bone;
        for (int i = 0; i < 4; i++)
        {
            float x = offsets[i * 2], y = offsets[i * 2 + 1];
            output[i * 2] = b.A * x + b.B * y + b.WorldX;
            output[i * 2 + 1] = b.C * x + b.D * y + b.WorldY;
        }
    }
}
