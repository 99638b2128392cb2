using System.Buffers.Binary;
using Tessera.UI.Text;
using RL = Raylib_cs;

namespace Tessera.UI.Raylib;

/// <summary>Makes UI glyphs from a TrueType face with raylib's glyph maker. It works on the CPU only, so previews and
/// headless runs get the real letter shapes too.</summary>
public sealed unsafe class RaylibGlyphRasterizer : IUiGlyphRasterizer
{
    private readonly byte[] data;
    private readonly short ascender;
    private readonly short descender;
    private readonly short lineGap;

    /// <param name="font">A loaded font with its TrueType bytes (not the backend's built-in one).</param>
    public RaylibGlyphRasterizer(Engine.Graphics.Font font)
    {
        data = font.Data ?? throw new ArgumentException($"Font '{font.Name}' is the built-in font and has no TrueType data.", nameof(font));
        Name = font.Name;
        (ascender, descender, lineGap) = ReadVerticalMetrics(data, font.Name);
    }

    public string Name { get; }

    public UiFontMetrics GetMetrics(int pixelSize)
    {
        float scale = Scale(pixelSize);
        return new UiFontMetrics(MathF.Round(ascender * scale), MathF.Round(-descender * scale), MathF.Round(Math.Max((short)0, lineGap) * scale));
    }

    public bool TryRasterize(int codepoint, int pixelSize, out UiGlyphBitmap bitmap)
    {
        bitmap = default;
        int cp = codepoint;
        RL.GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        {
            glyphs = RL.Raylib.LoadFontData(bytes, data.Length, pixelSize, &cp, 1, RL.FontType.Default);
        }
        if (glyphs is null)
        {
            return false;
        }
        try
        {
            var glyph = glyphs[0];
            var image = glyph.Image;
            float ascent = ascender * Scale(pixelSize);
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : image.Width;
            if (codepoint != ' ' && (image.Data is null || image.Width <= 0 || image.Height <= 0 || advance <= 0))
            {
                return false;
            }
            if (codepoint == ' ' || image.Data is null)
            {
                bitmap = new UiGlyphBitmap(0, 0, [], 0, 0, advance);
                return true;
            }
            var coverage = new byte[image.Width * image.Height];
            new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
            bitmap = new UiGlyphBitmap(image.Width, image.Height, coverage, glyph.OffsetX, glyph.OffsetY - MathF.Round(ascent), advance);
            return true;
        }
        finally
        {
            RL.Raylib.UnloadFontData(glyphs, 1);
        }
    }

    // Glyph sizes follow the face's ascent-to-descent height, as the glyph maker scales them.
    private float Scale(int pixelSize) => ascender - descender == 0 ? 1 : (float)pixelSize / (ascender - descender);

    private static (short Ascender, short Descender, short ItemGap) ReadVerticalMetrics(byte[] font, string name)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            var record = font.AsSpan(12 + i * 16, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(record) == 0x68686561) // 'hhea'
            {
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                if (offset + 10 > font.Length)
                {
                    break;
                }
                return (BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(offset + 4)),
                        BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(offset + 6)),
                        BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(offset + 8)));
            }
        }
        throw new Engine.Graphics.FontLoadException(name, "the font has no horizontal header (hhea) to take its line height from");
    }
}
