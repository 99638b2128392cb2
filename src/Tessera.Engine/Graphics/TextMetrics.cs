using System.Globalization;
using System.Numerics;

namespace Tessera.Engine.Graphics;

/// <summary>Text size without a font's glyphs: for layouts made before any glyph exists (headless runs, no window yet).</summary>
public static class TextMetrics
{
    /// <summary>Wide (CJK) characters one line height across, others half; each line one line height tall.</summary>
    public static Vector2 Estimate(string text, float fontSize)
    {
        float widest = 0, line = 0;
        int lines = 1;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            string element = e.GetTextElement();
            if (element == "\n")
            {
                widest = Math.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += fontSize * (IsWide(char.ConvertToUtf32(element, 0)) ? 1f : 0.5f);
        }
        return new Vector2(Math.Max(widest, line), lines * fontSize);
    }

    /// <summary>True for characters set one em wide: CJK ideographs, kana, hangul and full-width forms.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
}
