using System.Drawing;

namespace Tessera.Engine.Graphics;

/// <summary>The blits that turn one camera's offscreen picture into what its viewport shows, written by its post effects.</summary>
/// <remarks>Textures from <see cref="GetTemporary"/> are lent from the host's pool for this frame and go back when the next
/// frame is built; blits run on the GPU in the order they were added, after the camera has drawn. A camera keeps one chain
/// from frame to frame (a new one each frame would be garbage), so an effect uses it only while it renders.</remarks>
public sealed class PostEffectChain
{
    private readonly GraphicsSystem graphics;
    private readonly List<BlitStep> steps;

    internal PostEffectChain(GraphicsSystem graphics, List<BlitStep> steps)
    {
        this.graphics = graphics;
        this.steps = steps;
    }

    /// <summary>Starts the chain of this frame on <paramref name="camera"/>'s <paramref name="picture"/>.</summary>
    internal void Begin(Camera camera, RenderTexture picture)
    {
        Camera = camera;
        Picture = picture;
        HighRange = picture.Format == RenderTextureFormat.RgbaHalf;
    }

    public Camera Camera { get; private set; } = null!;

    /// <summary>The picture so far; an effect that draws its result elsewhere sets it to that texture.</summary>
    public RenderTexture Picture { get; set; } = null!;

    /// <summary>True when the pictures are half floats (the camera allows HDR), so colours above 1 survive.</summary>
    public bool HighRange { get; private set; }

    /// <summary>A texture of the chain's format for this frame only.</summary>
    public RenderTexture GetTemporary(int width, int height) =>
        graphics.LendForFrame(Math.Max(1, width), Math.Max(1, height), HighRange ? RenderTextureFormat.RgbaHalf : RenderTextureFormat.Rgba32NoDepth);

    /// <summary>Draws <paramref name="source"/> over <paramref name="destination"/> (or the part <paramref name="rect"/> of it) through <paramref name="material"/>.</summary>
    public void Blit(Texture source, RenderTexture destination, Material material, Rectangle? rect = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        steps.Add(new BlitStep(source, destination, rect ?? new Rectangle(0, 0, destination.Width, destination.Height), material));
    }
}
