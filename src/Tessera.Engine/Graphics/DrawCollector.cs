using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Scene;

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

    private bool heldOrder; // inside AddHeld: the holder's order stands for the held renderers' own
    private int heldSortingOrder;

    internal void Begin(Renderer renderer)
    {
        current = renderer;
        currentLayer = renderer.SortingLayerIndex(renderer.Host.Graphics.SortingLayers);
    }

    /// <summary>Collects, here in the order, the renderers of <paramref name="held"/> and of its active children that
    /// the camera sees, as if they were the current renderer's: on its sorting layer, at <paramref name="sortingOrder"/>
    /// and at the depth of the item added before, so they are drawn between the items added before and after (opaque ones
    /// too). The held renderers should be marked <see cref="Renderer.DrawnByHolder"/>
    /// so that the camera does not collect them a second time.</summary>
    public void AddHeld(SceneObject held, int sortingOrder = 0)
    {
        if (heldOrder || held.IsDestroyed || !held.ActiveInHierarchy)
        {
            return; // a held object holding another is drawn once, by the outer holder's walk
        }
        var holder = current;
        int holderLayer = currentLayer;
        heldOrder = true;
        heldSortingOrder = sortingOrder;
        try
        {
            CollectTree(held);
        }
        finally
        {
            heldOrder = false;
            current = holder;
            currentLayer = holderLayer;
        }

        void CollectTree(SceneObject obj)
        {
            if (!obj.ActiveInHierarchy || !Camera.Sees(obj))
            {
                return;
            }
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Renderer { IsActiveAndEnabled: true } renderer)
                {
                    current = renderer;
                    renderer.Collect(this);
                }
            }
            var children = obj.Children;
            for (int i = 0; i < children.Count; i++)
            {
                CollectTree(children[i]);
            }
        }
    }

    private int Order(int sortingOrder) => heldOrder ? heldSortingOrder : sortingOrder;

    public void AddMesh(Mesh mesh, Material material, Matrix4x4 world, int sortingOrder = 0) => items.Add(new DrawItem
    {
        Kind = DrawKind.Mesh, Renderer = current, Mesh = mesh, Material = material, World = world,
        Color = Color32.White, SortingOrder = Order(sortingOrder), SortingLayer = currentLayer, FollowsPrevious = heldOrder, Sequence = items.Count,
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
        item.SortingOrder = Order(sortingOrder);
        item.SortingLayer = currentLayer;
        item.FollowsPrevious = heldOrder;
    }

    /// <summary>A backdrop: at this point of the order, what was drawn so far, blurred by <paramref name="blur"/> pixels, over the quad's rectangle.</summary>
    public void AddBackdrop(Vector2 size, Material material, Matrix4x4 world, float blur, int sortingOrder = 0) => items.Add(new DrawItem
    {
        Kind = DrawKind.Backdrop, Renderer = current, Size = size, Uv = new RectangleF(0, 0, 1, 1), Color = Color32.White,
        Material = material, World = world, Amount = blur, SortingOrder = Order(sortingOrder), SortingLayer = currentLayer, FollowsPrevious = heldOrder, Sequence = items.Count,
    });

    public void AddText(Font font, string text, float fontSize, TextAlignment alignment, Color32 color, Material material, Matrix4x4 world, int sortingOrder = 0) => items.Add(new DrawItem
    {
        Kind = DrawKind.Text, Renderer = current, Font = font, Text = text, FontSize = fontSize, Alignment = alignment,
        Color = color, Material = material, World = world, SortingOrder = Order(sortingOrder), SortingLayer = currentLayer, FollowsPrevious = heldOrder, Sequence = items.Count,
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
