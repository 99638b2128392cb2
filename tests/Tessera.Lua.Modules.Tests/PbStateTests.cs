namespace Tessera.Lua.Modules.Tests;

public sealed class PbStateTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public PbStateTests()
        => lua.Eval("pb, protoc = require 'pb', require 'protoc' assert(protoc:load 'message A { optional int32 x = 1; }') return true");

    public void Dispose() => lua.Dispose();

    [Fact]
    public void A_saved_state_keeps_its_types_while_another_is_current()
    {
        Assert.Equal("true|true|nil|B 5|nil|A 3|true|nil", lua.Eval("""
            local first = pb.state()
            local same = rawequal(first, pb.state())
            local old = pb.state(nil)
            local swapped = rawequal(old, first)
            local aGone = tostring(pb.type 'A')
            assert(protoc:load 'message B { optional int32 y = 1; }')
            local b = pb.decode('B', pb.encode('B', { y = 5 }))
            local second = pb.state(first)
            local bGone = tostring(pb.type 'B')
            local a = pb.decode('A', pb.encode('A', { x = 3 }))
            local back = rawequal(pb.state(), first)
            pb.state(second)
            local aGoneAgain = tostring(pb.type 'A')
            return table.concat({ tostring(same), tostring(swapped), aGone, 'B ' .. b.y, bGone, 'A ' .. a.x,
              tostring(back), aGoneAgain }, '|')
            """));
    }

    [Fact]
    public void Hooks_and_defaults_belong_to_their_state_and_go_when_it_is_collected()
    {
        Assert.Equal("hooked 1|plain 1|hooked 1", lua.Eval("""
            pb.option 'enable_hooks'
            pb.hook('A', function(t) t.hooked = true end)
            local function run() local t = pb.decode('A', pb.encode('A', { x = 1 })) return (t.hooked and 'hooked ' or 'plain ') .. t.x end
            local r1 = run()
            local saved = pb.state(nil)
            assert(protoc:load 'message A { optional int32 x = 1; }')
            local r2 = run()
            -- The state made here is dropped and collected; the saved one must still work.
            pb.state(saved)
            collectgarbage() collectgarbage()
            local r3 = run()
            pb.option 'disable_hooks'
            return r1 .. '|' .. r2 .. '|' .. r3
            """));
    }

    [Theory]
    [InlineData("pb.state(42)", "bad argument #1 to 'state' (pb.State expected, got number)")]
    [InlineData("pb.state(pb.buffer.new())", "bad argument #1 to 'state' (pb.State expected, got userdata)")]
    public void Only_state_objects_can_be_made_current(string call, string message)
    {
        Assert.Contains(message, lua.Error(call));
        Assert.Equal("1", lua.Eval("return pb.decode('A', pb.encode('A', { x = 1 })).x"));
    }
}
