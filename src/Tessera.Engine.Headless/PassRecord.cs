using System.Drawing;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Engine.Headless;

/// <summary>One camera's pass in a headless frame: its target, clear, viewport and items in drawing order.</summary>
public sealed record PassRecord(string Camera, string? Target, CameraClearMode ClearMode, Color32 ClearColor, Rectangle Viewport, IReadOnlyList<ItemRecord> Items)
{
    /// <summary>The offscreen picture's size; empty when the pass drew straight into its target.</summary>
    public Size OffscreenSize { get; init; }

    public RenderTextureFormat OffscreenFormat { get; init; }

    /// <summary>The type names of the post effects run on the picture, in order.</summary>
    public IReadOnlyList<string> Effects { get; init; } = [];

    /// <summary>The blits the effects asked for on the picture, in order.</summary>
    public IReadOnlyList<BlitRecord> EffectBlits { get; init; } = [];

    /// <summary>The picture the viewport shows: the offscreen picture or the last texture the effects drew into.</summary>
    public string? Shown { get; init; }

    /// <summary>The sky material drawn after the clear, if any.</summary>
    public string? Sky { get; init; }

    /// <summary>True when the frame's faces were culled the other way round (the invert-culling flag).</summary>
    public bool InvertCulling { get; init; }

    /// <summary>The projection the pass drew with.</summary>
    public System.Numerics.Matrix4x4 Projection { get; init; }
}
