namespace Tessera.UI.Text;

/// <summary>Turns characters of one font face into coverage bitmaps; backends supply one over their TrueType support.</summary>
public interface IUiGlyphRasterizer
{
    /// <summary>The face's own name, for logs.</summary>
    string Name { get; }

    UiFontMetrics GetMetrics(int pixelSize);

    /// <summary>False when the face has no glyph for <paramref name="codepoint"/>.</summary>
    bool TryRasterize(int codepoint, int pixelSize, out UiGlyphBitmap bitmap);
}
