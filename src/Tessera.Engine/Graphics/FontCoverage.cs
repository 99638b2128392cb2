using System.Buffers.Binary;

namespace Tessera.Engine.Graphics;

/// <summary>Which characters a TrueType or OpenType face (or the first face of a collection) maps to a glyph of its own,
/// read from its character map; a character it lacks would be drawn as the face's missing-glyph box.</summary>
public sealed class FontCoverage
{
    private readonly byte[] data;
    private readonly int cmap;     // offset of the chosen subtable
    private readonly int format;   // 4 or 12

    private FontCoverage(byte[] data, int cmap, int format)
    {
        this.data = data;
        this.cmap = cmap;
        this.format = format;
    }

    /// <summary>Reads the character map of <paramref name="font"/>; throws <see cref="FontLoadException"/> naming the font when it has no Unicode map.</summary>
    public static FontCoverage Read(Font font)
    {
        var data = font.Data ?? throw new FontLoadException(font.Name, "the built-in font has no character map");
        try
        {
            var span = data.AsSpan();
            int face = BinaryPrimitives.ReadUInt32BigEndian(span) == 0x74746366 ? (int)BinaryPrimitives.ReadUInt32BigEndian(span[12..]) : 0; // 'ttcf'
            int tables = BinaryPrimitives.ReadUInt16BigEndian(span[(face + 4)..]);
            for (int i = 0; i < tables; i++)
            {
                int record = face + 12 + i * 16;
                if (BinaryPrimitives.ReadUInt32BigEndian(span[record..]) != 0x636D6170) // 'cmap'
                {
                    continue;
                }
                int table = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]);
                return Choose(font, data, table);
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new FontLoadException(font.Name, "its table directory or character map runs past the end of the file");
        }
        throw new FontLoadException(font.Name, "it has no character map ('cmap' table)");
    }

    // The full-repertoire map (format 12) when there is one, else the basic-plane map (format 4).
    private static FontCoverage Choose(Font font, byte[] data, int table)
    {
        var span = data.AsSpan();
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(table + 2)..]);
        int basic = -1;
        for (int i = 0; i < count; i++)
        {
            int record = table + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(span[record..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(record + 2)..]);
            int sub = table + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[sub..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && format == 12)
            {
                return new FontCoverage(data, sub, 12);
            }
            if (unicode && format == 4 && basic < 0)
            {
                basic = sub;
            }
        }
        return basic >= 0 ? new FontCoverage(data, basic, 4) : throw new FontLoadException(font.Name, "it has no Unicode character map of format 4 or 12");
    }

    /// <summary>True when the face has a glyph of its own for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The glyph index of <paramref name="codepoint"/>; 0 (the missing-glyph box) when the face lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        try
        {
            return Lookup(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0; // a map that points past the end of the file has no glyph there
        }
    }

    private int Lookup(int codepoint)
    {
        var span = data.AsSpan();
        if (format == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(span[(cmap + 12)..]);
            for (int i = 0; i < groups; i++)
            {
                int g = cmap + 16 + i * 12;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(span[g..]);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(span[(g + 4)..]);
                if ((uint)codepoint >= start && (uint)codepoint <= end)
                {
                    return (int)(BinaryPrimitives.ReadUInt32BigEndian(span[(g + 8)..]) + ((uint)codepoint - start));
                }
            }
            return 0;
        }
        if (codepoint > 0xFFFF)
        {
            return 0;
        }
        int segments = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 6)..]) / 2;
        int ends = cmap + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int i = 0; i < segments; i++)
        {
            if (codepoint > BinaryPrimitives.ReadUInt16BigEndian(span[(ends + i * 2)..]))
            {
                continue;
            }
            int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + i * 2)..]);
            if (codepoint < start)
            {
                return 0;
            }
            int delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + i * 2)..]);
            int rangeAt = ranges + i * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(span[rangeAt..]);
            if (range == 0)
            {
                return (codepoint + delta) & 0xFFFF;
            }
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(span[(rangeAt + range + (codepoint - start) * 2)..]);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}
