using Tessera.Lua;
using Tessera.Runtime.Text;

namespace Tessera.Runtime.Tests.Text;

public sealed class DirtyWordCheckerTests
{
    private static DirtyWordChecker With(params string[] words)
    {
        var checker = new DirtyWordChecker();
        foreach (var word in words)
        {
            checker.AddBadWord(word);
        }
        return checker;
    }

    public static TheoryData<string[], string, char, string> Maskings => new()
    {
        // Leftmost, longest: the longer word wins over its prefix; a walk past the last word end falls back to it.
        { ["ab", "abcd"], "xabcdy", '*', "x****y" },
        { ["ab", "abcd"], "xabcy", '*', "x**cy" },
        { ["a", "abc"], "abd", '*', "*bd" },
        // A match that would start inside a masked span is not looked for; the next one after it is.
        { ["abc", "cd"], "abcd", '*', "***d" },
        { ["abc", "cd"], "abccd", '*', "*****" },
        { ["ab"], "abab", '*', "****" },
        { ["ab"], "xaby", '#', "x##y" },
        // Case is ignored both ways; nothing else is folded and nothing is skipped between the letters.
        { ["ab"], "xABy", '*', "x**y" },
        { ["FuCk"], "fuck", '*', "****" },
        { ["ab"], "ＡＢ", '*', "ＡＢ" },
        { ["ab"], "a b", '*', "a b" },
        { ["ばか"], "バカ ばか", '*', "バカ **" },
        { ["坏蛋", "ばか", "Idiot"], "你这个坏蛋, ばか, IDIOT!", '*', "你这个**, **, *****!" },
        { ["ａｂ"], "ＡＢ", '*', "**" },
    };

    [Theory]
    [MemberData(nameof(Maskings))]
    public void ReplaceMasksEachForbiddenWordOneForOne(string[] words, string text, char mask, string expected)
    {
        var checker = With(words);
        var masked = checker.Replace(text, mask);
        Assert.Equal(expected, masked);
        Assert.Equal(text.Length, masked.Length);
        Assert.Equal(expected != text, checker.Match(text));
    }

    [Fact]
    public void TheOneArgumentReplaceMasksWithAsterisks()
    {
        Assert.Equal("x**y", With("ab").Replace("xaby"));
    }

