namespace Tessera.Engine.Content.Data;

/// <summary>An 8-bit-a-channel colour (red, green, blue, alpha).</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 White => new(255, 255, 255, 255);

    public static Color32 Black => new(0, 0, 0, 255);

    public static Color32 Clear => new(0, 0, 0, 0);

    /// <summary>A colour written "#rrggbb" (opaque) or "#rrggbbaa"; null for anything else.</summary>
    public static Color32? ParseHex(string? text)
    {
        if (text is not { Length: 7 or 9 } || text[0] != '#' || text.AsSpan(1).ContainsAnyExcept(HexDigits))
        {
            return null;
        }
        uint v = uint.Parse(text.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
        if (text.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");
}
