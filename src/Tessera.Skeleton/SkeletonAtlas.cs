using System.Globalization;

namespace Tessera.Skeleton;

/// <summary>Pages and named regions read from our atlas text (see docs/skeleton-format.md).</summary>
/// <remarks>
/// One statement a line: <c>page FILE WIDTH HEIGHT</c> opens a page, <c>region NAME X Y WIDTH HEIGHT</c> cuts a region
/// from the last page. Blank lines and lines starting with <c>#</c> are skipped. Every fault names the file and the line.
/// </remarks>
public sealed class SkeletonAtlas
{
    private readonly List<AtlasPage> pages = new();
    private readonly Dictionary<string, AtlasRegion> regions = new(StringComparer.Ordinal);

    private SkeletonAtlas(string file)
    {
        File = file;
    }

    public string File { get; }

    public IReadOnlyList<AtlasPage> Pages => pages;

    public IReadOnlyCollection<AtlasRegion> Regions => regions.Values;

    public AtlasRegion? FindRegion(string name) => regions.GetValueOrDefault(name);

    /// <summary>Reads atlas text; <paramref name="file"/> only names it in errors.</summary>
    public static SkeletonAtlas Parse(string file, string text)
    {
        var atlas = new SkeletonAtlas(file);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            string where = "line " + (i + 1);
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "page" when parts.Length == 4:
                    int width = Positive(file, where, parts[2]), height = Positive(file, where, parts[3]);
                    atlas.pages.Add(new AtlasPage(atlas.pages.Count, parts[1], width, height));
                    break;
                case "region" when parts.Length == 6:
                    if (atlas.pages.Count == 0)
                    {
                        throw new SkeletonDataException(file, where, "a region comes before any page");
                    }
                    var page = atlas.pages[^1];
                    int x = NonNegative(file, where, parts[2]), y = NonNegative(file, where, parts[3]);
                    int w = Positive(file, where, parts[4]), h = Positive(file, where, parts[5]);
                    if (x + w > page.Width || y + h > page.Height)
                    {
                        throw new SkeletonDataException(file, where, $"region '{parts[1]}' reaches outside its {page.Width}x{page.Height} page");
                    }
                    if (!atlas.regions.TryAdd(parts[1], new AtlasRegion(parts[1], page, x, y, w, h)))
                    {
                        throw new SkeletonDataException(file, where, $"region '{parts[1]}' is named twice");
                    }
                    break;
                default:
                    throw new SkeletonDataException(file, where, $"expected 'page FILE WIDTH HEIGHT' or 'region NAME X Y WIDTH HEIGHT', found '{line}'");
            }
        }
        if (atlas.pages.Count == 0)
        {
            throw new SkeletonDataException(file, "line 1", "the atlas has no page");
        }
        return atlas;
    }

    private static int Positive(string file, string where, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 && v <= 16384
            ? v
            : throw new SkeletonDataException(file, where, $"'{text}' is not a size from 1 to 16384");

    private static int NonNegative(string file, string where, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v <= 16384
            ? v
            : throw new SkeletonDataException(file, where, $"'{text}' is not a position from 0 to 16384");
}
