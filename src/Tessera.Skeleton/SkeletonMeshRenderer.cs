using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Skeleton;

/// <summary>Draws a posed skeleton as one editable mesh per atlas page, rewritten after each pose.</summary>
/// <remarks>Each page's mesh has room for the largest attachment any skin gives each slot, so a skin or attachment switch
/// never makes a new mesh; room not used this frame is left as empty triangles. Slots draw back to front within a page;
/// pages draw in page order. Vertices are in skeleton units in the object's space.</remarks>
public sealed class SkeletonMeshRenderer : Renderer
{
    private Page[] pages = [];
    private float[] scratch = new float[8];
    // Each slot's last tint and the colour bytes made from it: most slots keep their tint from frame to frame.
    private Vector4[] tintSeen = [];
    private Color32[] tintBytes = [];

    /// <summary>Number of meshes handed to each camera, one per page with something to show.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Sizes the page meshes for <paramref name="data"/> and gives each page its texture (null draws it untextured).</summary>
    public void Initialize(SkeletonData data, IReadOnlyList<Texture?> pageTextures)
    {
        int pageCount = data.Atlas.Pages.Count;
        var vertexRoom = new int[pageCount];
        var indexRoom = new int[pageCount];
        foreach (var slot in data.Slots)
        {
            var slotVertices = new int[pageCount];
            var slotIndices = new int[pageCount];
            foreach (var skin in data.Skins)
            {
                foreach (var (key, attachment) in skin.Attachments)
                {
                    if (key.Slot == slot.Index)
                    {
                        int page = attachment.Region.Page.Index;
                        slotVertices[page] = Math.Max(slotVertices[page], attachment.VertexCount);
                        slotIndices[page] = Math.Max(slotIndices[page], attachment.Triangles.Length);
                    }
                }
            }
            for (int p = 0; p < pageCount; p++)
            {
                vertexRoom[p] += slotVertices[p];
                indexRoom[p] += slotIndices[p];
            }
        }
        tintSeen = new Vector4[data.Slots.Count];
        tintBytes = new Color32[data.Slots.Count];
        Array.Fill(tintSeen, new Vector4(float.NaN));
        pages = new Page[pageCount];
        for (int p = 0; p < pageCount; p++)
        {
            var texture = p < pageTextures.Count ? pageTextures[p] : null;
            pages[p] = new Page(data.Name + "/" + data.Atlas.Pages[p].File, Math.Max(vertexRoom[p], 3), Math.Max(indexRoom[p], 3), texture);
        }
    }

