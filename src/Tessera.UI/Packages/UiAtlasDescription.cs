namespace Tessera.UI.Packages;

/// <summary>One atlas page: the name of its PNG entry in the bundle and its size.</summary>
public sealed class UiAtlasDescription
{
    public string Entry { get; set; } = "";

    public int Width { get; set; }

    public int Height { get; set; }
}
