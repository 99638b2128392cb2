using StbImageSharp;
using Tessera.Engine.Content.Data;
using Tessera.UI.Rendering;

namespace Tessera.UI.Packages;

/// <summary>The packages registered with one context: adding (from a built package's entries), removing, and making objects from them.</summary>
/// <remarks>A package that fails its checks is not registered; making an object from a missing package or item logs and yields null.</remarks>
public sealed class UiPackageRegistry
{
    public const string UrlPrefix = UiUrl.Prefix;

    private readonly Dictionary<string, UiPackage> packages = new(StringComparer.Ordinal);
    private readonly UiContext context;
    private readonly UiObjectBuilder builder;

    internal UiPackageRegistry(UiContext context)
    {
        this.context = context;
        builder = new UiObjectBuilder(context, this);
    }

    public IReadOnlyCollection<UiPackage> Packages => packages.Values;

    public UiPackage? Find(string name) => packages.GetValueOrDefault(name);

    /// <summary>Registers a package from its description and decoded atlas pages; throws <see cref="UiPackageException"/> when it does not hold together.</summary>
    public UiPackage Register(UiPackageDescription description, IReadOnlyList<ImageData> atlases)
    {
        UiPackageValidator.ThrowIfInvalid(description);
        string file = string.IsNullOrEmpty(description.Source) ? $"package '{description.Name}'" : description.Source;
        if (atlases.Count != description.Atlases.Count)
        {
            throw new UiPackageException(file, 0, $"the package has {description.Atlases.Count} atlas pages but {atlases.Count} were given");
        }
        for (int i = 0; i < atlases.Count; i++)
        {
            var want = description.Atlases[i];
            if (atlases[i].Width != want.Width || atlases[i].Height != want.Height)
            {
                throw new UiPackageException(file, 0, $"atlas '{want.Entry}' is {atlases[i].Width}x{atlases[i].Height}, the description says {want.Width}x{want.Height}");
            }
        }
        if (packages.TryGetValue(description.Name, out var existing))
        {
            return existing;
        }
        var textures = atlases.Select((image, i) => new UiTexture($"{description.Name}/{description.Atlases[i].Entry}", image)).ToArray();
        var package = new UiPackage(description, textures);
        packages[description.Name] = package;
        return package;
    }

    /// <summary>Registers a package from the entries of its bundle: <paramref name="readEntry"/> returns an entry's bytes, or null when it is missing.</summary>
    public UiPackage Register(Func<string, byte[]?> readEntry, string bundleName)
    {
        var json = readEntry(UiPackageJson.DescriptionEntry)
            ?? throw new UiPackageException(bundleName, 0, $"the bundle has no '{UiPackageJson.DescriptionEntry}' entry");
        var description = UiPackageJson.Read(json, bundleName);
        if (string.IsNullOrEmpty(description.Source))
        {
            description.Source = bundleName;
        }
        var atlases = new List<ImageData>();
        foreach (var atlas in description.Atlases)
        {
            var bytes = readEntry(atlas.Entry) ?? throw new UiPackageException(bundleName, 0, $"atlas '{atlas.Entry}' is missing from the bundle");
            atlases.Add(DecodePng(bytes, bundleName, atlas.Entry));
        }
        return Register(description, atlases);
    }

    /// <summary>Like the entry-reading AddPackage, but a broken package is logged and null comes back.</summary>
    public UiPackage? TryRegister(Func<string, byte[]?> readEntry, string bundleName)
    {
        try
        {
            return Register(readEntry, bundleName);
        }
        catch (UiPackageException ex)
        {
            context.Host.Log.Error($"UI package not registered: {ex.Message}");
            return null;
        }
    }

    public bool Unregister(string name)
    {
        if (!packages.Remove(name, out var package))
        {
            return false;
        }
        package.DisposeTextures();
        return true;
    }

    public void UnregisterAll()
    {
        foreach (var name in packages.Keys.ToArray())
        {
            Unregister(name);
        }
    }

    /// <summary>Makes the component (or image) <paramref name="itemName"/> of a package; null, with a log line, when it cannot.</summary>
    public UiObject? Create(string packageName, string itemName)
    {
        if (!packages.TryGetValue(packageName, out var package))
        {
            context.Host.Log.Error($"UI package '{packageName}' is not registered; cannot make '{itemName}'.");
            return null;
        }
        var item = package.GetItem(itemName);
        if (item is null)
        {
            context.Host.Log.Error($"UI package '{packageName}' has no item '{itemName}'.");
            return null;
        }
        try
        {
            if (item.Component is not null)
            {
                return builder.BuildComponent(package, item.Component);
            }
            var image = new UiImage(context) { Name = item.Name, Sprite = item.Sprite, ResourceUrl = item.Url };
            return image;
        }
        catch (UiPackageException ex)
        {
            context.Host.Log.Error($"UI object '{itemName}' of package '{packageName}' cannot be made: {ex.Message}");
            return null;
        }
    }

    public UiObject? CreateFromUrl(string url)
    {
        if (!UiUrl.TryParse(url, out var package, out var item))
        {
            context.Host.Log.Error($"'{url}' is not a UI item address (pkg://Package/Item).");
            return null;
        }
        return Create(package, item);
    }

    /// <summary>The address of a package item, or null when the package or item is unknown.</summary>
    public string? UrlOf(string packageName, string itemName) =>
        packages.TryGetValue(packageName, out var package) && package.GetItem(itemName) is not null ? UiUrl.Make(packageName, itemName) : null;

    public UiPackageItem? ItemAt(string url) =>
        UiUrl.TryParse(url, out var package, out var item) && packages.TryGetValue(package, out var p) ? p.GetItem(item) : null;

    /// <summary>A package string in the context's language, or null.</summary>
    public string? GetString(string packageName, string key) =>
        packages.TryGetValue(packageName, out var package) ? package.GetString(context.Language, key) : null;

    internal static ImageData DecodePng(byte[] bytes, string file, string entry)
    {
        try
        {
            // Look at the header first, so a crafted size cannot make the decoder ask for gigabytes.
            using (var header = new MemoryStream(bytes))
            {
                var info = ImageInfo.FromStream(header)
                    ?? throw new UiPackageException(file, 0, $"image '{entry}' cannot be decoded: it is not a PNG image");
                if (info.Width <= 0 || info.Height <= 0 || info.Width > UiPackageValidator.MaxAtlasSide || info.Height > UiPackageValidator.MaxAtlasSide)
                {
                    throw new UiPackageException(file, 0, $"image '{entry}' claims {info.Width}x{info.Height} pixels; pages are at most {UiPackageValidator.MaxAtlasSide} a side");
                }
            }
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new ImageData(result.Width, result.Height, result.Data);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new UiPackageException(file, 0, $"image '{entry}' cannot be decoded: {ex.Message}", ex);
        }
    }
}
