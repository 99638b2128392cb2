using Tessera.Engine.Content.Data;
using Tessera.Engine.Scene;

namespace Tessera.UI.Rendering;

/// <summary>What the stage draws in one frame: quads in window pixels (origin top left, y down) grouped into draw calls.</summary>
/// <remarks>The arrays grow to the largest frame seen and are then reused, so a steady frame allocates nothing.</remarks>
public sealed class UiDrawList
{
    private UiVertex[] vertices = new UiVertex[256];
    private UiDrawBatch[] batches = new UiDrawBatch[16];
    private UiVertex[] triangleCorners = new UiVertex[192];
    private int quadCount;
    private int triangleCount;
    private int batchCount;

    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, quadCount * 4);

    /// <summary>The corners of the triangle batches, three a triangle, in window pixels.</summary>
    public ReadOnlySpan<UiVertex> TriangleCorners => triangleCorners.AsSpan(0, triangleCount * 3);

    public int TriangleCount => triangleCount;

    public ReadOnlySpan<UiDrawBatch> Batches => batches.AsSpan(0, batchCount);

    public int QuadCount => quadCount;

    /// <summary>Draw calls this list needs: one per batch.</summary>
    public int DrawCallCount => batchCount;

    /// <summary>Size of the window the list was made for, in pixels.</summary>
    public int TargetWidth { get; internal set; }

    public int TargetHeight { get; internal set; }

    public void Clear()
    {
        quadCount = 0;
        triangleCount = 0;
        batchCount = 0;
    }

    internal void AddQuad(UiTexture texture, in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        if ((quadCount + 1) * 4 > vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
        }
        int v = quadCount * 4;
        vertices[v] = a;
        vertices[v + 1] = b;
        vertices[v + 2] = c;
        vertices[v + 3] = d;
        if (batchCount > 0 && batches[batchCount - 1].HeldObject is null && batches[batchCount - 1].Blur == 0 && batches[batchCount - 1].TriangleCount == 0 && ReferenceEquals(batches[batchCount - 1].Texture, texture))
        {
            var last = batches[batchCount - 1];
            batches[batchCount - 1] = last with { QuadCount = last.QuadCount + 1 };
        }
        else
        {
            PushBatch(new UiDrawBatch(texture, quadCount, 1, null));
        }
        quadCount++;
    }

    internal void AddTriangles(UiTexture texture, ReadOnlySpan<UiVertex> corners)
    {
        int added = corners.Length / 3;
        if (added == 0)
        {
            return;
        }
        if ((triangleCount + added) * 3 > triangleCorners.Length)
        {
            Array.Resize(ref triangleCorners, Math.Max(triangleCorners.Length * 2, (triangleCount + added) * 3));
        }
        corners[..(added * 3)].CopyTo(triangleCorners.AsSpan(triangleCount * 3));
        if (batchCount > 0 && batches[batchCount - 1].TriangleCount > 0 && ReferenceEquals(batches[batchCount - 1].Texture, texture))
        {
            var last = batches[batchCount - 1];
            batches[batchCount - 1] = last with { TriangleCount = last.TriangleCount + added };
        }
        else
        {
            PushBatch(new UiDrawBatch(texture, quadCount, 0, null, 0, triangleCount, added));
        }
        triangleCount += added;
    }

    internal void AddHeld(SceneObject obj) => PushBatch(new UiDrawBatch(null, quadCount, 0, obj));

    internal void AddBackdrop(float blur) => PushBatch(new UiDrawBatch(null, quadCount, 0, null, blur));

    private void PushBatch(UiDrawBatch batch)
    {
        if (batchCount == batches.Length)
        {
            Array.Resize(ref batches, batches.Length * 2);
        }
        batches[batchCount++] = batch;
    }

    /// <summary>Reads the colour of quad corner <paramref name="vertex"/>; for tests and tools.</summary>
    public Color32 ColorAt(int vertex) => vertices[vertex].Color;
}
