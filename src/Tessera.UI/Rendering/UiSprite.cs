namespace Tessera.UI.Rendering;

/// <summary>A rectangle of a texture, in pixels, with optional nine-slice borders (left, top, right, bottom).</summary>
public sealed class UiSprite
{
    public UiSprite(string name, UiTexture texture, int x, int y, int width, int height, UiBorders? borders = null)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > texture.Width || y + height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Region {x},{y} {width}x{height} of '{name}' lies outside its {texture.Width}x{texture.Height} texture.");
        }
        Name = name;
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Borders = borders;
    }

    /// <summary>The whole of a texture.</summary>
    public UiSprite(UiTexture texture) : this(texture.Name, texture, 0, 0, texture.Width, texture.Height)
    {
    }

    public string Name { get; }

    public UiTexture Texture { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    public UiBorders? Borders { get; }

    public float U0 => (float)X / Texture.Width;

    public float V0 => (float)Y / Texture.Height;

    public float U1 => (float)(X + Width) / Texture.Width;

    public float V1 => (float)(Y + Height) / Texture.Height;
}
