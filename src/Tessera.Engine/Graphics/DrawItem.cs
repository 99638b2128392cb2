using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>One thing a camera pass draws, in the order the pass lists them.</summary>
/// <remarks>A value type so a frame of thousands of sprites fills reused lists without allocating.</remarks>
public struct DrawItem
{
    public DrawKind Kind;

    /// <summary>The renderer that asked for it (names the object in records and errors).</summary>
    public Renderer Renderer;

    public Matrix4x4 World;

    public Material Material;

    public Mesh? Mesh;

    /// <summary>For quads: the texture (null draws the material's texture, or white).</summary>
    public Texture? Texture;

    /// <summary>For quads: the texture region in 0..1, origin top left.</summary>
    public RectangleF Uv;

    /// <summary>For quads: width and height in local units; for text: unused.</summary>
    public Vector2 Size;

    /// <summary>For quads: the point of the rectangle at the object's origin, (0,0) bottom left to (1,1) top right.</summary>
    public Vector2 Pivot;

    /// <summary>Tint multiplied with the material colour.</summary>
    public Color32 Color;

    public string? Text;

    public Font? Font;

    /// <summary>For text: the height of a line in local units.</summary>
    public float FontSize;

    public TextAlignment Alignment;

    public int SortingOrder;

    /// <summary>The renderer's sorting layer, as its place from the back in <see cref="GraphicsSystem.SortingLayers"/>.</summary>
    public int SortingLayer;

    /// <summary>The blur of a backdrop, in pixels.</summary>
    public float Amount;

    /// <summary>Drawn by a holder (see <see cref="DrawCollector.AddHeld"/>): the item takes the depth of the item collected
    /// before it, so that it stays at that place in the order.</summary>
    public bool FollowsPrevious;

    /// <summary>Depth along the camera's view, filled in by the pass.</summary>
    public float Distance;

    /// <summary>Order of collection, which keeps sorting stable.</summary>
    public int Sequence;
}
