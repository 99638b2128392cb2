using StbImageSharp;
using Tessera.Engine.Content.Data;
using Tessera.UI.Packages;

namespace Tessera.UI.Authoring;

/// <summary>Turns package sources into built packages: loads their images, packs atlases and checks every package against
/// all the others of the same build. Reports every problem found, each with file and line.</summary>
public static class UiPackageCompiler
{
    /// <param name="sources">The packages built together; references between them are checked.</param>
    /// <param name="errors">Receives every problem; nothing is built when it is not empty.</param>
    public static List<UiBuiltPackage> Compile(IReadOnlyList<UiPackageSource> sources, List<UiPackageException> errors)
    {
        var built = new List<UiBuiltPackage>();
        var containment = new Dictionary<string, List<(string Target, int Line)>>(StringComparer.Ordinal);
        var byName = new Dictionary<string, UiPackageSource>(StringComparer.Ordinal);
        foreach (var source in sources)
        {
            if (!byName.TryAdd(source.Description.Name, source))
            {
                errors.Add(new UiPackageException(source.Path, 0, $"package '{source.Description.Name}' is also defined in {byName[source.Description.Name].Path}"));
            }
        }
        foreach (var source in sources)
        {
            CheckLanguages(source, errors);
        }
        UiItemKind Resolve(string package, string item)
        {
            if (!byName.TryGetValue(package, out var other))
            {
                return UiItemKind.NoPackage;
            }
            if (other.Images.Any(i => i.Name == item))
            {
                return UiItemKind.Image;
            }
            return other.Description.Components.Any(c => c.Name == item) ? UiItemKind.Component : UiItemKind.Missing;
        }
        foreach (var source in sources)
        {
            var description = source.Description;
            var images = new List<ImageData>();
            var imageDescriptions = new List<UiImageDescription>();
            foreach (var image in source.Images)
            {
                var data = LoadImage(source, image, errors);
                if (data is null)
                {
                    continue;
                }
                images.Add(data);
                imageDescriptions.Add(new UiImageDescription { Name = image.Name, Width = data.Width, Height = data.Height, Scale9 = image.Scale9, Line = image.Line });
            }
            List<ImageData> pages = new();
            if (images.Count > 0)
            {
                try
                {
                    var (packed, placements) = UiAtlasPacker.Pack(images);
                    pages = packed;
                    for (int i = 0; i < placements.Length; i++)
                    {
                        imageDescriptions[i].Atlas = placements[i].Page;
                        imageDescriptions[i].X = placements[i].X;
                        imageDescriptions[i].Y = placements[i].Y;
                    }
                }
                catch (ArgumentException ex)
                {
                    errors.Add(new UiPackageException(source.Path, 0, ex.Message));
                    continue;
                }
            }
            description.Images = imageDescriptions;
            description.Atlases = pages.Select((p, i) => new UiAtlasDescription { Entry = $"atlas{i}", Width = p.Width, Height = p.Height }).ToList();
            // Images that failed to load were reported already; check the rest as if they were there.
            foreach (var missing in source.Images.Where(i => imageDescriptions.All(d => d.Name != i.Name)))
            {
                description.Images.Add(new UiImageDescription { Name = missing.Name, Atlas = 0, Width = 1, Height = 1, Line = missing.Line });
                if (description.Atlases.Count == 0)
                {
                    description.Atlases.Add(new UiAtlasDescription { Entry = "atlas0", Width = 1, Height = 1 });
                }
            }
            errors.AddRange(UiPackageValidator.Validate(description, Resolve, containment));
            built.Add(new UiBuiltPackage(description, pages));
        }
        // A loop through several packages passes each package's own check; the whole build sees it.
        if (UiPackageValidator.FindCycle(containment) is { } cycle && cycle[0].IndexOf('/') is int slash and > 0
            && cycle.Select(c => c[..c.IndexOf('/')]).Distinct(StringComparer.Ordinal).Count() > 1)
        {
            var first = built.FirstOrDefault(b => b.Description.Name == cycle[0][..slash])?.Description;
            errors.Add(new UiPackageException(first?.Source ?? cycle[0], first?.Components.FirstOrDefault(c => c.Name == cycle[0][(slash + 1)..])?.Line ?? 0,
                $"components of several packages contain each other: {string.Join(" -> ", cycle)}"));
        }
        return errors.Count == 0 ? built : new List<UiBuiltPackage>();
    }

    /// <summary>Parses every "*.xml" source of a folder (or the one file given) and compiles them together.</summary>
    public static List<UiBuiltPackage> CompilePath(string path, List<UiPackageException> errors)
    {
        var files = Directory.Exists(path)
            ? Directory.GetFiles(path, "*.xml", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToArray()
            : [path];
        if (files.Length == 0)
        {
            errors.Add(new UiPackageException(path, 0, "holds no package sources (*.xml)"));
            return new();
        }
        var sources = new List<UiPackageSource>();
        foreach (var file in files)
        {
            try
            {
                sources.Add(UiPackageSourceParser.ParseFile(file));
            }
            catch (UiPackageException ex)
            {
                errors.Add(ex);
            }
        }
        var built = Compile(sources, errors);
        return errors.Count == 0 ? built : new();
    }

    // A string given in one language and not in another would show its key to the players of that language.
    private static void CheckLanguages(UiPackageSource source, List<UiPackageException> errors)
    {
        var strings = source.Description.Strings;
        if (strings.Count < 2)
        {
            return;
        }
        var languages = strings.Keys.Order(StringComparer.Ordinal).ToList();
        foreach (var key in strings.Values.SelectMany(table => table.Keys).Distinct().Order(StringComparer.Ordinal))
        {
            var missing = languages.Where(language => !strings[language].ContainsKey(key)).ToList();
            if (missing.Count > 0)
            {
                errors.Add(new UiPackageException(source.Path, 0,
                    $"string '{key}' is given for {string.Join(", ", languages.Except(missing))} but not for {string.Join(", ", missing)}"));
            }
        }
    }

    /// <summary>The largest image file a package source may name.</summary>
    public const long MaxImageFileBytes = 64L << 20;

    private static ImageData? LoadImage(UiPackageSource source, UiSourceImage image, List<UiPackageException> errors)
    {
        byte[] bytes;
        try
        {
            // Size first: a link to a device or an endless file must not be read into memory.
            bytes = Engine.Platform.RegularFile.ReadAllBytes(image.FilePath, MaxImageFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add(new UiPackageException(source.Path, image.Line, $"image '{image.Name}': file '{image.FilePath}' cannot be read ({ex.Message})"));
            return null;
        }
        try
        {
            Engine.Graphics.ImageLimits.Default.CheckEncoded(bytes);
        }
        catch (InvalidDataException ex)
        {
            errors.Add(new UiPackageException(source.Path, image.Line, $"image '{image.Name}': file '{image.FilePath}' is refused: {ex.Message}"));
            return null;
        }
        try
        {
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new ImageData(result.Width, result.Height, result.Data);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            errors.Add(new UiPackageException(source.Path, image.Line, $"image '{image.Name}': file '{image.FilePath}' is not a readable image ({ex.Message})"));
            return null;
        }
    }
}
