using System.Buffers;
using System.Text;
using Tessera.Runtime.Text;

namespace Tessera.Bench;

/// <summary>
/// The text benchmarks' data, the same on every run: 10,000 forbidden words (Chinese, kana, Latin letters in mixed
/// case) and 1 MiB (UTF-16, 524,288 characters) of mixed text made of the same scripts.
/// </summary>
internal static class TextBenchData
{
    public const int WordCount = 10_000;

    /// <summary>The text length in characters: 1 MiB of UTF-16.</summary>
    public const int TextLength = 1 << 19;

    private static readonly string Hanzi = string.Concat(PinYinConverterSafe._Allhz.Select(row => row.Characters));
    private const string Kana = "あいうえおかきくけこさしすせそたちつてとなにぬねのはひふへほまみむめもやゆよらりるれろわをんアイウエオカキクケコサシスセソタチツテトナニヌネノハヒフヘホマミムメモヤユヨラリルレロワヲン";
    private const string Latin = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Between = " ,.!?0123456789";

    public static string[] Words()
    {
        var random = new Random(10);
        var words = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (words.Count < WordCount)
        {
            words.Add((words.Count % 10) switch
            {
                < 4 => Pick(random, Hanzi, random.Next(2, 5)),
                < 7 => Pick(random, Kana, random.Next(2, 6)),
                _ => Pick(random, Latin, random.Next(4, 9)),
            });
        }
        return words.ToArray();
    }

    /// <summary>Mixed text in which none of <paramref name="words"/> occurs, so a search must read all of it.</summary>
    public static string CleanText(string[] words)
    {
        var random = new Random(20);
        var text = new StringBuilder(TextLength + 16);
        while (text.Length < TextLength)
        {
            text.Append(random.Next(10) switch
            {
                < 5 => Pick(random, Hanzi, random.Next(3, 20)),
                < 7 => Pick(random, Kana, random.Next(3, 12)),
                _ => Pick(random, Latin, random.Next(2, 10)),
            });
            text.Append(Between[random.Next(Between.Length)]);
        }
        text.Length = TextLength;
        // Break every chance occurrence with a space, which no word holds.
        var search = SearchValues.Create(words, StringComparison.OrdinalIgnoreCase);
        var chars = text.ToString().ToCharArray();
        for (int at = 0, found; (found = chars.AsSpan(at).IndexOfAny(search)) >= 0; at += found)
        {
            chars[at + found] = ' ';
        }
        return new string(chars);
    }

    /// <summary>The clean text with a forbidden word written in about every 1,000 characters.</summary>
    public static string DirtyText(string clean, string[] words)
    {
        var random = new Random(30);
        var chars = clean.ToCharArray();
        for (int at = random.Next(1000); at + 8 < chars.Length; at += 500 + random.Next(1000))
        {
            var word = words[random.Next(words.Length)];
            word.CopyTo(0, chars, at, word.Length);
        }
        return new string(chars);
    }

    /// <summary>1 MiB of Chinese text, every character in the pinyin table.</summary>
    public static string ChineseText() => Pick(new Random(40), Hanzi, TextLength);

    public static DirtyWordChecker Checker(string[] words)
    {
        var checker = new DirtyWordChecker();
        foreach (var word in words)
        {
            checker.AddBadWord(word);
        }
        checker.TrimExcess();
        return checker;
    }

    private static string Pick(Random random, string alphabet, int length)
    {
        return string.Create(length, (random, alphabet), static (span, state) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = state.alphabet[state.random.Next(state.alphabet.Length)];
            }
        });
    }
}
