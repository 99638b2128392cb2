using System.Buffers;
using BenchmarkDotNet.Attributes;
using Tessera.Runtime.Text;

namespace Tessera.Bench;

/// <summary>
/// Whether any of 10,000 forbidden words occurs in 1 MiB of mixed text that holds none (the whole text is read):
/// the filter's trie against a loop of case-ignoring IndexOf per word and against SearchValues.
/// </summary>
[MemoryDiagnoser]
public class TextMatchBenchmarks
{
    private string[] words = null!;
    private string text = null!;
    private DirtyWordChecker checker = null!;
    private SearchValues<string> search = null!;

    [GlobalSetup]
    public void Setup()
    {
        words = TextBenchData.Words();
        text = TextBenchData.CleanText(words);
        checker = TextBenchData.Checker(words);
        search = SearchValues.Create(words, StringComparison.OrdinalIgnoreCase);
        if (checker.Match(text) || text.AsSpan().IndexOfAny(search) >= 0)
        {
            throw new InvalidOperationException("the clean text holds a forbidden word");
        }
    }

    [Benchmark(Baseline = true)]
    public bool IndexOfPerWord()
    {
        foreach (var word in words)
        {
            if (text.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    [Benchmark]
    public bool SearchValuesIndexOfAny() => text.AsSpan().IndexOfAny(search) >= 0;

    [Benchmark]
    public bool Match() => checker.Match(text);
}
