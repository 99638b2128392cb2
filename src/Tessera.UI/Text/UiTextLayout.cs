/*
 * Places the glyphs of styled runs line by line and measures the result. Build walks the
 * characters once, moving a pen and wrapping where needed, and EndLine records each finished
 * line's width, ascent and descent. While a line is open its index equals lines.Count, so a line
 * must be added before glyphs of the next are numbered. A second pass sets the baselines, which
 * need each line's final ascent. An instance can be reused, as Build clears the previous result.
 */
using System.Text;

namespace Tessera.UI.Text;

/// <summary>Lays styled runs out into lines: breaks at line ends ("\n", "\r", "\r\n"), wraps at a width
/// (between any two wide characters, at spaces otherwise), and aligns the lines in a box.</summary>
public sealed class UiTextLayout
{
    private readonly List<UiPlacedGlyph> glyphs = new();
    private readonly List<(float Width, float Ascent, float Descent)> lines = new();

    public IReadOnlyList<UiPlacedGlyph> Glyphs => glyphs;

    public int LineCount => lines.Count;

    /// <summary>Width of the widest line.</summary>
    public float TextWidth { get; private set; }

    public float TextHeight { get; private set; }

    public float LineWidth(int line) => lines[line].Width;

    /// <param name="maxWidth">Wrap width; 0 or less does not wrap.</param>
    public void Build(UiFont font, IReadOnlyList<UiTextRun> runs, float maxWidth, float lineSpacing, float letterSpacing)
    {
        glyphs.Clear();
        lines.Clear();
        int lineStart = 0;
        float pen = 0, ascent = 0, descent = 0;
        int lastBreak = -1; // index in glyphs after which the line may wrap
        foreach (var run in runs)
        {
            var m = font.GetMetrics(run.Style.Size);
            bool previousWasCr = false;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int c = rune.Value;
                // The '\r' of a "\r\n" pair has already ended the line, so its '\n' is skipped.
                if (c == '\n' && previousWasCr)
                {
                    previousWasCr = false;
                    continue;
                }
                previousWasCr = c == '\r';
                if (c is '\n' or '\r')
                {
                    // Passing this run's metrics gives a blank line the height of its font.
                    EndLine(lineStart, ref pen, ref ascent, ref descent, m);
                    lineStart = glyphs.Count;
                    lastBreak = -1;
                    continue;
                }
                ascent = Math.Max(ascent, m.Ascent);
                descent = Math.Max(descent, m.Descent + m.ItemGap);
                var glyph = font.GetGlyph(c, run.Style.Size);
                float advance = glyph.Advance + letterSpacing;
                // The letter spacing after the last glyph does not count against the width, and
                // 0.01 absorbs rounding. A line keeps at least one glyph, however narrow the box,
                // and a space may hang over the edge.
                if (maxWidth > 0 && pen + glyph.Advance > maxWidth + 0.01f && glyphs.Count > lineStart && c != ' ')
                {
                    // A wide character, or a line without a break point, breaks right here;
                    // otherwise the glyphs after the last break move down. If 'd' overflows in "ab
                    // cd", lastBreak is 2, breakAt is 3 and 'c' is carried.
                    int breakAt = IsWide(c) || lastBreak < lineStart ? glyphs.Count : lastBreak + 1;
                    var carried = glyphs.GetRange(breakAt, glyphs.Count - breakAt);
                    glyphs.RemoveRange(breakAt, glyphs.Count - breakAt);
                    TrimTrailingSpaces(lineStart);
                    pen = LineEndPen(lineStart);
                    EndLine(lineStart, ref pen, ref ascent, ref descent, m);
                    lineStart = glyphs.Count;
                    // Carried glyphs all lie after the last break point, so the new line starts
                    // with none.
                    lastBreak = -1;
                    ascent = m.Ascent;
                    descent = m.Descent + m.ItemGap;
                    foreach (var g in carried)
                    {
                        glyphs.Add(g with { PenX = pen, Line = lines.Count });
                        pen += g.Glyph.Advance + letterSpacing;
                    }
                }
                glyphs.Add(new UiPlacedGlyph(glyph, pen, 0, run.Style, lines.Count));
                if (c == ' ' || IsWide(c))
                {
                    lastBreak = glyphs.Count - 1;
                }
                pen += advance;
            }
        }
        var last = runs.Count > 0 ? font.GetMetrics(runs[^1].Style.Size) : default;
        // Empty text still yields one line, while a final line end adds none: "a\n" has a
        // LineCount of 1.
        if (glyphs.Count > lineStart || lines.Count == 0 || pen > 0)
        {
            EndLine(lineStart, ref pen, ref ascent, ref descent, last);
        }
        // Baselines, top to bottom.
        float y = 0;
        int lineIndex = 0;
        int gi = 0;
        // Relies on glyphs being stored in line order. Two lines of ascent 13 and descent 3 with
        // spacing 2 get baselines 13 and 31, and a TextHeight of 34.
        foreach (var (width, a, d) in lines)
        {
            float baseline = y + a;
            while (gi < glyphs.Count && glyphs[gi].Line == lineIndex)
            {
                glyphs[gi] = glyphs[gi] with { Baseline = baseline };
                gi++;
            }
            y += a + d + (lineIndex < lines.Count - 1 ? lineSpacing : 0);
            lineIndex++;
        }
        TextHeight = y;
        TextWidth = 0;
        foreach (var line in lines)
        {
            TextWidth = Math.Max(TextWidth, line.Width);
        }
    }

    private void EndLine(int lineStart, ref float pen, ref float ascent, ref float descent, UiFontMetrics fallback)
    {
        // Both are zero when no glyph was measured on this line, so the fallback supplies its
        // height.
        if (ascent == 0 && descent == 0)
        {
            ascent = fallback.Ascent;
            descent = fallback.Descent + fallback.ItemGap;
        }
        float width = LineEndPen(lineStart);
        lines.Add((width, ascent, descent));
        pen = 0;
        ascent = 0;
        descent = 0;
    }

    private float LineEndPen(int lineStart)
    {
        if (glyphs.Count == lineStart)
        {
            return 0;
        }
        // Uses the glyph's bare advance, which leaves trailing letter spacing out of the line
        // width.
        var last = glyphs[^1];
        return last.PenX + last.Glyph.Advance;
    }

    private void TrimTrailingSpaces(int lineStart)
    {
        // A null texture marks a glyph without pixels. Build trims only lines it wraps, so spaces
        // before a line end still count in the width.
        while (glyphs.Count > lineStart && glyphs[^1].Glyph.Texture is null)
        {
            glyphs.RemoveAt(glyphs.Count - 1);
        }
    }

    /// <summary>
    /// At size 2 a wide character advances 2 and a narrow one 1, which keeps wrapping in step with
    /// the rasteriser's ranges.
    /// </summary>
    internal static bool IsWide(int c) => BlockGlyphRasterizer.Advance(c, 2) == 2;
}
