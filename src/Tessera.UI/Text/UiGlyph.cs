namespace Tessera.UI.Text;

/// <summary>Where a glyph sits on its page and how it is placed: offsets from the pen on the baseline (y down), advance to the next pen position.</summary>
public readonly record struct UiGlyph(
    Rendering.UiTexture? Texture, float U0, float V0, float U1, float V1,
    float OffsetX, float OffsetY, float Width, float Height, float Advance);
