using Fixture;
using Google.Protobuf;

namespace Tessera.Lua.Modules.Tests;

public sealed class PbPackTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public PbPackTests()
    {
        string fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
        // Shuffled declares its fields out of number order, so "in field-number order" is visible.
        lua.Eval($$"""
            local protoc = require 'protoc' protoc:addpath('{{fixtures}}') assert(protoc:loadfile('scalars.proto'))
            assert(protoc:load 'syntax = "proto3"; message Shuffled { int32 b = 2; string a = 1; sint32 c = 3; }')
            pb = require 'pb' return true
            """);
    }

    public void Dispose() => lua.Dispose();

    private byte[] LuaBytes(string chunk)
    {
        lua.State.LoadString(chunk);
        if (lua.State.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
        {
            throw new LuaScriptException(lua.State.ToString(-1));
        }
        byte[] bytes = lua.State.ToBuffer(-1);
        lua.State.Pop(1);
        return bytes;
    }

    private static string Reference(Action<CodedOutputStream> write)
    {
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        write(output);
        output.Flush();
        return Convert.ToHexString(stream.ToArray());
    }

    // Format, Lua arguments, and how the reference library writes the same values.
    public static TheoryData<string, string, Action<CodedOutputStream>> FormatCases() => new()
    {
        { "v", "300", o => o.WriteUInt64(300) },
        { "i", "-1", o => o.WriteInt32(-1) },
        { "i", "2147483647", o => o.WriteInt32(int.MaxValue) },
        { "u", "4294967295", o => o.WriteUInt32(uint.MaxValue) },
        { "I", "math.mininteger", o => o.WriteInt64(long.MinValue) },
        { "U", "-1", o => o.WriteUInt64(ulong.MaxValue) },
        { "j", "-2147483648", o => o.WriteSInt32(int.MinValue) },
        { "j", "-1", o => o.WriteSInt32(-1) },
        { "J", "math.mininteger", o => o.WriteSInt64(long.MinValue) },
        { "J", "math.maxinteger", o => o.WriteSInt64(long.MaxValue) },
        { "b", "true", o => o.WriteBool(true) },
        { "b", "false", o => o.WriteBool(false) },
        { "x", "4000000000", o => o.WriteFixed32(4000000000) },
        { "y", "-5", o => o.WriteSFixed32(-5) },
        { "X", "-1", o => o.WriteFixed64(ulong.MaxValue) },
        { "Y", "-6", o => o.WriteSFixed64(-6) },
        { "f", "0.25", o => o.WriteFloat(0.25f) },
        { "F", "-1.5", o => o.WriteDouble(-1.5) },
        { "s", "'héllo'", o => o.WriteString("héllo") },
        { "s", "string.rep('z', 200)", o => o.WriteString(new string('z', 200)) },
        { "s", "''", o => o.WriteString("") },
        // A whole message written by hand: tag, value, tag, length-delimited value.
        { "vivs", "8, -2, 18, 'hi'", o =>
            {
                o.WriteTag(1, WireFormat.WireType.Varint);
                o.WriteInt32(-2);
                o.WriteTag(2, WireFormat.WireType.LengthDelimited);
                o.WriteString("hi");
            }
        },
    };

    [Theory]
    [MemberData(nameof(FormatCases))]
    public void Pack_writes_the_reference_bytes_and_unpack_reads_the_values_back(string format, string args, Action<CodedOutputStream> write)
    {
        Assert.Equal(Reference(write), Convert.ToHexString(LuaBytes($"return pb.pack('{format}', {args})")));
        string roundTrip = lua.Eval($$"""
            local function show(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ',') end
            local data = pb.pack('{{format}}', {{args}})
            return show({{args}}) .. ' | ' .. show(pb.unpack(data, '{{format}}'))
            """);
        string[] sides = roundTrip.Split(" | ");
        Assert.Equal(sides[0], sides[1]);
    }

    [Theory]
    [InlineData("return pb.unpack('\\1\\2\\3', 'c', 2)", "\u0001\u0002")]
    [InlineData("return select('#', pb.unpack('\\1\\2\\3', 'vvv'))", "3")]
    [InlineData("return table.concat({pb.unpack('\\5\\6\\7', 'v@v*v', 1)}, ',')", "5,2,6,5")] // read, position, seek to 1
    [InlineData("return table.concat({pb.unpack('\\5\\6\\7', '+vv', 1)}, ',')", "6,7")]
    [InlineData("local s = pb.slice.new('\\5\\6\\7') local a = pb.unpack(s, 'v') return a .. ',' .. s:unpack('v')", "5,6")]
    [InlineData("return pb.pack('c', 'raw') == 'raw'", "true")]
    public void Unpack_takes_positions_counts_and_slices(string chunk, string expected)
        => Assert.Equal(expected, lua.Eval(chunk));

    [Fact]
    public void A_message_type_packs_its_fields_in_number_order()
    {
        string expected = Reference(o =>
        {
            o.WriteTag(1, WireFormat.WireType.LengthDelimited);
            o.WriteString("first");
            o.WriteTag(2, WireFormat.WireType.Varint);
            o.WriteInt32(-7);
            o.WriteTag(3, WireFormat.WireType.Varint);
            o.WriteSInt32(-1);
        });
        Assert.Equal(expected, Convert.ToHexString(LuaBytes("return pb.pack('Shuffled', 'first', -7, -1)")));
        Assert.Equal("first -7 -1", lua.Eval("return table.concat({pb.unpack(pb.pack('.Shuffled', 'first', -7, -1), 'Shuffled')}, ' ')"));
        // nil leaves a field out, as in a table.
        Assert.Equal(Convert.ToHexString(new Inner { Label = "x" }.ToByteArray()),
            Convert.ToHexString(LuaBytes("return pb.pack('fixture.Inner', nil, 'x')")));
        Assert.Equal(Convert.ToHexString(new AllTypes { FDouble = 1.5, FInt64 = -3, PackedInts = { 1, 2 } }.ToByteArray()),
            Convert.ToHexString(LuaBytes("return pb.pack('fixture.AllTypes', 1.5, nil, -3, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, {1, 2})")));
    }

    [Fact]
    public void A_message_type_unpacks_reference_bytes_with_the_decode_options()
    {
        lua.State.PushBuffer(new Inner { Id = 5, Label = "q" }.ToByteArray());
        lua.State.SetGlobal("data");
        Assert.Equal("5 q", lua.Eval("return table.concat({pb.unpack(data, 'fixture.Inner')}, ' ')"));
        // proto3 scalars come back as their defaults when absent, as pb.decode fills them.
        Assert.Equal("0,,2", lua.Eval("local id, label = pb.unpack('', 'fixture.Inner') return id .. ',' .. label .. ',' .. select('#', pb.unpack('', 'fixture.Inner'))"));
        Assert.Equal("0 ", lua.Eval("""
            pb.option 'use_default_metatable'
            local id, label = pb.unpack('', 'fixture.Inner')
            pb.option 'auto_default_values'
            return id .. ' ' .. label
            """));
    }

    [Theory]
    [InlineData("pb.pack('vz', 1, 2)", "invalid formater: 'z'")]
    [InlineData("pb.unpack('\\1', 'v?')", "invalid formater: '?'")]
    [InlineData("pb.pack('fixture.Innr', 1)", "'fixture.Innr' is no loaded message type and no valid format: invalid formater: 't'")]
    [InlineData("pb.unpack('', 'Innr')", "'Innr' is no loaded message type and no valid format: invalid formater: 'n'")]
    [InlineData("pb.pack('fixture.Inner', 1, 'a', 3)", "too many values to pack into '.fixture.Inner': 3 given, it has 2 fields")]
    [InlineData("pb.pack('i', 'x')", "number expected for format 'i', got string")]
    [InlineData("pb.pack('s', {})", "string expected for format 's', got table")]
    [InlineData("pb.pack('fixture.Inner', 'seven')", "number expected at field 'id', got string")]
    [InlineData("pb.unpack('\\128', 'v')", "invalid varint value at offset 1")]
    [InlineData("pb.unpack('\\5abc', 's')", "invalid bytes length: 5 (at offset 2)")]
    [InlineData("pb.unpack('\\10\\5ab', 'fixture.Inner')", "")]
    [InlineData("pb.pack(1)", "bad argument #1 to 'pack' (string expected, got number)")]
    [InlineData("pb.unpack('', {})", "bad argument #2 to 'unpack' (string expected, got table)")]
    [InlineData("pb.typefmt('nosuch')", "'nosuch' is no type name and no single-type format letter")]
    public void Bad_formats_values_and_data_are_lua_errors(string call, string message)
        => Assert.Contains(message, lua.Error(call));

    [Fact]
    public void Typefmt_gives_the_format_that_writes_a_field_as_encode_does()
    {
        // For every scalar, enum and message field: pack its tag and value with typefmt's letter, and compare with
        // pb.encode of a table holding only that field.
        Assert.Equal("", lua.Eval("""
            local wire = { F = 1, X = 1, Y = 1, f = 5, x = 5, y = 5, s = 2 }
            local values = {
              f_double = -2.5, f_float = 0.5, f_int64 = -9, f_uint64 = -1, f_int32 = -3, f_fixed64 = 77, f_fixed32 = 4000000000,
              f_bool = true, f_string = 'str', f_bytes = '\0\255', f_uint32 = 4294967295, f_color = -3, f_sfixed32 = -4,
              f_sfixed64 = -5, f_sint32 = -6, f_sint64 = math.mininteger, f_inner = { id = 4, label = 'in' },
            }
            local bad = {}
            for name, value in pairs(values) do
              local _, number, type = pb.field('fixture.AllTypes', name)
              local fmt = pb.typefmt(type)
              if fmt == 'message' or fmt == 'enum' then fmt = pb.typefmt(fmt) end -- a loaded type's name gives its kind
              local packed = type == '.fixture.Inner' and pb.encode(type, value) or value
              local got = pb.pack('v' .. fmt, number * 8 + (wire[fmt] or 0), packed)
              if got ~= pb.encode('fixture.AllTypes', { [name] = value }) then bad[#bad + 1] = name .. ':' .. fmt end
            end
            table.sort(bad)
            return table.concat(bad, ' ')
            """));
    }

    [Theory]
    [InlineData("sint64", "J")]
    [InlineData("fixed32", "x")]
    [InlineData("bytes", "s")]
    [InlineData("fixture.Color", "enum")]
    [InlineData(".fixture.Inner", "message")]
    [InlineData("J", "sint64")]
    [InlineData("y", "sfixed32")]
    [InlineData("F", "double")]
    public void Typefmt_converts_between_type_names_and_letters(string name, string expected)
        => Assert.Equal(expected, lua.Eval($"return pb.typefmt('{name}')"));
}
