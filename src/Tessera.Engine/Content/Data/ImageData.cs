namespace Tessera.Engine.Content.Data;

/// <summary>A decoded image in memory: rows top to bottom, 4 bytes a pixel (R, G, B, A).</summary>
/// <remarks>This is what a bundle's texture entry decodes to and what a backend uploads; it owns its pixel array.</remarks>
public sealed class ImageData : ContentObject
{
    public ImageData(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"An image of {width}x{height} needs {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        }
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}
