using System.Buffers.Binary;

namespace Tessera.Engine.Graphics;

/// <summary>A TrueType font held in memory; the backend makes glyphs from it as text asks for them.</summary>
/// <remarks>A collection file (.ttc) is cut down to its first face, since glyph makers take one face.</remarks>
public sealed class Font
{
    private Font(string name, byte[]? data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }

    /// <summary>The TrueType bytes; null for the backend's built-in font (Latin only).</summary>
    public byte[]? Data { get; }

    public bool IsBuiltin => Data is null;

    /// <summary>The backend's own object; null until first drawn.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>The backend's small built-in font.</summary>
    public static Font CreateBuiltin() => new("built-in", null);

    /// <summary>Reads a .ttf or .ttc file.</summary>
    /// <exception cref="FontLoadException">The file cannot be read or is not a TrueType font.</exception>
    public static Font Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FontLoadException(path, ex.Message, ex);
        }
        return FromBytes(path, bytes);
    }

    /// <summary>Checks and keeps TrueType bytes; <paramref name="name"/> names the source in errors.</summary>
    /// <exception cref="FontLoadException">The bytes are not a TrueType font or collection.</exception>
    public static Font FromBytes(string name, byte[] bytes)
    {
        if (bytes.Length < 12)
        {
            throw new FontLoadException(name, $"the file is {bytes.Length} bytes long, too short for a font header");
        }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        try
        {
            return tag switch
            {
                0x00010000 or 0x74727565 /* 'true' */ => new Font(name, CheckTables(name, bytes, 0, bytes)),
                0x74746366 /* 'ttcf' */ => new Font(name, FirstFace(name, bytes)),
                0x4F54544F /* 'OTTO' */ => throw new FontLoadException(name, "PostScript (CFF) outlines are not supported; use a TrueType-outline font"),
                _ => throw new FontLoadException(name, $"not a TrueType font (starts with 0x{tag:X8})"),
            };
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new FontLoadException(name, "the table directory runs past the end of the file");
        }
    }

    public override string ToString() => Name;

    private static byte[] CheckTables(string name, byte[] file, int faceOffset, byte[] result)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(faceOffset + 4));
        bool hasGlyf = false, hasCmap = false;
        for (int i = 0; i < tables; i++)
        {
            var record = file.AsSpan(faceOffset + 12 + i * 16, 16);
            uint tableTag = BinaryPrimitives.ReadUInt32BigEndian(record);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)file.Length)
            {
                throw new FontLoadException(name, $"table {TagText(tableTag)} runs past the end of the file");
            }
            hasGlyf |= tableTag == 0x676C7966; // 'glyf'
            hasCmap |= tableTag == 0x636D6170; // 'cmap'
        }
        if (!hasGlyf || !hasCmap)
        {
            throw new FontLoadException(name, "the font has no glyph outlines or no character map");
        }
        return result;
    }

    // Copies the first face of a collection into a stand-alone font file with its own table offsets.
    private static byte[] FirstFace(string name, byte[] file)
    {
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
        if (count < 1)
        {
            throw new FontLoadException(name, "the font collection holds no fonts");
        }
        int face = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12));
        CheckTables(name, file, face, file);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(face + 4));
        int headerSize = 12 + tables * 16;
        long total = headerSize;
        for (int i = 0; i < tables; i++)
        {
            total += (BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(face + 12 + i * 16 + 12)) + 3) & ~3u;
        }
        var output = new byte[total];
        file.AsSpan(face, headerSize).CopyTo(output);
        int at = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var record = output.AsSpan(12 + i * 16, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            file.AsSpan(offset, length).CopyTo(output.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            at += (length + 3) & ~3;
        }
        return output;
    }

    private static string TagText(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
