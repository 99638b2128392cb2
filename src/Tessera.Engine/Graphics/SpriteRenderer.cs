using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>Draws a region of a texture as a rectangle in its object's XY plane.</summary>
public sealed class SpriteRenderer : Renderer
{
    private RectangleF? region;

    public Texture? Texture { get; set; }

    /// <summary>The region in texels, origin top left; null takes the whole texture.</summary>
    public RectangleF? Region
    {
        get => region;
        set => region = value;
    }

    /// <summary>Texels per local unit when <see cref="Size"/> is not set.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Width and height in local units; null sizes from the region and <see cref="PixelsPerUnit"/>.</summary>
    public Vector2? Size { get; set; }

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Color32 Color { get; set; } = Color32.White;

    protected internal override void Collect(DrawCollector collector)
    {
        var texture = Texture;
        if (texture is null)
        {
            return;
        }
        var r = region ?? new RectangleF(0, 0, texture.Width, texture.Height);
        var uv = new RectangleF(r.X / texture.Width, r.Y / texture.Height, r.Width / texture.Width, r.Height / texture.Height);
        var size = Size ?? new Vector2(r.Width / PixelsPerUnit, r.Height / PixelsPerUnit);
        collector.AddQuad(texture, uv, size, Pivot, Color, Material ?? Host.Graphics.DefaultSpriteMaterial, Transform.LocalToWorldMatrix, SortingOrder);
    }
}
