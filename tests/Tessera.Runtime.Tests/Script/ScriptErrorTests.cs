using Tessera.Lua;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Script;

public sealed class ScriptErrorTests
{
    public static TheoryData<string, string, int, string> Messages => new()
    {
        { "Main.lua:3: attempt to call a nil value (global 'Foo')", "Main.lua", 3, "attempt to call a nil value (global 'Foo')" },
        { "[string \"ui/Login.lua\"]:12: bad argument #1", "ui/Login.lua", 12, "bad argument #1" },
        { "/home/me/game/a:b.lua:7: colon in the name", "/home/me/game/a:b.lua", 7, "colon in the name" },
        { "error object is a table value", "", 0, "error object is a table value" },
        { "Main.lua:9: first line\nsecond line", "Main.lua", 9, "first line\nsecond line" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Splits_the_position_from_the_message(string message, string file, int line, string text)
    {
        var error = ScriptError.Parse(message, "stack traceback:\n\t[C]: in ?");
        Assert.Equal(file, error.File);
        Assert.Equal(line, error.Line);
        Assert.Equal(text, error.Message);
        Assert.Equal("stack traceback:\n\t[C]: in ?", error.Traceback);
    }

    [Fact]
    public void Finds_the_lua_error_inside_wrapping_exceptions_and_shows_it_with_its_traceback()
    {
        var lua = new LuaException("Main.lua:2: stop here", "stack traceback:\n\tMain.lua:2: in main chunk");
        var error = ScriptError.From(new InvalidOperationException("while opening a window", lua));
        Assert.NotNull(error);
        Assert.Equal("Main.lua:2: stop here\nstack traceback:\n\tMain.lua:2: in main chunk", error.ToString());
        Assert.Null(ScriptError.From(new InvalidOperationException("not from a script")));
    }

    [Fact]
    public void A_traceback_carried_in_the_message_is_split_off()
    {
        var error = ScriptError.Parse("Game.lua:4: lost\nstack traceback:\n\tGame.lua:4: in function 'Update'", "");
        Assert.Equal("lost", error.Message);
        Assert.Equal("stack traceback:\n\tGame.lua:4: in function 'Update'", error.Traceback);
    }
}
