using Tessera.Engine.Content.Data;

namespace Tessera.UI.Authoring;

/// <summary>Packs images onto square atlas pages (shelves, tallest first) with a gap and a one-pixel edge copy around each,
/// so that filtering at an image's border never picks up its neighbour.</summary>
public static class UiAtlasPacker
{
    public const int MaxPageSize = 2048;
    private const int Gap = 2;

    public readonly record struct Placement(int Page, int X, int Y);

    public static (List<ImageData> Pages, Placement[] Placements) Pack(IReadOnlyList<ImageData> images)
    {
        var placements = new Placement[images.Count];
        var pages = new List<ImageData>();
        var order = Enumerable.Range(0, images.Count).OrderByDescending(i => images[i].Height).ThenByDescending(i => images[i].Width).ToList();
        foreach (int i in order)
        {
            if (images[i].Width + 2 * Gap > MaxPageSize || images[i].Height + 2 * Gap > MaxPageSize)
            {
                throw new ArgumentException($"Image {i} is {images[i].Width}x{images[i].Height}; atlas pages hold at most {MaxPageSize - 2 * Gap} pixels a side.");
            }
        }
        while (order.Count > 0)
        {
            int size = 64;
            List<(int Index, int X, int Y)> placed;
            while (true)
            {
                placed = Shelve(images, order, size);
                if (placed.Count == order.Count || size == MaxPageSize)
                {
                    break;
                }
                size *= 2;
            }
            int pageIndex = pages.Count;
            var page = new ImageData(size, size, new byte[size * size * 4]);
            foreach (var (index, x, y) in placed)
            {
                Blit(images[index], page, x, y);
                placements[index] = new Placement(pageIndex, x, y);
            }
            pages.Add(page);
            var done = placed.Select(p => p.Index).ToHashSet();
            order.RemoveAll(done.Contains);
        }
        return (pages, placements);
    }

    private static List<(int, int, int)> Shelve(IReadOnlyList<ImageData> images, List<int> order, int size)
    {
        var placed = new List<(int, int, int)>();
        int x = Gap, y = Gap, shelf = 0;
        foreach (int i in order)
        {
            var image = images[i];
            if (x + image.Width + Gap > size)
            {
                x = Gap;
                y += shelf + Gap;
                shelf = 0;
            }
            if (y + image.Height + Gap > size || x + image.Width + Gap > size)
            {
                continue; // left for a later page
            }
            placed.Add((i, x, y));
            x += image.Width + Gap;
            shelf = Math.Max(shelf, image.Height);
        }
        return placed;
    }

    private static void Blit(ImageData source, ImageData page, int px, int py)
    {
        // The image plus a one-pixel copy of its edge on every side.
        for (int y = -1; y <= source.Height; y++)
        {
            int sy = Math.Clamp(y, 0, source.Height - 1);
            for (int x = -1; x <= source.Width; x++)
            {
                int sx = Math.Clamp(x, 0, source.Width - 1);
                int tx = px + x, ty = py + y;
                if (tx < 0 || ty < 0 || tx >= page.Width || ty >= page.Height)
                {
                    continue;
                }
                Buffer.BlockCopy(source.Rgba, (sy * source.Width + sx) * 4, page.Rgba, (ty * page.Width + tx) * 4, 4);
            }
        }
    }
}
