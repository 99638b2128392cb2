namespace Tessera.Engine.Graphics;

/// <summary>Pixel layout of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits a channel, red green blue alpha, with a depth buffer.</summary>
    Rgba32,

    /// <summary>8 bits a channel without a depth buffer (2D pictures, post effects).</summary>
    Rgba32NoDepth,

    /// <summary>16-bit floats a channel with a depth buffer: colours above 1 survive (pictures for post effects).</summary>
    RgbaHalf,
}
