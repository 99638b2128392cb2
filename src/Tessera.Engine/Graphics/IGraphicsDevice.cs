using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>What a backend's GPU side offers beyond drawing frames: targets, reading back and text metrics.</summary>
/// <remarks>Called on the main thread only.</remarks>
public interface IGraphicsDevice
{
    /// <summary>GPU render targets made so far, over the device's life (the pool keeps this from growing).</summary>
    int RenderTargetsCreated { get; }

    /// <summary>Makes the GPU side of a render texture now, if not made yet.</summary>
    void CreateRenderTarget(RenderTexture texture);

    /// <summary>Frees the GPU copy of a texture; it is made again if the texture is drawn later.</summary>
    void ReleaseTexture(Texture texture);

    /// <summary>Frees the GPU copy of a mesh; it is made again if the mesh is drawn later.</summary>
    void ReleaseMesh(Mesh mesh);

    /// <summary>The pixels of a render texture, rows top to bottom.</summary>
    ImageData ReadPixels(RenderTexture texture);

    /// <summary>The size of <paramref name="text"/> set at a line height of <paramref name="fontSize"/> units.</summary>
    Vector2 MeasureText(Font font, string text, float fontSize);
}
