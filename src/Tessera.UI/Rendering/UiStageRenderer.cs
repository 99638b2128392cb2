using System.Drawing;
using System.Numerics;
using Tessera.Engine.Graphics;

namespace Tessera.UI.Rendering;

/// <summary>Hands the stage's draw list to the engine's cameras: sits on the stage camera's object and turns every UI quad
/// into a quad item in window pixels, in the list's order, so the backend draws consecutive quads of one texture in one call.</summary>
public sealed class UiStageRenderer : Renderer
{
    private sealed record Uploaded(Texture2D Texture, int Version);

    private Material? material;
    private readonly List<(Mesh Mesh, Material Material)> triangleMeshes = new();

    /// <summary>The stage whose draw list is drawn; set by the stage.</summary>
    public UiStage? Stage { get; set; }

    /// <summary>The window-pixel rectangle the stage camera shows (the letterboxed content area).</summary>
    public Rectangle Area { get; internal set; }

    protected override void Collect(DrawCollector collector)
    {
        var stage = Stage;
        if (stage is null || stage.IsDestroyRequested)
        {
            return;
        }
        material ??= new Material("ui", BuiltinShader.UnlitTextured) { Transparent = true };
        var list = stage.DrawList;
        var vertices = list.Vertices;
        float ox = Area.X, oy = Area.Y;
        int meshesUsed = 0;
        foreach (var batch in list.Batches)
        {
            if (batch.HeldObject is { } held)
            {
                collector.AddHeld(held, SortingOrder);
                continue;
            }
            if (batch.TriangleCount > 0)
            {
                var (mesh, surface) = TriangleMesh(meshesUsed++, batch.TriangleCount * 3);
                surface.MainTexture = EngineTexture(batch.Texture!);
                FillTriangles(mesh, list.TriangleCorners.Slice(batch.FirstTriangle * 3, batch.TriangleCount * 3), ox, oy);
                collector.AddMesh(mesh, surface, Matrix4x4.Identity, SortingOrder);
                continue;
            }
            if (batch.Blur > 0)
            {
                // Over the whole stage area: the backend blurs what the frame holds so far.
                collector.AddBackdrop(new Vector2(Area.Width, Area.Height), material, Matrix4x4.CreateTranslation(0, -Area.Height, 0), batch.Blur, SortingOrder);
                continue;
            }
            if (batch.Texture is null)
            {
                continue;
            }
            var texture = EngineTexture(batch.Texture);
            for (int q = batch.FirstQuad; q < batch.FirstQuad + batch.QuadCount; q++)
            {
                ref readonly var a = ref vertices[q * 4];
                ref readonly var c = ref vertices[q * 4 + 2];
                var world = Matrix4x4.CreateTranslation(a.X - ox, -(c.Y - oy), 0);
                var uv = new RectangleF(a.U, a.V, c.U - a.U, c.V - a.V);
                collector.AddQuad(texture, uv, new Vector2(c.X - a.X, c.Y - a.Y), Vector2.Zero, a.Color, material, world, SortingOrder);
            }
        }
    }

    // One mesh a triangle batch, kept from frame to frame and grown in powers of two; a batch's texture goes on its own
    // material, as all meshes of a frame are drawn after they are all collected.
    private (Mesh Mesh, Material Material) TriangleMesh(int index, int corners)
    {
        if (index < triangleMeshes.Count && triangleMeshes[index].Mesh.Data.Positions.Length >= corners)
        {
            return triangleMeshes[index];
        }
        int room = 3 * (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(corners / 3, 16));
        var mesh = new Mesh("ui triangles", new Tessera.Engine.Content.Data.MeshData(new Vector3[room], new int[room], null, new Vector2[room], new Tessera.Engine.Content.Data.Color32[room]));
        var entry = (mesh, new Material("ui triangles", BuiltinShader.UnlitTextured) { Transparent = true });
        if (index < triangleMeshes.Count)
        {
            Host.Graphics.Device.ReleaseMesh(triangleMeshes[index].Mesh);
            triangleMeshes[index] = entry;
        }
        else
        {
            triangleMeshes.Add(entry);
        }
        return entry;
    }

    // Window pixels (y down, from the area's top left) to the stage camera's units (y up); room past the batch stays as
    // triangles of no area.
    private static void FillTriangles(Mesh mesh, ReadOnlySpan<UiVertex> corners, float ox, float oy)
    {
        var data = mesh.Data;
        var positions = data.Positions;
        var uvs = data.Uvs;
        for (int i = 0; i < corners.Length; i++)
        {
            ref readonly var c = ref corners[i];
            positions[i] = new Vector3(c.X - ox, -(c.Y - oy), 0);
            uvs[i] = new Vector2(c.U, c.V);
            data.Colors[i] = c.Color;
        }
        for (int i = 0; i + 2 < corners.Length; i += 3)
        {
            // Counter-clockwise as the camera sees it, whichever way the corners came, so no backend culls them.
            var a = positions[i];
            var b = positions[i + 1];
            var c = positions[i + 2];
            bool turnsLeft = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) >= 0;
            data.Indices[i] = i;
            data.Indices[i + 1] = turnsLeft ? i + 1 : i + 2;
            data.Indices[i + 2] = turnsLeft ? i + 2 : i + 1;
        }
        Array.Clear(data.Indices, corners.Length, data.Indices.Length - corners.Length);
        Array.Clear(positions, corners.Length, positions.Length - corners.Length);
        mesh.SetUvs(uvs);
        mesh.SetVertices(positions);
    }

    /// <summary>The engine texture showing a UI texture: the backend texture itself, or an uploaded copy of the pixels kept up to date.</summary>
    public Texture EngineTexture(UiTexture texture)
    {
        if (texture.NativeTexture is Texture native)
        {
            return native;
        }
        if (texture.BackendHandle is Uploaded uploaded)
        {
            if (uploaded.Version != texture.Version)
            {
                uploaded.Texture.SetPixels(texture.Image!);
                texture.BackendHandle = uploaded with { Version = texture.Version };
            }
            return uploaded.Texture;
        }
        var copy = new Texture2D(texture.Name, texture.Image!) { Filter = TextureFilter.Bilinear };
        texture.BackendHandle = new Uploaded(copy, texture.Version);
        var device = Host.Graphics.Device;
        texture.Disposed += _ => device.ReleaseTexture(copy);
        return copy;
    }
}
