using System.Globalization;

namespace Tessera.Tools.Text;

/// <summary>
/// Builds the pinyin table from Unihan data: the GB 2312 ideographs of U+4E00 to U+9FA0, each with one toneless
/// reading, grouped by syllable in table order, characters of a row in GB 2312 order.
/// </summary>
internal static class PinyinTableBuilder
{
    public const int FirstCodePoint = 0x4E00;
    public const int LastCodePoint = 0x9FA0;

    public const string ReadingsFileName = "Unihan_Readings";
    public const string MappingsFileName = "Unihan_OtherMappings";

    /// <summary>The customary reading first; the dictionaries' readings are the fall-backs.</summary>
    private const string Customary = "kMandarin";

    private static readonly string[] Dictionaries = ["kTGHZ2013", "kXHC1983", "kHanyuPinyin"];

    /// <summary>The two modern dictionaries, consulted to fill a row that the customary readings leave empty.</summary>
    private static readonly string[] ModernDictionaries = ["kTGHZ2013", "kXHC1983"];

    private const string Gb2312Field = "kGB0";

    public static readonly IReadOnlySet<string> ReadingFields = new HashSet<string>([Customary, .. Dictionaries], StringComparer.Ordinal);

    public static readonly IReadOnlySet<string> MappingFields = new HashSet<string>([Gb2312Field], StringComparer.Ordinal);

    /// <summary>
    /// Readings the client has always given these characters, which win over the source: some of them are a
    /// character's rarer reading (厂 and 广 as "an"), and the rows "a", "ang", "m" and "n" are known by them.
    /// </summary>
    public static readonly IReadOnlyDictionary<char, string> FixedReadings = BuildFixedReadings();

    /// <summary>Reads both Unihan files from <paramref name="unihanDirectory"/> and builds the table.</summary>
    public static PinyinTable FromDirectory(string unihanDirectory)
    {
        var readings = UnihanFile.Read(unihanDirectory, ReadingsFileName, ReadingFields);
        var mappings = UnihanFile.Read(unihanDirectory, MappingsFileName, MappingFields);
        return Build(readings, mappings);
    }

    public static PinyinTable Build(UnihanFile readings, UnihanFile mappings)
    {
        var gbOrder = new Dictionary<char, int>();
        foreach (var entry in mappings.Entries)
        {
            if (entry.Field != Gb2312Field || entry.CodePoint is < FirstCodePoint or > LastCodePoint)
            {
                continue;
            }
            if (!int.TryParse(entry.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int code))
            {
                throw new InvalidDataException($"{mappings.Path}:{entry.Line}: {Gb2312Field} of U+{entry.CodePoint:X4} is \"{entry.Value}\", not a row-cell number");
            }
            gbOrder.TryAdd((char)entry.CodePoint, code);
        }

        var fields = new Dictionary<char, Dictionary<string, string>>();
        foreach (var entry in readings.Entries)
        {
            if (entry.CodePoint is >= FirstCodePoint and <= LastCodePoint && gbOrder.ContainsKey((char)entry.CodePoint))
            {
                var ofChar = fields.TryGetValue((char)entry.CodePoint, out var known) ? known : fields[(char)entry.CodePoint] = new();
                ofChar.TryAdd(entry.Field, entry.Value);
            }
        }

        var rowOf = new Dictionary<char, string>();
        var leftOut = new List<LeftOutCharacter>();
        foreach (var c in gbOrder.Keys)
        {
            var ofChar = fields.GetValueOrDefault(c) ?? new();
            var syllable = FixedReadings.GetValueOrDefault(c) ?? FirstKnown(ofChar);
            if (syllable is null)
            {
                leftOut.Add(new LeftOutCharacter(c, string.Join("; ", ofChar.Select(f => $"{f.Key} {f.Value}"))));
            }
            else
            {
                rowOf[c] = syllable;
            }
        }

        // A row that no customary reading reaches (佛 is customarily "fu", 嗲 "die") takes the characters that a
        // modern dictionary reads with its syllable, so that every row of the table has a use.
        var moved = new List<MovedCharacter>();
        var filled = rowOf.Values.ToHashSet(StringComparer.Ordinal);
        foreach (var syllable in PinyinSyllables.InTableOrder)
        {
            if (filled.Contains(syllable))
            {
                continue;
            }
            var movable = gbOrder.Keys
                .Where(c => rowOf.ContainsKey(c) && !FixedReadings.ContainsKey(c) && !moved.Any(m => m.Character == c))
                .OrderBy(c => gbOrder[c])
                .ToList();
            foreach (var c in movable)
            {
                var ofChar = fields.GetValueOrDefault(c);
                if (ofChar is not null && ModernDictionaries.Any(field => Spellings(ofChar, field).Contains(syllable)))
                {
                    moved.Add(new MovedCharacter(c, rowOf[c], syllable));
                    rowOf[c] = syllable;
                }
            }
        }

        var rows = PinyinSyllables.InTableOrder
            .Select(syllable => new PinyinTableRow(syllable,
                string.Concat(rowOf.Where(pair => pair.Value == syllable).Select(pair => pair.Key).OrderBy(c => gbOrder[c]))))
            .ToList();
        return new PinyinTable(rows, readings.UnicodeVersion, FixedReadings.Count(pair => gbOrder.ContainsKey(pair.Key)), moved, leftOut);
    }

    private static string? FirstKnown(Dictionary<string, string> ofChar)
    {
        foreach (var field in (string[])[Customary, .. Dictionaries])
        {
            foreach (var spelled in Spellings(ofChar, field))
            {
                if (PinyinSyllables.IsKnown(spelled))
                {
                    return spelled;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The toneless spellings of one field, in the field's order. kMandarin lists readings separated by spaces; the
    /// dictionary fields list "location:reading,reading" groups separated by spaces.
    /// </summary>
    private static IEnumerable<string> Spellings(Dictionary<string, string> ofChar, string field)
    {
        if (!ofChar.TryGetValue(field, out var value))
        {
            yield break;
        }
        foreach (var group in value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = group.IndexOf(':');
            var readings = field == Customary || colon < 0 ? group : group[(colon + 1)..];
            foreach (var reading in readings.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (PinyinSyllables.Toneless(reading) is { } spelled)
                {
                    yield return spelled;
                }
            }
        }
    }

    private static Dictionary<char, string> BuildFixedReadings()
    {
        var fixedReadings = new Dictionary<char, string>();
        foreach (var (syllable, characters) in (ReadOnlySpan<(string, string)>)[
            ("a", "啊阿呵吖嗄腌锕"), ("an", "安厂广"), ("ang", "肮昂盎"), ("m", "呒"), ("n", "唔嗯"), ("shei", "谁"), ("lu:", "吕")])
        {
            foreach (char c in characters)
            {
                fixedReadings.Add(c, syllable);
            }
        }
        return fixedReadings;
    }
}
