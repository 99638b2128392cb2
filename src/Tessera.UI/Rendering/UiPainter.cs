using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Scene;

namespace Tessera.UI.Rendering;

/// <summary>Collects the quads of one frame in drawing order, clips them, and within batching components moves quads
/// of the same texture together where nothing drawn in between overlaps them, so the picture stays the same with fewer draw calls.</summary>
public sealed class UiPainter
{
    private struct Item
    {
        public UiTexture? Texture;
        public SceneObject? Native;
        public float Blur;
        // Above 0: the item is that many triangles from TriangleFirst in the painter's triangle corners.
        public int TriangleCount;
        public int TriangleFirst;
        public UiVertex A, B, C, D;
        public float MinX, MinY, MaxX, MaxY;
        public int Next;
    }

    private struct Group
    {
        public UiTexture? Texture;
        public float MinX, MinY, MaxX, MaxY;
        public int First, Last;
    }

    private Item[] items = new Item[256];
    private Item[] scratch = new Item[256];
    private Group[] groups = new Group[64];
    private int itemCount;
    private UiVertex[] triangleCorners = new UiVertex[192];
    private int triangleCornerCount;
    private readonly Stack<int> batchScopes = new();
    private Vector4 clip = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    private readonly Stack<Vector4> clipStack = new();

    /// <summary>Multiplies every colour's alpha; set by the stage while it walks the tree.</summary>
    internal float Alpha { get; set; } = 1f;

    internal void Begin()
    {
        itemCount = 0;
        triangleCornerCount = 0;
        batchScopes.Clear();
        clipStack.Clear();
        clip = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
        Alpha = 1f;
    }

    internal void PushClip(float minX, float minY, float maxX, float maxY)
    {
        clipStack.Push(clip);
        clip = new(Math.Max(clip.X, minX), Math.Max(clip.Y, minY), Math.Min(clip.Z, maxX), Math.Min(clip.W, maxY));
    }

    internal void PopClip() => clip = clipStack.Pop();

    internal bool IsClippedAway(float minX, float minY, float maxX, float maxY) =>
        maxX <= clip.X || maxY <= clip.Y || minX >= clip.Z || minY >= clip.W;

    internal void BeginBatching() => batchScopes.Push(itemCount);

    internal void EndBatching()
    {
        int start = batchScopes.Pop();
        if (batchScopes.Count == 0)
        {
            // Nested batching components are covered by the outermost one.
            Regroup(start, itemCount);
        }
    }

