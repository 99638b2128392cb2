using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>One camera's part of a frame: where it draws, what it clears, and its items in drawing order.</summary>
public sealed class RenderPass
{
    internal RenderPass()
    {
        Collector = new DrawCollector(ItemList);
    }

    public Camera Camera { get; internal set; } = null!;

    /// <summary>The texture drawn into; null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>The viewport in the target's pixels, origin top left.</summary>
    public Rectangle Viewport { get; internal set; }

    public CameraClearMode ClearMode { get; internal set; }

    public Color32 ClearColor { get; internal set; }

    public Matrix4x4 View { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    /// <summary>Opaque items first, then transparent ones by sorting order and back to front.</summary>
    public IReadOnlyList<DrawItem> Items => ItemList;

    internal List<DrawItem> ItemList { get; } = new();

    internal DrawCollector Collector { get; }
}
