namespace Tessera.Lua.Modules.Tests;

/// <summary>
/// pb.decode sizes each list from a look ahead over the rest of the message and sets keys from names kept as Lua
/// strings per type. The look ahead only sizes: every layout of repeated values, and every bad input after one, must
/// decode (or fail) exactly as a plain field-by-field read would.
/// </summary>
public sealed class PbDecodeSizingTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public PbDecodeSizingTests() => lua.Eval("""
        pb = require 'pb'
        local protoc = require 'protoc'
        assert(protoc:load [[
          syntax = "proto2";
          message Item { optional int32 id = 1; }
          message Bag {
            repeated int32 nums = 1;
            repeated Item items = 2;
            optional string name = 3;
            repeated fixed32 fx = 4;
            repeated double ds = 5;
            map<string, int32> tags = 6;
            repeated sint64 zs = 7;
          }
        ]])
        function show(t)
          local function list(l) local out = {} for i = 1, #(l or {}) do out[i] = tostring(l[i]) end return table.concat(out, ',') end
          local items = {}
          for i, it in ipairs(t.items or {}) do items[i] = tostring(it.id) end
          local keys = {}
          for k, v in pairs(t.tags or {}) do keys[#keys + 1] = k .. '=' .. v end
          table.sort(keys)
          return table.concat({ list(t.nums), table.concat(items, ','), tostring(t.name), list(t.fx), list(t.ds),
            table.concat(keys, ','), list(t.zs) }, '|')
        end
        return true
        """);

    public void Dispose() => lua.Dispose();

    [Theory]
    // unpacked, packed, and both mixed in one message, with other fields between the runs
    [InlineData("08 01 08 02 08 03", "1,2,3||nil||||")]
    [InlineData("0a 03 01 02 03", "1,2,3||nil||||")]
    [InlineData("08 01 1a 01 61 0a 02 02 03 08 04", "1,2,3,4||a||||")]
    [InlineData("0a 04 ff 01 80 01 08 05", "255,128,5||nil||||")]
    [InlineData("12 02 08 07 1a 00 12 00 12 02 08 09", "|7,nil,9|||||")]
    [InlineData("22 08 01 00 00 00 02 00 00 00 25 03 00 00 00", "||nil|1,2,3|||")]
    [InlineData("29 00 00 00 00 00 00 f0 3f 2a 08 00 00 00 00 00 00 00 40", "||nil||1.0,2.0||")]
    [InlineData("32 05 0a 01 61 10 01 32 05 0a 01 62 10 02 32 05 0a 01 61 10 03", "||nil|||a=3,b=2|")]
    [InlineData("3a 03 01 02 03 38 04", "||nil||||-1,1,-2,2")]
    // an unknown field and a group between the runs are skipped by the look ahead as by the decode
    [InlineData("08 01 f8 01 05 4b 08 01 4c 08 02", "1,2||nil||||")]
    public void Lists_hold_every_value_whatever_the_layout(string hex, string expected)
        => Assert.Equal(expected, lua.Eval($"return show(pb.decode('Bag', pb.fromhex('{hex}')))"));

    [Theory]
    // the look ahead meets the bad bytes first: the decode still reports them where it reads them
    [InlineData("08 01 08", "invalid varint value at offset 4")]
    [InlineData("08 01 0d 01 02", "type mismatch for field 'nums' at offset 4, wire type 0 expected for type int32, got 5")]
    [InlineData("12 02 08 07 12 05 08", "goes past the end of the data")]
    [InlineData("0a 05 01 02", "goes past the end of the data")]
    [InlineData("08 01 0f", "invalid wire type 7 at offset 3")]
    [InlineData("12 02 08 07 12 02 0d 00", "type mismatch for field 'id' at offset 7, wire type 0 expected for type int32, got 5")]
    public void Bad_bytes_after_a_list_fail_as_before(string hex, string expected)
        => Assert.Contains(expected, lua.Error($"pb.decode('Bag', pb.fromhex('{hex}'))"));

    [Fact]
    public void Names_follow_the_fields_when_a_type_changes()
    {
        Assert.Equal("1|2|nil", lua.Eval("local t = pb.decode('Bag', pb.fromhex('08 01 1a 01 32')) return #t.nums .. '|' .. t.name .. '|' .. tostring(t.items)"));
        // Dropping a field renumbers the rest; a reloaded type starts afresh.
        Assert.Equal("nil|2", lua.Eval("pb.clear('Bag', 'nums') local t = pb.decode('Bag', pb.fromhex('08 01 1a 01 32')) return tostring(t.nums) .. '|' .. t.name"));
        Assert.Equal("7|x", lua.Eval("""
            assert(require('protoc'):load 'syntax = "proto2"; message Bag { optional int32 other = 3; optional string name = 1; }')
            local t = pb.decode('Bag', pb.fromhex('0a 01 78 18 07'))
            return t.other .. '|' .. t.name
            """));
    }
}
