namespace Tessera.Lua.Modules.Tests;

/// <summary>The sample game's chat command grammar (content/sample/scripts/ChatCommands.lua), run with the real LPeg.</summary>
public sealed class SampleChatCommandTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public SampleChatCommandTests()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tessera.slnx")))
        {
            dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("repository root");
        }
        string script = Path.Combine(dir, "content", "sample", "scripts", "ChatCommands.lua").Replace("\\", "/");
        lua.Eval($"ChatCommands = dofile('{script}') return true");
    }

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData("/roll 2d6", "roll 2 6 0")]
    [InlineData("/roll d20+3", "roll 1 20 3")]
    [InlineData("/roll 3d8-2", "roll 3 8 -2")]
    [InlineData("/say hello there", "say hello there")]
    [InlineData("/w ann meet at the gate", "whisper ann meet at the gate")]
    [InlineData("/roll 2d", "nil")]
    [InlineData("/roll 2d6 extra", "nil")]
    [InlineData("/fly", "nil")]
    [InlineData("plain chat /roll 2d6", "nil")]
    public void Commands_parse_into_their_fields(string line, string expected)
        => Assert.Equal(expected, lua.Eval($$"""
            local c = ChatCommands.parse('{{line}}')
            if not c then return 'nil' end
            if c.name == 'roll' then return table.concat({ c.name, c.count, c.sides, c.bonus }, ' ') end
            if c.name == 'whisper' then return table.concat({ c.name, c.to, c.text }, ' ') end
            return c.name .. ' ' .. c.text
            """));

    [Fact]
    public void A_roll_adds_the_dice_and_the_bonus()
        => Assert.Equal("13 4,6", lua.Eval("""
            local rolls = { 4, 6 }
            local i = 0
            local total, dice = ChatCommands.roll(ChatCommands.parse('/roll 2d6+3'), function() i = i + 1 return rolls[i] end)
            return total .. ' ' .. table.concat(dice, ',')
            """));
}
