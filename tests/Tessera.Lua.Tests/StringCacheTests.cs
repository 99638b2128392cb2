using Tessera.Lua.Native;

namespace Tessera.Lua.Tests;

/// <summary>Strings read from Lua: short ones come from the cache only when their bytes match.</summary>
public sealed class StringCacheTests : IDisposable
{
    private readonly LuaHost host = new();

    public void Dispose() => host.Dispose();

    private string?[] Read(string chunk)
    {
        nint L = host.Handle;
        int top = LuaApi.lua_gettop(L);
        host.Load(System.Text.Encoding.UTF8.GetBytes(chunk), "strings.lua", false);
        host.PCall(0, LuaApi.MultRet);
        var texts = Enumerable.Range(top + 1, LuaApi.lua_gettop(L) - top).Select(i => LuaCall.ToText(L, i)).ToArray();
        LuaApi.lua_settop(L, top);
        return texts;
    }

    [Theory]
    [InlineData("card_0042")]
    [InlineData("坏蛋ばか")]
    [InlineData("exactly forty bytes of text in one line.")]
    [InlineData("forty-one bytes of text, one past the cut")]
    [InlineData("")]
    public void Each_read_has_the_strings_content(string text)
    {
        var texts = Read($"local s = '{text}' return s, s, s .. '', 12")!;

        Assert.Equal(new string?[] { text, text, text, "12" }, texts);
    }

    [Fact]
    public void A_short_string_read_again_is_the_same_managed_string()
    {
        var first = Read("return 'hero_model', 'hero_model'");
        Assert.Same(first[0], first[1]);
    }

    [Fact]
    public void Strings_made_after_others_were_collected_read_as_themselves()
    {
        // Freed short strings leave their addresses to new ones; each read must still see its own bytes.
        for (int round = 0; round < 50; round++)
        {
            var texts = Read($"collectgarbage() local t = {{}} for i = 1, 64 do t[i] = 'name_{round}_' .. i end return table.unpack(t)");
            Assert.Equal(Enumerable.Range(1, 64).Select(i => $"name_{round}_{i}"), texts);
        }
    }
}
