namespace Tessera.Engine.Graphics;

/// <summary>A camera's picture handed to its post effects: red, green, blue, alpha floats a pixel, rows top to bottom.</summary>
/// <remarks>Values above 1 are kept only when <see cref="HighRange"/>; the result is clamped to 0..1 when shown. The pixel
/// array belongs to the backend and is valid only while the effects run.</remarks>
public sealed class PostEffectImage
{
    public PostEffectImage(int width, int height, float[] pixels, bool highRange)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} floats; {pixels.Length} were given.", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels;
        HighRange = highRange;
    }

    public int Width { get; }

    public int Height { get; }

    public float[] Pixels { get; }

    /// <summary>True when the picture was drawn in half floats (the camera allows HDR).</summary>
    public bool HighRange { get; }
}