    /// <summary>Writes the skeleton's current world pose into the page meshes.</summary>
    public void Refresh(Skeleton skeleton)
    {
        foreach (var page in pages)
        {
            page.Begin();
        }
        var tint = skeleton.Color;
        var order = skeleton.DrawOrderList;
        for (int s = 0; s < order.Count; s++)
        {
            var slot = order[s];
            if (slot.Attachment is not { } attachment || attachment.Region.Page.Index >= pages.Length)
            {
                continue;
            }
            var c = tint * slot.Color;
            int index = slot.Data.Index;
            if (tintSeen[index] != c)
            {
                tintSeen[index] = c;
                tintBytes[index] = new Color32(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));
            }
            var color = tintBytes[index];
            var page = pages[attachment.Region.Page.Index];
            if (attachment is RegionAttachment region)
            {
                page.AddRegion(region, slot.Bone, color);
                continue;
            }
            int count = attachment.VertexCount;
            if (scratch.Length < count * 2)
            {
                scratch = new float[count * 2];
            }
            attachment.ComputeWorldVertices(slot, scratch);
            page.Add(scratch.AsSpan(0, count * 2), attachment.Uvs, attachment.Triangles, color);
        }
        DrawCalls = 0;
        foreach (var page in pages)
        {
            page.End();
            if (page.Used > 0)
            {
                DrawCalls++;
            }
        }
    }

    /// <summary>The mesh of an atlas page (for tests and tools).</summary>
    public Mesh PageMesh(int page) => pages[page].Mesh;

    protected override void Collect(DrawCollector collector)
    {
        var world = Transform.LocalToWorldMatrix;
        foreach (var page in pages)
        {
            if (page.Used > 0)
            {
                collector.AddMesh(page.Mesh, Material ?? page.Material, world, SortingOrder);
            }
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    // Writes straight into its mesh's arrays and tells the mesh once a frame.
    private sealed class Page
    {
        private readonly Vector3[] positions;
        private readonly Vector2[] uvs;
        private readonly Color32[] colors;
        private int vertexCount;
        private int indexCount;

        public Page(string name, int vertexRoom, int indexRoom, Texture? texture)
        {
            Mesh = new Mesh(name, new MeshData(new Vector3[vertexRoom], new int[indexRoom], null, new Vector2[vertexRoom], new Color32[vertexRoom]));
            positions = Mesh.Data.Positions;
            uvs = Mesh.Data.Uvs;
            colors = Mesh.Data.Colors;
            Material = new Material(name) { MainTexture = texture, Transparent = true };
        }

        public Mesh Mesh { get; }

        public Material Material { get; }

        public int Used => indexCount;

        public void Begin()
        {
            vertexCount = 0;
            indexCount = 0;
        }

        public void Add(ReadOnlySpan<float> xy, ReadOnlySpan<float> uv, ReadOnlySpan<int> triangles, Color32 color)
        {
            int first = vertexCount, n = xy.Length / 2;
            for (int i = 0; i < n; i++)
            {
                positions[first + i] = new Vector3(xy[i * 2], xy[i * 2 + 1], 0);
                uvs[first + i] = new Vector2(uv[i * 2], uv[i * 2 + 1]);
                colors[first + i] = color;
            }
            vertexCount += n;
            var indices = Mesh.Data.Indices;
            for (int i = 0; i < triangles.Length; i += 3)
            {
                // Every triangle faces the camera, counter-clockwise, whatever its file order or a mirroring bone made of it.
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                float turn = (xy[b * 2] - xy[a * 2]) * (xy[c * 2 + 1] - xy[a * 2 + 1]) - (xy[b * 2 + 1] - xy[a * 2 + 1]) * (xy[c * 2] - xy[a * 2]);
                if (turn < 0)
                {
                    (b, c) = (c, b);
                }
                indices[indexCount++] = first + a;
                indices[indexCount++] = first + b;
                indices[indexCount++] = first + c;
            }
        }

        // A rectangle: its corners straight from the bone's matrix, and its two triangles turned by the matrix's handedness.
        public void AddRegion(RegionAttachment region, Bone bone, Color32 color)
        {
            int first = vertexCount;
            var offsets = region.Offsets;
            var uv = region.Uvs;
            float a = bone.A, b = bone.B, c = bone.C, d = bone.D, x = bone.WorldX, y = bone.WorldY;
            for (int i = 0; i < 4; i++)
            {
                float ox = offsets[i * 2], oy = offsets[i * 2 + 1];
                positions[first + i] = new Vector3(a * ox + b * oy + x, c * ox + d * oy + y, 0);
                uvs[first + i] = new Vector2(uv[i * 2], uv[i * 2 + 1]);
                colors[first + i] = color;
            }
            vertexCount += 4;
            var indices = Mesh.Data.Indices;
            bool mirrored = (a * d - b * c < 0) != region.Clockwise;
            int k = indexCount;
            indices[k] = first;
            indices[k + 1] = first + (mirrored ? 2 : 1);
            indices[k + 2] = first + (mirrored ? 1 : 2);
            indices[k + 3] = first + 2;
            indices[k + 4] = first + (mirrored ? 0 : 3);
            indices[k + 5] = first + (mirrored ? 3 : 0);
            indexCount += 6;
        }

        public void End()
        {
            // Unused room collapses onto the first vertex: triangles of no area draw nothing.
            var indices = Mesh.Data.Indices;
            Array.Clear(indices, indexCount, indices.Length - indexCount);
            Array.Clear(positions, vertexCount, positions.Length - vertexCount);
            Mesh.MarkVerticesChanged();
        }
    }
}