    /// <summary>Adds an axis-aligned quad in window pixels with texture coordinates; it is cut to the current clip.</summary>
    public void AddQuad(UiTexture texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }
        if (x0 < clip.X || y0 < clip.Y || x1 > clip.Z || y1 > clip.W)
        {
            if (IsClippedAway(x0, y0, x1, y1))
            {
                return;
            }
            float nx0 = Math.Max(x0, clip.X), ny0 = Math.Max(y0, clip.Y), nx1 = Math.Min(x1, clip.Z), ny1 = Math.Min(y1, clip.W);
            float du = (u1 - u0) / (x1 - x0), dv = (v1 - v0) / (y1 - y0);
            u0 += (nx0 - x0) * du;
            u1 -= (x1 - nx1) * du;
            v0 += (ny0 - y0) * dv;
            v1 -= (y1 - ny1) * dv;
            x0 = nx0; y0 = ny0; x1 = nx1; y1 = ny1;
        }
        if (Alpha < 1f)
        {
            color = color with { A = (byte)Math.Clamp(color.A * Alpha + 0.5f, 0, 255) };
        }
        if (color.A == 0)
        {
            return;
        }
        ref var item = ref NextItem();
        item.Texture = texture;
        item.Native = null;
        item.Blur = 0;
        item.TriangleCount = 0;
        item.A = new UiVertex { X = x0, Y = y0, U = u0, V = v0, Color = color };
        item.B = new UiVertex { X = x1, Y = y0, U = u1, V = v0, Color = color };
        item.C = new UiVertex { X = x1, Y = y1, U = u1, V = v1, Color = color };
        item.D = new UiVertex { X = x0, Y = y1, U = u0, V = v1, Color = color };
        item.MinX = x0; item.MinY = y0; item.MaxX = x1; item.MaxY = y1;
    }

    /// <summary>Adds textured triangles in window pixels: three <paramref name="indices"/> a triangle into
    /// <paramref name="vertices"/>. Each triangle is cut to the current clip; the colours take the painter's alpha.</summary>
    public void AddTriangles(UiTexture texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int first = triangleCornerCount / 3, count = 0;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        Span<UiVertex> polygon = stackalloc UiVertex[9];
        Span<UiVertex> spare = stackalloc UiVertex[9];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            polygon[0] = vertices[indices[i]];
            polygon[1] = vertices[indices[i + 1]];
            polygon[2] = vertices[indices[i + 2]];
            int n = UiClipping.ClipToRectangle(polygon, spare, 3, clip);
            for (int k = 1; k + 1 < n; k++)
            {
                EnsureTriangleRoom();
                PutCorner(polygon[0]);
                PutCorner(polygon[k]);
                PutCorner(polygon[k + 1]);
                count++;
            }
            for (int k = 0; k < n; k++)
            {
                minX = Math.Min(minX, polygon[k].X);
                minY = Math.Min(minY, polygon[k].Y);
                maxX = Math.Max(maxX, polygon[k].X);
                maxY = Math.Max(maxY, polygon[k].Y);
            }
        }
        if (count == 0)
        {
            return;
        }
        ref var item = ref NextItem();
        item.Texture = texture;
        item.Native = null;
        item.Blur = 0;
        item.TriangleFirst = first;
        item.TriangleCount = count;
        item.MinX = minX; item.MinY = minY; item.MaxX = maxX; item.MaxY = maxY;
    }

    private void EnsureTriangleRoom()
    {
        if (triangleCornerCount + 3 > triangleCorners.Length)
        {
            Array.Resize(ref triangleCorners, triangleCorners.Length * 2);
        }
    }

    private void PutCorner(UiVertex corner)
    {
        if (Alpha < 1f)
        {
            corner.Color = corner.Color with { A = (byte)Math.Clamp(corner.Color.A * Alpha + 0.5f, 0, 255) };
        }
        triangleCorners[triangleCornerCount++] = corner;
    }

    /// <summary>Places an engine object (held by a graph) at this point of the drawing order.</summary>
    internal void AddHeld(SceneObject obj)
    {
        ref var item = ref NextItem();
        item.Texture = null;
        item.Native = obj;
        item.Blur = 0;
        item.TriangleCount = 0;
        // An engine object may draw anywhere, so nothing is moved across it.
        item.MinX = item.MinY = float.NegativeInfinity;
        item.MaxX = item.MaxY = float.PositiveInfinity;
    }

    /// <summary>Blurs what is drawn so far by <paramref name="blur"/> pixels, at this point of the drawing order (a backdrop).</summary>
    internal void AddBackdrop(float blur)
    {
        ref var item = ref NextItem();
        item.Texture = null;
        item.Native = null;
        item.Blur = blur;
        item.TriangleCount = 0;
        // It depends on everything drawn before it, so nothing is moved across it.
        item.MinX = item.MinY = float.NegativeInfinity;
        item.MaxX = item.MaxY = float.PositiveInfinity;
    }

    internal void End(UiDrawList list)
    {
        list.Clear();
        for (int i = 0; i < itemCount; i++)
        {
            ref var item = ref items[i];
            if (item.Native is not null)
            {
                list.AddHeld(item.Native);
            }
            else if (item.Blur > 0)
            {
                list.AddBackdrop(item.Blur);
            }
            else if (item.TriangleCount > 0)
            {
                list.AddTriangles(item.Texture!, triangleCorners.AsSpan(item.TriangleFirst * 3, item.TriangleCount * 3));
            }
            else
            {
                list.AddQuad(item.Texture!, item.A, item.B, item.C, item.D);
            }
        }
    }

    private ref Item NextItem()
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        return ref items[itemCount++];
    }

    private void Regroup(int start, int end)
    {
        int groupCount = 0;
        for (int i = start; i < end; i++)
        {
            ref var item = ref items[i];
            item.Next = -1;
            int target = -1;
            if (item.Native is null)
            {
                for (int g = groupCount - 1; g >= 0; g--)
                {
                    ref var group = ref groups[g];
                    if (ReferenceEquals(group.Texture, item.Texture) && group.Texture is not null)
                    {
                        target = g;
                        break;
                    }
                    if (group.MinX < item.MaxX && item.MinX < group.MaxX && group.MinY < item.MaxY && item.MinY < group.MaxY)
                    {
                        break;
                    }
                }
            }
            if (target < 0)
            {
                if (groupCount == groups.Length)
                {
                    Array.Resize(ref groups, groups.Length * 2);
                }
                groups[groupCount++] = new Group { Texture = item.Texture, MinX = item.MinX, MinY = item.MinY, MaxX = item.MaxX, MaxY = item.MaxY, First = i, Last = i };
            }
            else
            {
                ref var group = ref groups[target];
                items[group.Last].Next = i;
                group.Last = i;
                group.MinX = Math.Min(group.MinX, item.MinX);
                group.MinY = Math.Min(group.MinY, item.MinY);
                group.MaxX = Math.Max(group.MaxX, item.MaxX);
                group.MaxY = Math.Max(group.MaxY, item.MaxY);
            }
        }
        if (scratch.Length < end - start)
        {
            scratch = new Item[items.Length];
        }
        int n = 0;
        for (int g = 0; g < groupCount; g++)
        {
            for (int i = groups[g].First; i >= 0; i = items[i].Next)
            {
                scratch[n++] = items[i];
            }
        }
        Array.Copy(scratch, 0, items, start, n);
    }
}
