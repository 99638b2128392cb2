using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>Everything one frame draws, built by <see cref="GraphicsSystem.BuildFrame"/> and carried out by the backend.</summary>
/// <remarks>The object and its lists are reused from frame to frame: read it during the frame only.</remarks>
public sealed class RenderFrame
{
    internal readonly List<RenderPass> PassList = new();

    public IReadOnlyList<RenderPass> Passes => PassList;

    internal readonly List<BlitStep> BlitList = new();

    /// <summary>The blits asked for since the last frame, carried out in order before the first pass.</summary>
    public IReadOnlyList<BlitStep> Blits => BlitList;

    /// <summary>The window's size in pixels.</summary>
    public Size ScreenSize { get; internal set; }

    /// <summary>The part of the window the design resolution is scaled into (the rest is letterbox bars).</summary>
    public Rectangle ContentRect { get; internal set; }

    /// <summary>Direction the light travels, normalised; zero when the scene has no light.</summary>
    public Vector3 LightDirection { get; internal set; }

    public Vector3 LightColor { get; internal set; }

    public Vector3 AmbientColor { get; internal set; }

    /// <summary>The host's invert-culling flag for this frame: culled faces are swapped (mirrored projections wind the other way).</summary>
    public bool InvertCulling { get; internal set; }
}