    public static TheoryData<string[], string?, bool> Matches => new()
    {
        { ["ab"], "AB", true },
        { ["ab"], "ＡＢ", false },
        { ["abcd"], "zzabcdzz", true },
        { ["abcd"], "abc", false },
        { ["ab", "abcd"], "xab", true },
        { ["ab"], null, false },
        { ["ab"], "", false },
        { [], "anything", false },
        { ["", "ab"], "b", false },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void MatchFindsAWordAnywhere(string[] words, string? text, bool expected)
    {
        Assert.Equal(expected, With(words).Match(text));
    }

    [Fact]
    public void ATextWithNothingToMaskComesBackAsTheSameObject()
    {
        var text = "hello 世界";
        Assert.Same(text, With("ab", "坏").Replace(text));
        Assert.Same(text, new DirtyWordChecker().Replace(text));
        Assert.Equal("", With("ab").Replace(""));
        Assert.Equal("", With("ab").Replace(null));
    }

    public static TheoryData<string, string, string> SurrogateMaskings => new()
    {
        // The word is a whole pair: both halves are masked anyway.
        { "😀", "a😀b", "a**b" },
        // The word ends on a high half: the low half after it is masked too.
        { "x\uD83D", "ax😀y", "a***y" },
        // The word starts on a low half: the high half before it is masked too.
        { "\uDE00y", "a😀y", "a***" },
        // A lone half as the word: the pair it is part of goes whole.
        { "\uDE00", "a😀b😀", "a**b**" },
        // A lone surrogate in the text stays a lone surrogate: masking does not invent or remove one.
        { "ab", "\uD83Dab", "\uD83D**" },
        { "ab", "😀ab", "😀**" },
    };

    [Theory]
    // Not enumerated at discovery: lone surrogates would not survive the serialization of the cases.
    [MemberData(nameof(SurrogateMaskings), DisableDiscoveryEnumeration = true)]
    public void AMaskNeverSplitsASurrogatePair(string word, string text, string expected)
    {
        var masked = With(word).Replace(text);
        Assert.Equal(expected, masked);
        Assert.Equal(text.Length, masked.Length);
    }

    [Fact]
    public void WordsCountOnceWhateverTheirCaseAndEmptyWordsNotAtAll()
    {
        var checker = With("ab", "AB", "", "abc");
        checker.AddBadWord(null);
        Assert.Equal(2, checker.WordCount);
        Assert.False(checker.Match("a"));
    }

    [Fact]
    public void TrimExcessKeepsEveryWordAndTheTrieStillGrows()
    {
        var checker = With("ab", "abcd", "坏蛋");
        checker.TrimExcess();
        checker.AddBadWord("ばか");
        Assert.Equal("x****y ** **", checker.Replace("xabcdy 坏蛋 ばか"));
        Assert.Equal("x**cy", checker.Replace("xabcy"));
    }

    [Fact]
    public void ReplaceAllocatesOnlyItsResult()
    {
        var checker = With("ab", "坏蛋");
        var clean = string.Concat(Enumerable.Repeat("hello 世界 ", 1000));
        var dirty = clean + "坏蛋";
        checker.Replace(clean);
        checker.Replace(dirty);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var same = checker.Replace(clean);
        long cleanBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        var masked = checker.Replace(dirty);
        long dirtyBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(clean, same);
        Assert.Equal(0, cleanBytes);
        Assert.EndsWith("**", masked);
        // One string of the text's length (object header and terminator included), no working copy beside it.
        Assert.InRange(dirtyBytes, 2L * dirty.Length, 2L * dirty.Length + 64);
    }

    [Fact]
    public void MatchWhileWordsAreAddedOnAnotherThreadIsSafe()
    {
        // Child maps grow and rehash while the other thread reads them: neither side may fail or wait on the other
        // for good, and every word is there afterwards.
        var checker = With("seed");
        var words = Enumerable.Range(0, 20_000).Select(i => "w" + i.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "字").ToArray();
        Exception? addFailure = null;
        var adding = new Thread(() =>
        {
            try
            {
                foreach (var word in words)
                {
                    checker.AddBadWord(word);
                }
            }
            catch (Exception ex)
            {
                addFailure = ex;
            }
        });
        adding.Start();
        var text = "w1 w2 w3 ab 字 seed w0";
        while (adding.IsAlive)
        {
            Assert.True(checker.Match(text));
        }
        adding.Join();
        Assert.Null(addFailure);
        Assert.Equal(words.Length + 1, checker.WordCount);
        Assert.True(checker.Match("x" + words[^1]));
        Assert.Equal(new string('*', words[^1].Length), checker.Replace(words[^1]));
    }

    [Fact]
    public void ScriptsFillAndAskTheOneCheckerThroughTheBinding()
    {
        using var fixture = new RuntimeFixture();
        using var lua = new LuaHost();
        LuaExports.RegisterAll(lua);
        var results = lua.DoString("""
            local checker = DirtyWordChecker.Singleton
            checker:AddBadWord("ばか")
            checker:AddBadWord("Idiot")
            checker:AddBadWord("")
            checker:TrimExcess()
            return checker:Match("you IDIOT"), checker:Match("hello"), checker:Replace("ばかidiot!"), checker.WordCount
            """, "dirty_words_test.lua");

        Assert.Equal(new object?[] { true, false, "*******!", 2L }, results);
        // The runtime's side sees the words the script added: it is the same checker.
        Assert.Equal("x**!", DirtyWordChecker.Singleton.Replace("xばか!"));
    }

    [Fact]
    public void AWordLongerThanTheLimitIsSkippedWithAWarning()
    {
        using var fixture = new RuntimeFixture();
        var checker = new DirtyWordChecker();
        checker.AddBadWord(new string('w', 16 << 20));
        checker.AddBadWord(new string('v', 256));
        Assert.Equal(1, checker.WordCount);
        Assert.True(fixture.Log.Contains($"forbidden word of {16 << 20} characters skipped: longer than the limit of 256", Tessera.Engine.Platform.LogSeverity.Warning));
        Assert.True(checker.Match("a" + new string('v', 256)));
    }
}
