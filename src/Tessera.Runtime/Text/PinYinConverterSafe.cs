using System.Resources;
using System.Text;

namespace Tessera.Runtime.Text;

/// <summary>Turns Chinese text into toneless pinyin, character by character, from the built-in table.</summary>
/// <remarks>
/// The table has 404 rows of (syllable, characters) and every character stands in one row only. A look-up goes
/// through an index of the first row holding each character instead of searching the rows, with the same answer.
/// </remarks>
public static class PinYinConverterSafe
{
    internal const string TableResourceName = "Tessera.Runtime.Text.PinYinTable.txt";

    /// <summary>The first and last code unit the table may hold (the CJK Unified Ideographs it covers).</summary>
    internal const char FirstCharacter = '\u4E00';
    internal const char LastCharacter = '\u9FA0';

    /// <summary>The table, in row order; built once when the class is first used and never changed.</summary>
    internal static readonly PinYinRow[] _Allhz;

    // For each unit of FirstCharacter..LastCharacter: 1 + the index of the first row holding it, or 0 for none.
    private static readonly ushort[] RowOfCharacter;

    static PinYinConverterSafe()
    {
        using var stream = typeof(PinYinConverterSafe).Assembly.GetManifestResourceStream(TableResourceName)
            ?? throw new MissingManifestResourceException($"{TableResourceName}: the pinyin table is not embedded in {typeof(PinYinConverterSafe).Assembly.GetName().Name}");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        _Allhz = ParseTable(reader.ReadToEnd(), TableResourceName);
        RowOfCharacter = BuildIndex(_Allhz);
    }

    /// <summary>
    /// The text with each table character replaced by its syllable and every other unit copied as it is, with no
    /// separator. Null gives null.
    /// </summary>
    public static string? Get(string? str)
    {
        if (str is null)
        {
            return null;
        }
        // Measure first, so the result is the only allocation.
        int length = 0;
        bool converted = false;
        foreach (char c in str)
        {
            if (RowOf(c) is { } row)
            {
                length += row.Syllable.Length;
                converted = true;
            }
            else
            {
                length++;
            }
        }
        if (!converted)
        {
            return str;
        }
        return string.Create(length, str, static (buffer, text) =>
        {
            int at = 0;
            foreach (char c in text)
            {
                if (RowOf(c) is { } row)
                {
                    row.Syllable.AsSpan().CopyTo(buffer[at..]);
                    at += row.Syllable.Length;
                }
                else
                {
                    buffer[at++] = c;
                }
            }
        });
    }

    /// <summary>Parses "syllable&lt;TAB&gt;characters" lines; lines starting with # are comments.</summary>
    /// <exception cref="InvalidDataException">A line is malformed; the message names the source and line.</exception>
    internal static PinYinRow[] ParseTable(string text, string source)
    {
        var rows = new List<PinYinRow>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            int tab = line.IndexOf('\t');
            var syllable = tab < 0 ? "" : line[..tab];
            var characters = tab < 0 ? "" : line[(tab + 1)..];
            if (syllable.Length == 0 || !syllable.All(c => c is >= 'a' and <= 'z' or ':'))
            {
                throw new InvalidDataException($"{source}:{i + 1}: expected \"syllable<TAB>characters\" with a lower-case syllable, found \"{line}\"");
            }
            foreach (char c in characters)
            {
                if (c is < FirstCharacter or > LastCharacter)
                {
                    throw new InvalidDataException($"{source}:{i + 1}: row \"{syllable}\" holds U+{(int)c:X4}, outside U+{(int)FirstCharacter:X4} to U+{(int)LastCharacter:X4}");
                }
            }
            rows.Add(new PinYinRow(syllable, characters));
        }
        return rows.ToArray();
    }

    private static ushort[] BuildIndex(PinYinRow[] rows)
    {
        var index = new ushort[LastCharacter - FirstCharacter + 1];
        for (int r = 0; r < rows.Length; r++)
        {
            foreach (char c in rows[r].Characters)
            {
                ref ushort slot = ref index[c - FirstCharacter];
                if (slot == 0)
                {
                    slot = checked((ushort)(r + 1));
                }
            }
        }
        return index;
    }

    private static PinYinRow? RowOf(char c)
    {
        if (c is < FirstCharacter or > LastCharacter)
        {
            return null;
        }
        int row = RowOfCharacter[c - FirstCharacter];
        return row == 0 ? null : _Allhz[row - 1];
    }
}
