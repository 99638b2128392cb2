using System.Buffers;
using BenchmarkDotNet.Attributes;
using Tessera.Runtime.Text;

namespace Tessera.Bench;

/// <summary>
/// Masking 10,000 forbidden words in 1 MiB of mixed text with about a thousand of them written in: the filter's
/// Replace against a loop of case-ignoring IndexOf per word that masks into a copy, and against SearchValues finding
/// every place where a word starts (it finds, it does not mask). Replace of the clean text shows the no-copy path.
/// </summary>
[MemoryDiagnoser]
public class TextReplaceBenchmarks
{
    private string[] words = null!;
    private string clean = null!;
    private string dirty = null!;
    private DirtyWordChecker checker = null!;
    private SearchValues<string> search = null!;

    [GlobalSetup]
    public void Setup()
    {
        words = TextBenchData.Words();
        clean = TextBenchData.CleanText(words);
        dirty = TextBenchData.DirtyText(clean, words);
        checker = TextBenchData.Checker(words);
        search = SearchValues.Create(words, StringComparison.OrdinalIgnoreCase);
    }

    [Benchmark(Baseline = true)]
    public string IndexOfPerWord()
    {
        char[]? masked = null;
        foreach (var word in words)
        {
            for (int at = 0, found; (found = dirty.IndexOf(word, at, StringComparison.OrdinalIgnoreCase)) >= 0; at = found + word.Length)
            {
                masked ??= dirty.ToCharArray();
                masked.AsSpan(found, word.Length).Fill('*');
            }
        }
        return masked is null ? dirty : new string(masked);
    }

    [Benchmark]
    public int SearchValuesFindAll()
    {
        int count = 0;
        var span = dirty.AsSpan();
        for (int at = 0, found; (found = span[at..].IndexOfAny(search)) >= 0; at += found + 1)
        {
            count++;
        }
        return count;
    }

    [Benchmark]
    public string Replace() => checker.Replace(dirty);

    [Benchmark]
    public string ReplaceClean() => checker.Replace(clean);
}
