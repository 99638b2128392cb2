using Tessera.UI.Rendering;

namespace Tessera.UI.Packages;

/// <summary>A registered package: its atlas textures, images, components and strings.</summary>
public sealed class UiPackage
{
    private readonly Dictionary<string, UiPackageItem> items = new(StringComparer.Ordinal);

    internal UiPackage(UiPackageDescription description, IReadOnlyList<UiTexture> atlases)
    {
        Description = description;
        Atlases = atlases;
        foreach (var image in description.Images)
        {
            var atlas = atlases[image.Atlas];
            UiBorders? borders = image.Scale9 is { Length: 4 } b ? new UiBorders(b[0], b[1], b[2], b[3]) : null;
            var sprite = new UiSprite(image.Name, atlas, image.X, image.Y, image.Width, image.Height, borders);
            items[image.Name] = new UiPackageItem(this, image.Name, sprite, null);
        }
        foreach (var component in description.Components)
        {
            items[component.Name] = new UiPackageItem(this, component.Name, null, component);
        }
    }

    public string Name => Description.Name;

    public UiPackageDescription Description { get; }

    public IReadOnlyList<UiTexture> Atlases { get; }

    public IEnumerable<UiPackageItem> Items => items.Values;

    public UiPackageItem? GetItem(string name) => items.GetValueOrDefault(name);

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/>, or null.</summary>
    public string? GetString(string language, string key) =>
        Description.Strings.TryGetValue(language, out var table) && table.TryGetValue(key, out var text) ? text : null;

    internal void DisposeTextures()
    {
        foreach (var atlas in Atlases)
        {
            atlas.Dispose();
        }
    }
}
