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
        foreach (var batch in list.Batches)
        {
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
