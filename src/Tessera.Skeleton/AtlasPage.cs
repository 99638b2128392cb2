namespace Tessera.Skeleton;

/// <summary>One texture of an atlas: its image file name and its size in pixels.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(int index, string file, int width, int height)
    {
        Index = index;
        File = file;
        Width = width;
        Height = height;
    }

    public int Index { get; }

    public string File { get; }

    public int Width { get; }

    public int Height { get; }
}
