/*
 * Runs LPeg patterns, a small grammar and the re module in a real Lua state and compares the first
 * result as text. A match gives its captures, or the position after the match if there are none,
 * or nil on failure. The missing library test builds a second fixture with its own options,
 * leaving the shared one alone.
 */
namespace Tessera.Lua.Modules.Tests;

public sealed class LpegTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// In the first row ab and xyy take five characters, so the result is position 6. A trailing -1
    /// succeeds only at the end of the input, so '12a' fails after its digits. The fold adds 1, 2
    /// and 39 to give 42.
    /// </summary>
    [Theory]
    // Patterns and each capture kind, run through the real library in our state.
    [InlineData("return lpeg.match(lpeg.P'ab' * lpeg.S'xy'^1, 'abxyyq')", "6")]
    [InlineData("return lpeg.match(lpeg.R'09'^1 * -1, '12a')", "nil")]
    [InlineData("return lpeg.match(lpeg.C(lpeg.R'az'^1), 'hello world')", "hello")]
    [InlineData("return select('#', lpeg.match(lpeg.Cc(1, 2, 3), ''))", "3")]
    [InlineData("return lpeg.match(lpeg.Cs((lpeg.P'a' / 'b' + 1)^0), 'banana')", "bbnbnb")]
    [InlineData("return table.concat(lpeg.match(lpeg.Ct((lpeg.C(lpeg.R'az'^1) * lpeg.P','^-1)^0), 'a,bc,d'), '|')", "a|bc|d")]
    [InlineData("local t = lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.C'x', 'k')), 'x') return t.k", "x")]
    [InlineData("return lpeg.match(lpeg.Cg(lpeg.C'q', 'v') * lpeg.Cb'v', 'q')", "q")]
    [InlineData("local d = lpeg.R'09'^1 / tonumber return lpeg.match(lpeg.Cf(d * (',' * d)^0, function(a, b) return a + b end), '1,2,39')", "42")]
    [InlineData("return lpeg.match(lpeg.Cmt(lpeg.C(lpeg.R'09'^1), function(s, i, n) return tonumber(n) > 10 end), '7')", "nil")]
    [InlineData("return lpeg.match(lpeg.P'ab' * lpeg.Cp(), 'abc')", "3")]
    public void Patterns_and_captures_match_as_the_library_does(string chunk, string expected)
        => Assert.Equal(expected, lua.Eval("local lpeg = require 'lpeg' " + chunk));

    [Fact]
    public void A_grammar_parses_chat_commands()
    {
        // The first entry names the start rule. The roll rule must reach the end of the input,
        // while say captures all that follows the spaces, and /fly fits neither, so match gives
        // nil.
        const string chunk = """
            local lpeg = require 'lpeg'
            local P, R, S, C, Ct, V = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.Ct, lpeg.V
            local g = P{ 'cmd',
              cmd = P'/' * (V'roll' + V'say'),
              roll = Ct(C'roll' * S' '^1 * (R'09'^1 / tonumber) * 'd' * (R'09'^1 / tonumber)) * -1,
              say = Ct(C'say' * S' '^1 * C(P(1)^1)),
            }
            local r = g:match('/roll 2d6')
            local s = g:match('/say hello there')
            return table.concat({ r[1], r[2], r[3], s[1], s[2], tostring(g:match('/fly')) }, ',')
            """;
        Assert.Equal("roll,2,6,say,hello there,nil", lua.Eval(chunk));
    }

    [Fact]
    public void The_re_module_compiles_regex_style_patterns()
        => Assert.Equal("key=value", lua.Eval("""
            local re = require 're'
            local k, v = re.match('key = value', "{%w+} %s* '=' %s* {%w+}")
            return k .. '=' .. v
            """));

    [Fact]
    public void A_missing_library_fails_the_require_naming_the_package()
    {
        // Building the fixture must succeed despite the bad path, since the failure belongs to the
        // require. The message has to name both the package to install and the path tried.
        using var missing = new LuaFixture(new NativeModuleOptions { LpegPath = "/nonexistent/lpeg.so" });
        string message = missing.Error("require 'lpeg'");
        Assert.Contains("lua-lpeg", message);
        Assert.Contains("/nonexistent/lpeg.so", message);
        // The other modules are still there.
        Assert.Equal("[1]", missing.Eval("return require('rapidjson').encode({1})"));
    }
}
