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

    /// <summary>The sky drawn over the viewport after the clear, for cameras clearing to the sky; null otherwise.</summary>
    public Material? Sky { get; internal set; }

    public Color32 ClearColor { get; internal set; }

    public Matrix4x4 View { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    /// <summary>The size of the offscreen picture the pass draws into before it is shown in <see cref="Viewport"/>;
    /// empty when the pass draws straight into its target.</summary>
    public Size OffscreenSize { get; internal set; }

    /// <summary>The format of the offscreen picture: half floats when post effects run on a camera that allows HDR.</summary>
    public RenderTextureFormat OffscreenFormat { get; internal set; }

    public bool DrawsOffscreen => !OffscreenSize.IsEmpty;

    /// <summary>The camera's enabled post effects, in the order they run.</summary>
    public IReadOnlyList<PostEffect> Effects => EffectList;

    internal List<PostEffect> EffectList { get; } = new();

    /// <summary>The picture the pass draws into when it draws offscreen (lent for this frame), else null.</summary>
    public RenderTexture? Offscreen { get; internal set; }

    /// <summary>What the viewport shows of an offscreen pass: the picture its effects left (the picture itself without effects).</summary>
    public RenderTexture? Shown { get; internal set; }

    /// <summary>The effects' blits, carried out in order after the items are drawn into <see cref="Offscreen"/>.</summary>
    public IReadOnlyList<BlitStep> EffectSteps => EffectStepList;

    internal List<BlitStep> EffectStepList { get; } = new();

    /// <summary>Opaque items first, then transparent ones by sorting order and back to front.</summary>
    public IReadOnlyList<DrawItem> Items => ItemList;

    internal List<DrawItem> ItemList { get; } = new();

    internal DrawCollector Collector { get; }

    /// <summary>The chain the camera's effects write <see cref="EffectSteps"/> through, made on first use and kept.</summary>
    internal PostEffectChain? Chain { get; set; }
}
