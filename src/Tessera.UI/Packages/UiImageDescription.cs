namespace Tessera.UI.Packages;

/// <summary>An image of a package: a region of one atlas page, with optional nine-slice borders.</summary>
public sealed class UiImageDescription
{
    public string Name { get; set; } = "";

    public int Atlas { get; set; }

    public int X { get; set; }

    public int Y { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Left, top, right, bottom; null for a plain image.</summary>
    public int[]? Scale9 { get; set; }

    public int Line { get; set; }
}
