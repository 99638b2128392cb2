using Tessera.Lua;
using Tessera.Runtime.Text;

namespace Tessera.Runtime.Tests.Text;

/// <summary>The sample's WordFilter script on real Lua, driving the exported filter.</summary>
public sealed class WordFilterScriptTests
{
    private static string SampleScripts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "sample", "scripts");
            if (File.Exists(Path.Combine(candidate, "WordFilter.lua")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("content/sample/scripts not found above " + AppContext.BaseDirectory);
    }

    private static LuaHost SampleLua()
    {
        var lua = new LuaHost();
        LuaExports.RegisterAll(lua);
        lua.SetGlobal("SCRIPTS", SampleScripts());
        lua.DoString("""package.path = SCRIPTS .. "/?.lua;" .. package.path""", "path.lua");
        return lua;
    }

    [Fact]
    public void LoadSkipsCommentsAndBlankLinesAndTrimsEachWord()
    {
        using var fixture = new RuntimeFixture();
        using var lua = SampleLua();
        var results = lua.DoString("""
            local WordFilter = require "WordFilter"
            local count = WordFilter.Load("# a comment\r\nAb\r\nab\n\n  坏蛋 \t\n#ばか\nnoob")
            return count, WordFilter.Clean("ab 坏蛋 ばか NOOB"), WordFilter.Clean(nil),
              WordFilter.Clean("ab 坏蛋 ok", "#"), WordFilter.Clean("noob", "坏"),
              pcall(WordFilter.Clean, "ab", "##")
            """, "word_filter_test.lua");

        Assert.Equal(new object?[] { 3L, "** ** ばか ****", null, "## ## ok", "坏坏坏坏", false }, results[..6]);
        Assert.Contains("DirtyWordChecker.Replace: no overload takes (string, string); expected (string) or (string, char)", (string)results[6]!);
        Assert.Contains(fixture.Log.Entries, e => e.Message == "forbidden-word list: 3 words");
    }

    [Fact]
    public void TheShippedListLoadsAndMasksEachScript()
    {
        using var fixture = new RuntimeFixture();
        using var lua = SampleLua();
        var results = lua.DoString("""
            local WordFilter = require "WordFilter"
            return WordFilter.Load(), WordFilter.Clean("你这个笨蛋! ばか IDIOT loser ok")
            """, "word_filter_sample_test.lua");

        Assert.True((long)results[0]! > 0);
        Assert.Equal("你这个**! ** ***** ***** ok", results[1]);
        Assert.Equal((long)results[0]!, DirtyWordChecker.Singleton.WordCount);
    }
}
