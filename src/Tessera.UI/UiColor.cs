using System.Globalization;
using Tessera.Engine.Content.Data;

namespace Tessera.UI;

/// <summary>Colour texts of the package format and rich text: #RGB, #RRGGBB or #RRGGBBAA.</summary>
public static class UiColor
{
    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        color = default;
        text = text.Trim();
        if (text.Length < 4 || text[0] != '#')
        {
            return false;
        }
        var hex = text[1..];
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        switch (hex.Length)
        {
            case 3:
                color = new Color32((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17), 255);
                return true;
            case 6:
                color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);
                return true;
            case 8:
                color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }

    public static string ToText(Color32 c) => c.A == 255 ? $"#{c.R:x2}{c.G:x2}{c.B:x2}" : $"#{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}";
}
