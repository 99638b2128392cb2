/*
 * Turns markup into runs of equally styled text in one pass from left to right. Parse collects
 * plain characters and, at each '[', lets TryTag decide whether a tag follows; Flush then ends the
 * run before the style changes. The stack holds the style that was in force before each open tag.
 * An opening tag takes effect at once, without a search for its closing tag.
 */
using System.Globalization;
using Tessera.Engine.Content.Data;

namespace Tessera.UI.Text;

/// <summary>Reads the rich-text markup: [color=#RRGGBB]..[/color], [size=N]..[/size], [b]..[/b], [u]..[/u].
/// Anything else in brackets, and tags that do not close properly, stay as plain text.</summary>
public static class UiRichTextParser
{
    public static List<UiTextRun> Parse(string text, UiTextStyle baseStyle)
    {
        var runs = new List<UiTextRun>();
        var stack = new Stack<(string Tag, UiTextStyle Style)>();
        var style = baseStyle;
        var plain = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[')
            {
                int close = text.IndexOf(']', i + 1);
                // A rejected tag adds just its '[' to the text and scanning goes on at the next
                // character, so in "[x[b]" the inner [b] is still found.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), style, stack, out var next))
                {
                    // The collected text belongs to the old style, so it must be flushed before
                    // style changes.
                    Flush(runs, plain, style);
                    style = next;
                    i = close + 1;
                    continue;
                }
            }
            plain.Append(text[i]);
            i++;
        }
        Flush(runs, plain, style);
        return runs;
    }

    private static bool TryTag(ReadOnlySpan<char> tag, UiTextStyle style, Stack<(string Tag, UiTextStyle Style)> stack, out UiTextStyle next)
    {
        next = style;
        if (tag.Length > 1 && tag[0] == '/')
        {
            var name = tag[1..].ToString().ToLowerInvariant();
            // Tags must close innermost first: in "[b][u]x[/b]" the top is "u", so "[/b]" stays as
            // text.
            if (stack.Count == 0 || stack.Peek().Tag != name)
            {
                return false;
            }
            next = stack.Pop().Style;
            return true;
        }
        int eq = tag.IndexOf('=');
        var tagName = (eq < 0 ? tag : tag[..eq]).ToString().ToLowerInvariant();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : tag[(eq + 1)..];
        // A case whose guard fails falls to default, so "[b=1]" and "[size=600]" are left as text.
        switch (tagName)
        {
            case "b" when eq < 0:
                next = style with { Bold = true };
                break;
            case "u" when eq < 0:
                next = style with { Underline = true };
                break;
            case "color" when UiColor.TryParse(value, out var color):
                next = style with { Color = color };
                break;
            case "size" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) && size is > 0 and <= 512:
                next = style with { Size = size };
                break;
            default:
                return false;
        }
        // Pushes the style from before this tag, which the closing tag restores.
        stack.Push((tagName, style));
        return true;
    }

    private static void Flush(List<UiTextRun> runs, System.Text.StringBuilder plain, UiTextStyle style)
    {
        if (plain.Length > 0)
        {
            runs.Add(new UiTextRun(plain.ToString(), style));
            plain.Clear();
        }
    }
}
