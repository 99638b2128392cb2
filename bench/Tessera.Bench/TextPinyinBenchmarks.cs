using System.Text;
using BenchmarkDotNet.Attributes;
using Tessera.Runtime.Text;

namespace Tessera.Bench;

/// <summary>Pinyin of 1 MiB of Chinese text: the converter's index against searching the 404 rows for each character.</summary>
[MemoryDiagnoser]
public class TextPinyinBenchmarks
{
    private string text = null!;

    [GlobalSetup]
    public void Setup()
    {
        text = TextBenchData.ChineseText();
        if (RowSearch() != PinYinConverterSafe.Get(text))
        {
            throw new InvalidOperationException("the index and the row search disagree");
        }
    }

    [Benchmark(Baseline = true)]
    public string RowSearch()
    {
        var rows = PinYinConverterSafe._Allhz;
        var result = new StringBuilder(text.Length * 4);
        foreach (char c in text)
        {
            string? syllable = null;
            foreach (var row in rows)
            {
                if (row.Characters.Contains(c))
                {
                    syllable = row.Syllable;
                    break;
                }
            }
            if (syllable is null)
            {
                result.Append(c);
            }
            else
            {
                result.Append(syllable);
            }
        }
        return result.ToString();
    }

    [Benchmark]
    public string? Get() => PinYinConverterSafe.Get(text);
}
