using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>A texture made from an image in memory; the image stays so the backend can upload it again.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(string name, ImageData image) : base(name, image.Width, image.Height)
    {
        Image = image;
    }

    public ImageData Image { get; private set; }

    /// <summary>Goes up by one every time the pixels change; the backend re-uploads when it sees a new value.</summary>
    public int Version { get; private set; }

    /// <summary>True for the stand-in shown when an image could not be decoded.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>Replaces the pixels (the size may change).</summary>
    public void SetPixels(ImageData image)
    {
        Image = image;
        Width = image.Width;
        Height = image.Height;
        Version++;
    }

    /// <summary>A magenta and black checkerboard, the stand-in for an image that could not be loaded.</summary>
    public static Texture2D CreatePlaceholder(string name, int size = 16)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool magenta = ((x / 4) + (y / 4)) % 2 == 0;
                int i = (y * size + x) * 4;
                rgba[i] = magenta ? (byte)255 : (byte)0;
                rgba[i + 1] = 0;
                rgba[i + 2] = magenta ? (byte)255 : (byte)0;
                rgba[i + 3] = 255;
            }
        }
        return new Texture2D(name, new ImageData(size, size, rgba)) { IsPlaceholder = true, Filter = TextureFilter.Point };
    }

    /// <summary>An image of one colour.</summary>
    public static Texture2D CreateSolid(string name, Color32 color, int width = 4, int height = 4)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = color.R;
            rgba[i + 1] = color.G;
            rgba[i + 2] = color.B;
            rgba[i + 3] = color.A;
        }
        return new Texture2D(name, new ImageData(width, height, rgba));
    }
}
