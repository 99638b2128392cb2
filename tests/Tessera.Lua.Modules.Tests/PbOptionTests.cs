using Fixture;
using Google.Protobuf;

namespace Tessera.Lua.Modules.Tests;

public sealed class PbOptionTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public PbOptionTests()
    {
        string fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
        lua.Eval($"local protoc = require 'protoc' protoc:addpath('{fixtures}') assert(protoc:loadfile('scalars.proto')) pb = require 'pb' return true");
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Encode_order_writes_map_entries_sorted_by_key()
    {
        var sorted = new AllTypes { Counts = { ["a"] = 1, ["b"] = 2, ["ba"] = 3, ["c"] = 4, ["zeta"] = 5 } };
        // Keys are added in several orders so that Lua's own table order differs between the tables.
        string hex = lua.Eval("""
            pb.option 'encode_order'
            local out = {}
            for _, keys in ipairs({ { 'zeta', 'c', 'ba', 'b', 'a' }, { 'b', 'zeta', 'a', 'c', 'ba' } }) do
              local counts = {}
              local values = { a = 1, b = 2, ba = 3, c = 4, zeta = 5 }
              for _, k in ipairs(keys) do counts[k] = values[k] end
              out[#out + 1] = pb.tohex(pb.encode('fixture.AllTypes', { counts = counts }))
            end
            pb.option 'no_encode_order'
            return out[1] == out[2] and out[1] or 'differs'
            """);
        Assert.Equal(Convert.ToHexString(sorted.ToByteArray()), hex.Replace(" ", ""));
    }

    [Fact]
    public void Encode_hooks_run_only_with_their_own_switch()
    {
        Assert.Equal("3|3|30|3", lua.Eval("""
            pb.encode_hook('fixture.Inner', function(t) return { id = t.id * 10 } end)
            local function run() return pb.decode('fixture.Inner', pb.encode('fixture.Inner', { id = 3 })).id end
            local plain = run()
            pb.option 'enable_hooks'          -- the decode hooks' switch leaves encode hooks off
            local decodeOnly = run()
            pb.option 'disable_hooks'
            pb.option 'enable_enchooks'
            local hooked = run()
            pb.option 'disable_enchooks'
            return table.concat({ plain, decodeOnly, hooked, run() }, '|')
            """));
    }

    [Fact]
    public void Decode_default_message_gives_absent_messages_as_decoded_empty_tables()
    {
        Assert.Equal("nil|table 0 |nil nil|table nil 0|nil", lua.Eval("""
            local before = pb.decode('fixture.AllTypes', '')
            pb.option 'decode_default_message'
            local t = pb.decode('fixture.AllTypes', '')
            -- A message of its own type gets one empty level, not an endless chain.
            local node = pb.decode('fixture.Node', pb.encode('fixture.Node', { value = 4 }))
            pb.option 'no_decode_default_message'
            local after = pb.decode('fixture.AllTypes', '')
            return table.concat({ tostring(before.f_inner), type(t.f_inner) .. ' ' .. t.f_inner.id .. ' ' .. t.f_inner.label,
              tostring(t.choice_inner) .. ' ' .. tostring(t.inners), type(node.child) .. ' ' .. tostring(node.child.child)
              .. ' ' .. node.child.value, tostring(after.f_inner) }, '|')
            """));
    }

    [Fact]
    public void Decoded_64_bit_strings_and_default_tables_encode_back_to_the_same_bytes()
    {
        var message = new AllTypes { FInt64 = -5_000_000_000, FUint64 = 1UL << 40, Maybe = 0, FInner = new Inner() };
        lua.State.PushBuffer(message.ToByteArray());
        lua.State.SetGlobal("data");
        Assert.Equal("same same same", lua.Eval("""
            local out = {}
            for _, opts in ipairs({ { 'int64_as_string' }, { 'int64_as_hexstring', 'decode_default_message' }, { 'use_default_values' } }) do
              for _, o in ipairs(opts) do pb.option(o) end
              out[#out + 1] = pb.encode('fixture.AllTypes', pb.decode('fixture.AllTypes', data)) == data and 'same' or 'changed'
              pb.option 'int64_as_number' pb.option 'no_decode_default_message' pb.option 'auto_default_values'
            end
            return table.concat(out, ' ')
            """));
    }
}
