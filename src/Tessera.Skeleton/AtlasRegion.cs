namespace Tessera.Skeleton;

/// <summary>A named rectangle of an atlas page, in pixels from the page's top left, with its texture coordinates.</summary>
public sealed class AtlasRegion
{
    internal AtlasRegion(string name, AtlasPage page, int x, int y, int width, int height)
    {
        Name = name;
        Page = page;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public AtlasPage Page { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    public float U => (float)X / Page.Width;

    public float V => (float)Y / Page.Height;

    public float U2 => (float)(X + Width) / Page.Width;

    public float V2 => (float)(Y + Height) / Page.Height;
}
