using Tessera.UI.Packages;

namespace Tessera.UI.Authoring;

/// <summary>A parsed package source: the description (images not yet placed on atlases) and the image files to pack.</summary>
public sealed class UiPackageSource
{
    public UiPackageSource(string path, UiPackageDescription description, IReadOnlyList<UiSourceImage> images)
    {
        Path = path;
        Description = description;
        Images = images;
    }

    public string Path { get; }

    public UiPackageDescription Description { get; }

    public IReadOnlyList<UiSourceImage> Images { get; }
}
