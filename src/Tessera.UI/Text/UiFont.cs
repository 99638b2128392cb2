/*
 * Rasterises each glyph on first request and keeps it, with its place on a texture page, for later
 * calls. GetGlyph checks the cache, asks the rasteriser on a miss and passes bitmaps that have
 * pixels to Pack, which copies them into the last page. The shelf fields describe the free spot on
 * that page alone, so they must change together with it.
 */
using System.Text;
using Tessera.Engine.Content.Data;
using Tessera.UI.Rendering;

namespace Tessera.UI.Text;

/// <summary>A font as the UI uses it: glyphs made on demand by a rasteriser and packed into shared pages,
/// so all text of one font draws from a few textures.</summary>
public sealed class UiFont
{
    private const int PageSize = 1024;
    private readonly Dictionary<long, UiGlyph> glyphs = new();
    private readonly List<UiTexture> pages = new();
    private readonly Dictionary<int, UiFontMetrics> metrics = new();
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    public UiFont(string name, IUiGlyphRasterizer rasterizer)
    {
        Name = name;
        Rasterizer = rasterizer;
    }

    public string Name { get; }

    public IUiGlyphRasterizer Rasterizer { get; }

    public IReadOnlyList<UiTexture> Pages => pages;

    public UiFontMetrics GetMetrics(int pixelSize)
    {
        if (!metrics.TryGetValue(pixelSize, out var m))
        {
            m = Rasterizer.GetMetrics(pixelSize);
            metrics[pixelSize] = m;
        }
        return m;
    }

    /// <summary>The glyph of <paramref name="codepoint"/>; a character the face lacks falls back to '?' so text never vanishes silently.</summary>
    public UiGlyph GetGlyph(int codepoint, int pixelSize)
    {
        // The size fills the high 32 bits and the codepoint the low ones, so 'A' at sizes 16 and
        // 32 gets two entries.
        long key = ((long)pixelSize << 32) | (uint)codepoint;
        if (glyphs.TryGetValue(key, out var glyph))
        {
            return glyph;
        }
        // If '?' fails too, an empty bitmap with a half-em advance still moves the pen. The result
        // is cached under the codepoint first asked for.
        if (!Rasterizer.TryRasterize(codepoint, pixelSize, out var bitmap) && (codepoint == '?' || !Rasterizer.TryRasterize('?', pixelSize, out bitmap)))
        {
            bitmap = new UiGlyphBitmap(0, 0, [], 0, 0, pixelSize * 0.5f);
        }
        // Glyphs without pixels take no page space and carry a null texture, which
        // UiTextLayout.TrimTrailingSpaces relies on.
        glyph = bitmap.Width == 0 || bitmap.Height == 0
            ? new UiGlyph(null, 0, 0, 0, 0, 0, 0, 0, 0, bitmap.Advance)
            : Pack(bitmap);
        glyphs[key] = glyph;
        return glyph;
    }

    public UiGlyph GetGlyph(Rune rune, int pixelSize) => GetGlyph(rune.Value, pixelSize);

    private UiGlyph Pack(UiGlyphBitmap bitmap)
    {
        const int pad = 1;
        int w = Math.Min(bitmap.Width, PageSize - 2 * pad), h = Math.Min(bitmap.Height, PageSize - 2 * pad);
        // A full row starts a new shelf below its tallest glyph. With 1 pixel of padding, a 10
        // pixel wide glyph at x 1 puts the next at x 12.
        if (pages.Count == 0 || shelfX + w + pad > PageSize)
        {
            shelfX = pad;
            shelfY += shelfHeight + pad;
            shelfHeight = 0;
        }
        // Tested after the shelf step, because that step moves shelfY and may leave too little
        // height for this glyph.
        if (pages.Count == 0 || shelfY + h + pad > PageSize)
        {
            pages.Add(new UiTexture($"{Name}#glyphs{pages.Count}", new ImageData(PageSize, PageSize, new byte[PageSize * PageSize * 4])));
            shelfX = pad;
            shelfY = pad;
            shelfHeight = 0;
        }
        var page = pages[^1];
        var rgba = page.Image!.Rgba;
        for (int y = 0; y < h; y++)
        {
            int row = ((shelfY + y) * PageSize + shelfX) * 4;
            for (int x = 0; x < w; x++)
            {
                int o = row + x * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                // Rows are read with the bitmap's own width, since w may have been cut to 1022.
                rgba[o + 3] = bitmap.Coverage[y * bitmap.Width + x];
            }
        }
        page.MarkChanged();
        var glyph = new UiGlyph(page,
            (float)shelfX / PageSize, (float)shelfY / PageSize, (float)(shelfX + w) / PageSize, (float)(shelfY + h) / PageSize,
            bitmap.OffsetX, bitmap.OffsetY, w, h, bitmap.Advance);
        shelfX += w + pad;
        shelfHeight = Math.Max(shelfHeight, h);
        return glyph;
    }
}
