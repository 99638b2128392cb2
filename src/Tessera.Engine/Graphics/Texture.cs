namespace Tessera.Engine.Graphics;

/// <summary>Something a renderer can sample: an image uploaded from memory or a render texture.</summary>
/// <remarks>The backend keeps the GPU copy in <see cref="DeviceHandle"/> and makes it on first use.</remarks>
public abstract class Texture
{
    protected Texture(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; set; }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    /// <summary>Smooth (bilinear) or blocky (nearest) sampling.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>The backend's own object for this texture; null until it is first drawn or made.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>True when rows in GPU memory run bottom to top (pictures a camera drew), so samplers flip V.</summary>
    public virtual bool FlipsVertically => false;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
