namespace Tessera.UI.Packages;

/// <summary>A package as built: its images (regions of atlas pages), components and strings. Stored as JSON in the package bundle.</summary>
public sealed class UiPackageDescription
{
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;

    public string Name { get; set; } = "";

    /// <summary>The source file the package was built from (for error messages).</summary>
    public string Source { get; set; } = "";

    public List<UiAtlasDescription> Atlases { get; set; } = new();

    public List<UiImageDescription> Images { get; set; } = new();

    public List<UiComponentDescription> Components { get; set; } = new();

    /// <summary>Language → key → text.</summary>
    public Dictionary<string, Dictionary<string, string>> Strings { get; set; } = new();
}
