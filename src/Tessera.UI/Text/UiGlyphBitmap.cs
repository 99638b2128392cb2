namespace Tessera.UI.Text;

/// <summary>A rasterised glyph: coverage bytes (one per pixel, rows top to bottom) and its placement from the pen on the baseline (y down).</summary>
public readonly record struct UiGlyphBitmap(int Width, int Height, byte[] Coverage, float OffsetX, float OffsetY, float Advance);
