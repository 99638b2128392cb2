namespace Tessera.UI.Text;

/// <summary>A face without a font file: every visible character is a solid block, wide characters (CJK, kana) twice as wide as narrow ones.</summary>
/// <remarks>Used where no TrueType face is available (headless runs, tools without a window); layout, wrapping and alignment behave as with a real face.</remarks>
public sealed class BlockGlyphRasterizer : IUiGlyphRasterizer
{
    public string Name => "block";

    public UiFontMetrics GetMetrics(int pixelSize) => new(MathF.Round(pixelSize * 0.8f), MathF.Round(pixelSize * 0.2f), 0);

    public bool TryRasterize(int codepoint, int pixelSize, out UiGlyphBitmap bitmap)
    {
        float advance = Advance(codepoint, pixelSize);
        if (codepoint is ' ' or '\u3000' or '\t')
        {
            bitmap = new UiGlyphBitmap(0, 0, [], 0, 0, advance);
            return true;
        }
        if (codepoint < 32)
        {
            bitmap = default;
            return false;
        }
        int width = Math.Max(1, (int)advance - 2);
        int height = Math.Max(1, (int)MathF.Round(pixelSize * 0.7f));
        var coverage = new byte[width * height];
        Array.Fill(coverage, (byte)255);
        bitmap = new UiGlyphBitmap(width, height, coverage, 1, -height, advance);
        return true;
    }

    /// <summary>Half an em for narrow characters, a full em for East Asian wide ones.</summary>
    public static float Advance(int codepoint, int pixelSize) => IsWide(codepoint) ? pixelSize : MathF.Round(pixelSize * 0.5f);

    private static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
