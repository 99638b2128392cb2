using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>Gathers the draw items renderers offer to one camera.</summary>
public sealed class DrawCollector
{
    private readonly List<DrawItem> items;
    private Renderer current = null!;
    private int currentLayer;

    internal DrawCollector(List<DrawItem> items)
    {
        this.items = items;
    }

    /// <summary>The camera being drawn for.</summary>
    public Camera Camera { get; internal set; } = null!;

    internal void Begin(Renderer renderer)
    {
        current = renderer;
        currentLayer = renderer.SortingLayerIndex(renderer.Host.Graphics.SortingLayers);
    }

    public void AddMesh(Mesh mesh, Material material, Matrix4x4 world, int sortingOrder = 0) => items.Add(new DrawItem
    {
        Kind = DrawKind.Mesh, Renderer = current, Mesh = mesh, Material = material, World = world,
        Color = Color32.White, SortingOrder = sortingOrder, SortingLayer = currentLayer, Sequence = items.Count,
    });

    public void AddQuad(Texture? texture, RectangleF uv, Vector2 size, Vector2 pivot, Color32 color, Material material, in Matrix4x4 world, int sortingOrder = 0)
    {
        // Written where it lives in the list: the item is large, and a frame may hold thousands of quads.
        ref var item = ref Next();
        item.Kind = DrawKind.Quad;
        item.Renderer = current;
        item.Texture = texture;
        item.Uv = uv;
        item.Size = size;
        item.Pivot = pivot;
        item.Color = color;
        item.Material = material;
        item.World = world;
        item.SortingOrder = sortingOrder;
        item.SortingLayer = currentLayer;
    }

    /// <summary>A backdrop: at this point of the order, what was drawn so far, blurred by <paramref name="blur"/> pixels, over the quad's rectangle.</summary>
    public void AddBackdrop(Vector2 size, Material material, Matrix4x4 world, float blur, int sortingOrder = 0) => items.Add(new DrawItem
    {
        Kind = DrawKind.Backdrop, Renderer = current, Size = size, Uv = new RectangleF(0, 0, 1, 1), Color = Color32.White,
        Material = material, World = world, Amount = blur, SortingOrder = sortingOrder, SortingLayer = currentLayer, Sequence = items.Count,
    });

    public void AddText(Font font, string text, float fontSize, TextAlignment alignment, Color32 color, Material material, Matrix4x4 world, int sortingOrder = 0) => items.Add(new DrawItem
    {
        Kind = DrawKind.Text, Renderer = current, Font = font, Text = text, FontSize = fontSize, Alignment = alignment,
        Color = color, Material = material, World = world, SortingOrder = sortingOrder, SortingLayer = currentLayer, Sequence = items.Count,
    });

    // A cleared slot at the end of the list, its sequence set.
    private ref DrawItem Next()
    {
        int index = items.Count;
        CollectionsMarshal.SetCount(items, index + 1);
        ref var item = ref CollectionsMarshal.AsSpan(items)[index];
        item = default;
        item.Sequence = index;
        return ref item;
    }
}
