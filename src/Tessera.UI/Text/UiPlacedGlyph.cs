namespace Tessera.UI.Text;

/// <summary>A glyph after layout: the pen position on its line's baseline, relative to the text box's top left.</summary>
public readonly record struct UiPlacedGlyph(UiGlyph Glyph, float PenX, float Baseline, UiTextStyle Style, int Line);
