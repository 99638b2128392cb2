using Tessera.Lua.Modules.Protobuf;

namespace Tessera.Lua.Modules.Tests;

/// <summary>
/// pb.decode takes most messages in one native call and hands the rest (and every bad input) back to the managed
/// decoder. Each case decodes the same bytes both ways and compares everything a script can see: the values with
/// their Lua types, the keys in the order pairs() walks them, metatables, and the error text.
/// </summary>
public sealed class PbNativeDecodeTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly PbState state;

    public PbNativeDecodeTests()
    {
        lua.Eval("""
            pb = require 'pb'
            local protoc = require 'protoc'
            assert(protoc:load [[
              syntax = "proto3";
              package t;
              enum Color { RED = 0; GREEN = 1; BLUE = 2; }
              message Leaf { int32 id = 1; string s = 2; }
              message All {
                int32 i32 = 1; int64 i64 = 2; uint32 u32 = 3; uint64 u64 = 4; sint32 s32 = 5; sint64 s64 = 6;
                bool b = 7; fixed32 f32 = 8; fixed64 f64 = 9; sfixed32 sf32 = 10; sfixed64 sf64 = 11;
                float fl = 12; double db = 13; string str = 14; bytes by = 15; Color color = 16;
                Leaf leaf = 17; repeated Leaf leaves = 18; repeated int32 packed = 19; repeated Color colors = 20;
                map<string, int32> m = 21;
                oneof choice { int32 oc_i = 22; string oc_s = 23; }
                optional int32 opt = 24; repeated string strs = 25; repeated sint64 zz = 26 [packed = false];
                All child = 27; repeated double ds = 28; repeated fixed32 fx = 29;
                map<int32, Leaf> ml = 30; map<string, Color> mc = 31;
                int32 big = 1000; int32 huge = 536870911;
              }
            ]])
            assert(protoc:load [[
              syntax = "proto2";
              enum Shade { X = 1; Y = 2; }
              message P2 {
                optional int32 a = 1 [default = 7]; optional string s = 2 [default = "hi"];
                optional Shade c = 3 [default = Y]; required int32 r = 4; repeated int32 nums = 5;
                optional bytes bb = 6 [default = "a\000b"]; optional double d = 7 [default = -inf];
                optional Shade plain = 8; optional P2 sub = 9; map<string, int32> pm = 10;
              }
            ]])
            function dump(v)
              local t = type(v)
              if t == 'table' then
                local parts = {}
                for k, x in pairs(v) do parts[#parts + 1] = dump(k) .. '=' .. dump(x) end
                return '{' .. table.concat(parts, ',') .. (getmetatable(v) and '|mt' or '') .. '}'
              elseif t == 'number' then
                return math.type(v) .. ':' .. string.format('%.17g', v)
              elseif t == 'string' then
                return string.format('%q', v)
              end
              return tostring(v)
            end
            function nest(levels)
              local function varint(n)
                local out = {}
                repeat
                  local b = n % 128
                  n = n // 128
                  out[#out + 1] = string.char(n > 0 and b + 128 or b)
                until n == 0
                return table.concat(out)
              end
              local b = '\8\1'
              for _ = 1, levels do b = '\218\1' .. varint(#b) .. b end
              return b
            end
            everything = {
              i32 = -5, i64 = -(1 << 40), u32 = 4000000000, u64 = -1, s32 = -7, s64 = -(1 << 50), b = true,
              f32 = 4000000000, f64 = 1 << 60, sf32 = -9, sf64 = -(1 << 45), fl = 1.5, db = -2.25,
              str = 'h\195\169llo', by = 'a\0b\0', color = 'BLUE', leaf = { id = 3, s = 'x' },
              leaves = { { id = 1 }, { s = 'two' }, {} }, packed = { 1, -2, 300 }, colors = { 'GREEN', 'RED', 'BLUE' },
              strs = { '', 'a\0', 'bc' }, zz = { -1, 1 << 62, 0 }, child = { i32 = 1, child = { str = 'deep' } },
              ds = { 0.5, -0.0 }, fx = { 1, 4294967295 }, big = 8, huge = 9, opt = 0,
            }
            small64 = { i64 = 5, u64 = 4294967295, s64 = -0, f64 = 7, sf64 = 0 }
            -- Looks every field type up, so that bad bytes meet the native decoder first rather than a type not yet known.
            pb.decode('t.All', pb.encode('t.All', everything))
            return true
            """);
        state = PbModule.PushStateContext(lua.State.Handle);
        lua.State.Pop(1);
    }

    public void Dispose() => lua.Dispose();

    [Theory]
    // type, Lua expression for the bytes, options set first, whether the native decoder takes it whole
    [InlineData("t.All", "pb.encode('t.All', everything)", "", true)]
    [InlineData("t.All", "''", "", true)]
    [InlineData("t.All", "pb.encode('t.All', everything)", "enum_as_value", true)]
    [InlineData("t.All", "pb.encode('t.All', everything)", "int64_as_string", true)]
    [InlineData("t.All", "pb.encode('t.All', everything)", "int64_as_hexstring", true)]
    [InlineData("t.All", "pb.encode('t.All', small64)", "int64_as_string", true)]
    [InlineData("t.All", "pb.encode('t.All', small64)", "int64_as_hexstring", true)]
    [InlineData("t.All", "pb.encode('t.All', everything)", "no_default_values", true)]
    [InlineData("t.All", "pb.encode('t.All', everything)", "use_default_values", true)]
    [InlineData("t.All", "pb.encode('t.All', everything)", "use_default_metatable", false)]
    [InlineData("t.All", "pb.encode('t.All', everything)", "decode_default_message", false)]
    [InlineData("t.All", "pb.encode('t.All', everything)", "decode_default_array", false)]
    // an enum value the type does not name stays a number
    [InlineData("t.All", "pb.fromhex('80 01 63 a0 01 05 a2 01 02 01 63')", "", true)]
    // packed and unpacked runs of one field mixed, with other fields between them; an empty packed run
    [InlineData("t.All", "pb.fromhex('98 01 01 08 02 9a 01 02 03 04 98 01 05 9a 01 00')", "", true)]
    [InlineData("t.All", "pb.fromhex('d2 01 02 01 02 d0 01 03 e2 01 08 00 00 00 00 00 00 f0 3f e1 01 00 00 00 00 00 00 00 40')", "", true)]
    [InlineData("t.All", "pb.fromhex('ed 01 01 00 00 00 ea 01 04 02 00 00 00')", "", true)]
    // a singular field given twice: the last one stands; messages are not merged
    [InlineData("t.All", "pb.fromhex('08 01 08 02 8a 01 02 08 05 8a 01 02 12 00')", "", true)]
    // unknown fields of each wire type, and numbers past the largest a schema may declare, are skipped
    [InlineData("t.All", "pb.fromhex('a0 06 01 a1 06 01 02 03 04 05 06 07 08 a2 06 02 00 00 a5 06 01 02 03 04 80 80 80 80 10 01 08 03')", "", true)]
    [InlineData("t.All", "pb.fromhex('c0 3e 01 f8 ff ff ff 0f 02')", "", true)]
    // maps: entries without a key or a value, message and enum values, a key given twice
    [InlineData("t.All", "pb.encode('t.All', { m = { a = 1, b = 2 }, i32 = 3, ml = { [4] = { id = 1 } }, mc = { x = 'GREEN' } })", "", true)]
    [InlineData("t.All", "pb.fromhex('aa 01 00 aa 01 03 0a 01 61 aa 01 02 10 05 f2 01 02 08 07 fa 01 04 0a 00 10 02')", "", true)]
    [InlineData("t.All", "pb.fromhex('aa 01 00 f2 01 02 08 07 fa 01 00')", "no_default_values enum_as_value", true)]
    [InlineData("t.All", "pb.fromhex('aa 01 05 0a 01 61 10 01 aa 01 05 0a 01 61 10 02 f2 01 06 08 07 12 02 08 01')", "", true)]
    [InlineData("P2", "pb.fromhex('52 00 52 03 0a 01 62 20 01')", "", true)]
    // oneofs: the name of the member read last
    [InlineData("t.All", "pb.encode('t.All', { oc_s = 'x', i32 = 3 })", "", true)]
    [InlineData("t.All", "pb.fromhex('b0 01 05 ba 01 01 78 08 01')", "", true)]
    [InlineData("t.All", "pb.fromhex('ba 01 01 78 b0 01 00')", "no_default_values", true)]
    // what the native decoder leaves to the managed one: unknown groups
    [InlineData("t.All", "pb.fromhex('08 01 a3 06 08 01 a4 06 10 02')", "", false)]
    // proto2: declared defaults (an enum default by name or value, bytes with a NUL, -inf) when asked for
    [InlineData("P2", "pb.fromhex('20 05 28 01 28 02 4a 02 20 01')", "", true)]
    [InlineData("P2", "pb.fromhex('20 05 28 01 28 02 4a 02 20 01')", "use_default_values", true)]
    [InlineData("P2", "pb.fromhex('20 05 18 01 4a 02 20 01')", "use_default_values enum_as_value", true)]
    [InlineData("P2", "pb.fromhex('18 07 40 02')", "", true)]
    // bad bytes at each place: all of them are reported by the managed decoder
    [InlineData("t.All", "pb.fromhex('08')", "", false)]
    [InlineData("t.All", "pb.fromhex('08 ff')", "", false)]
    [InlineData("t.All", "pb.fromhex('08 ff ff ff ff ff ff ff ff ff ff 01')", "", false)]
    [InlineData("t.All", "pb.fromhex('72 05 61 62')", "", false)]
    [InlineData("t.All", "pb.fromhex('45 00 00')", "", false)]
    [InlineData("t.All", "pb.fromhex('49 00 00 00')", "", false)]
    [InlineData("t.All", "pb.fromhex('0d 00 00 00 00')", "", false)]
    [InlineData("t.All", "pb.fromhex('0c')", "", false)]
    [InlineData("t.All", "pb.fromhex('0e 00')", "", false)]
    [InlineData("t.All", "pb.fromhex('0f 00')", "", false)]
    [InlineData("t.All", "pb.fromhex('00 01')", "", false)]
    [InlineData("t.All", "pb.fromhex('8a 01 03 08 01')", "", false)]
    [InlineData("t.All", "pb.fromhex('8a 01 02 08 ff 01')", "", false)]
    [InlineData("t.All", "pb.fromhex('9a 01 02 01 ff')", "", false)]
    [InlineData("t.All", "pb.fromhex('ea 01 03 01 00 00')", "", false)]
    [InlineData("t.All", "pb.fromhex('da 01 02 45 00 00 00')", "", false)]
    [InlineData("t.All", "pb.fromhex('92 01 02 0d 00')", "", false)]
    [InlineData("t.All", "pb.fromhex('a0 06')", "", false)]
    // unknown fixed-width fields cut short, and one running past the end of its message into the next bytes
    [InlineData("t.All", "pb.fromhex('8a 01 03 a1 06 01')", "", false)]
    [InlineData("t.All", "pb.fromhex('8a 01 03 a1 06 01 08 01 08 01 08 01 08 01')", "", false)]
    [InlineData("t.All", "pb.fromhex('8a 01 04 a5 06 01 02 08 01 08 01')", "", false)]
    [InlineData("t.All", "pb.fromhex('aa 01 03 0a 05 61')", "", false)]
    [InlineData("t.All", "pb.fromhex('a8 01 01')", "", false)]
    [InlineData("t.All", "pb.fromhex('f2 01 04 08 07 12 05')", "", false)]
    [InlineData("t.All", "nest(99)", "", true)]
    [InlineData("t.All", "nest(100)", "", false)]
    public void Both_decoders_give_the_same_tables_and_errors(string type, string bytes, string options, bool native)
    {
        foreach (string option in options.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            lua.Eval($"pb.option '{option}'");
        }
        string chunk = $$"""
            local data = {{bytes}}
            local ok, r = pcall(pb.decode, '{{type}}', data)
            local into = { keep = 1 }
            local ok2, r2 = pcall(pb.decode, '{{type}}', data, into)
            return (ok and 'ok ' .. dump(r) or 'error ' .. tostring(r)) .. ' / ' .. (ok2 and dump(into) or tostring(r2))
            """;
        // The first decode of a type may go the managed way while the field types are looked up.
        lua.Eval(chunk);
        long before = state.NativeDecodes;
        string fast = lua.Eval(chunk);
        long taken = state.NativeDecodes - before;
        state.Options.NativeDecode = false;
        string managed = lua.Eval(chunk);
        Assert.Equal(managed, fast);
        Assert.Equal(native ? 2 : 0, taken);
    }

    [Fact]
    public void Changes_to_the_schema_reach_the_native_decoder()
    {
        string Both(string hex)
        {
            string show = $"return dump(pb.decode('P2', pb.fromhex('{hex}')))";
            state.Options.NativeDecode = true;
            lua.Eval(show); // the first decode after a change may look field types up the managed way
            long before = state.NativeDecodes;
            string fast = lua.Eval(show);
            Assert.Equal(1, state.NativeDecodes - before);
            state.Options.NativeDecode = false;
            Assert.Equal(lua.Eval(show), fast);
            return fast;
        }
        lua.Eval("pb.option 'use_default_values'");
        Assert.Contains("\"s\"=\"hi\"", Both("20 05 08 09"));
        // A defaults table of the script's own is left to the managed decoder; then the built one again.
        lua.Eval("pb.defaults('P2', { s = 'mine', a = 1 })");
        state.Options.NativeDecode = true;
        long custom = state.NativeDecodes;
        Assert.Contains("\"s\"=\"mine\"", lua.Eval("return dump(pb.decode('P2', pb.fromhex('20 05')))"));
        Assert.Equal(custom, state.NativeDecodes);
        lua.Eval("pb.defaults('P2', nil)");
        Assert.Contains("\"s\"=\"hi\"", Both("20 05 08 09"));
        // A dropped field, and a reloaded type with other numbers.
        lua.Eval("pb.clear('P2', 's')");
        Assert.DoesNotContain("\"s\"=", Both("20 05 08 09"));
        lua.Eval("""assert(require('protoc'):load 'syntax = "proto2"; message P2 { optional int32 r = 1; optional string s = 4 [default = "new"]; }')""");
        string reloaded = Both("08 09");
        Assert.Contains("\"r\"=integer:9", reloaded);
        Assert.Contains("\"s\"=\"new\"", reloaded);
    }

    [Fact]
    public void A_type_asked_for_before_is_looked_up_again_after_the_schema_changes()
    {
        Assert.Equal("3", lua.Eval("return pb.decode('P2', pb.fromhex('08 03')).a"));
        Assert.Equal("3", lua.Eval("return pb.decode('.P2', pb.fromhex('08 03')).a"));
        lua.Eval("pb.clear('P2')");
        Assert.Contains("type 'P2' does not exists", lua.Error("pb.decode('P2', pb.fromhex('08 03'))"));
        Assert.Equal("5", lua.Eval("return pb.decode('t.Leaf', pb.fromhex('08 05')).id"));
        lua.Eval("saved = pb.state(nil)");
        Assert.Contains("type 't.Leaf' does not exists", lua.Error("pb.decode('t.Leaf', pb.fromhex('08 05'))"));
        lua.Eval("pb.state(saved)");
        Assert.Equal("5", lua.Eval("return pb.decode('t.Leaf', pb.fromhex('08 05')).id"));
    }

    [Fact]
    public void Every_cut_and_every_changed_byte_decodes_or_fails_alike()
    {
        // Each prefix of a full message, and the message with each byte set to 0x00, 0x7f and 0xff in turn.
        const string Sweep = """
            local data = pb.encode('t.All', everything) .. pb.encode('t.All', { m = { k = 1 }, oc_s = 'o', ml = { [2] = { s = 'v' } } })
            local out = {}
            local function try(bytes)
              local ok, r = pcall(pb.decode, 't.All', bytes)
              out[#out + 1] = ok and dump(r) or 'error ' .. tostring(r)
            end
            for n = 0, #data - 1 do try(data:sub(1, n)) end
            for i = 1, #data do
              for _, b in ipairs { 0, 127, 255 } do try(data:sub(1, i - 1) .. string.char(b) .. data:sub(i + 1)) end
            end
            return table.concat(out, '\n')
            """;
        lua.Eval(Sweep);
        long before = state.NativeDecodes;
        string fast = lua.Eval(Sweep);
        Assert.True(state.NativeDecodes - before > 100, "the native decoder took few of the messages");
        state.Options.NativeDecode = false;
        string managed = lua.Eval(Sweep);
        var fastLines = fast.Split('\n');
        var managedLines = managed.Split('\n');
        Assert.Equal(managedLines.Length, fastLines.Length);
        for (int i = 0; i < fastLines.Length; i++)
        {
            Assert.True(managedLines[i] == fastLines[i], $"case {i}: native {fastLines[i]}\nmanaged {managedLines[i]}");
        }
    }
}
