using Fixture;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Tessera.Lua.Modules.Tests;

public sealed class PbTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public PbTests()
    {
        string fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
        lua.Eval($"local protoc = require 'protoc' protoc:addpath('{fixtures}') assert(protoc:loadfile('scalars.proto')) assert(protoc:loadfile('legacy.proto')) pb = require 'pb' return true");
    }

    public void Dispose() => lua.Dispose();

    private void SetBytes(string global, byte[] bytes)
    {
        lua.State.PushBuffer(bytes);
        lua.State.SetGlobal(global);
    }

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

    public static TheoryData<string, byte[]> SameBytesCases() => new()
    {
        { "{}", new AllTypes().ToByteArray() },
        { "{f_int32 = -1, f_int64 = math.mininteger, f_uint32 = 4294967295, f_uint64 = -1}",
            new AllTypes { FInt32 = -1, FInt64 = long.MinValue, FUint32 = uint.MaxValue, FUint64 = ulong.MaxValue }.ToByteArray() },
        { "{f_sint32 = -2147483648, f_sint64 = math.mininteger, f_sfixed32 = -5, f_sfixed64 = -6, f_fixed32 = 4000000000, f_fixed64 = 7}",
            new AllTypes { FSint32 = int.MinValue, FSint64 = long.MinValue, FSfixed32 = -5, FSfixed64 = -6, FFixed32 = 4000000000, FFixed64 = 7 }.ToByteArray() },
        { "{f_double = 1.5, f_float = 0.25, f_bool = true, f_string = 'héllo', f_bytes = '\\0\\1\\255', f_color = 'GREEN'}",
            new AllTypes { FDouble = 1.5, FFloat = 0.25f, FBool = true, FString = "héllo", FBytes = ByteString.CopyFrom(0, 1, 255), FColor = Color.Green }.ToByteArray() },
        { "{f_color = 'NEGATIVE', f_inner = {id = 7, label = 'x'}, inners = {{id = 1}, {}, {label = 'z'}}}",
            new AllTypes { FColor = Color.Negative, FInner = new Inner { Id = 7, Label = "x" }, Inners = { new Inner { Id = 1 }, new Inner(), new Inner { Label = "z" } } }.ToByteArray() },
        { "{packed_ints = {1, -2, 300}, names = {'a', ''}, packed_sints = {-1, 1}, packed_doubles = {0.5, -0.0}}",
            new AllTypes { PackedInts = { 1, -2, 300 }, Names = { "a", "" }, PackedSints = { -1, 1 }, PackedDoubles = { 0.5, -0.0 } }.ToByteArray() },
        { "{counts = {gold = 5}, choice_inner = {id = 0}, maybe = 0, big_number = 1}",
            new AllTypes { Counts = { ["gold"] = 5 }, ChoiceInner = new Inner(), Maybe = 0, BigNumber = 1 }.ToByteArray() },
        { "{choice_text = '', f_string = string.rep('y', 300)}",
            new AllTypes { ChoiceText = "", FString = new string('y', 300) }.ToByteArray() },
        { "{f_bytes = string.rep('b', 5000), names = {string.rep('n', 2000), 'm'}}",
            new AllTypes { FBytes = ByteString.CopyFrom(Enumerable.Repeat((byte)'b', 5000).ToArray()), Names = { new string('n', 2000), "m" } }.ToByteArray() },
    };

    [Theory]
    [MemberData(nameof(SameBytesCases))]
    public void Encode_gives_the_same_bytes_as_the_reference_library(string table, byte[] expected)
        => Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(LuaBytes($"return pb.encode('fixture.AllTypes', {table})")));

    [Fact]
    public void Decode_reads_reference_bytes_into_tables_with_lua_types()
    {
        var message = new AllTypes
        {
            FInt32 = -7, FInt64 = long.MaxValue, FUint64 = ulong.MaxValue, FSint32 = -3, FSint64 = -4, FFixed32 = uint.MaxValue,
            FSfixed64 = -9, FDouble = 2.5, FFloat = 1.25f, FBool = true, FString = "ünï", FBytes = ByteString.CopyFrom(0, 255),
            FColor = Color.Red, FInner = new Inner { Id = 3 }, PackedInts = { 5, 6 }, Inners = { new Inner { Label = "q" } },
            Counts = { ["a"] = 1 }, ChoiceText = "t", BigNumber = 77,
        };
        SetBytes("data", message.ToByteArray());
        Assert.Equal(
            "-7 9223372036854775807 -1 -3 -4 4294967295 -9 2.5 1.25 true ünï 2 255 RED 3 5,6 q 1 t choice_text 77 integer float",
            lua.Eval("""
                local t = pb.decode('fixture.AllTypes', data)
                return table.concat({ t.f_int32, t.f_int64, t.f_uint64, t.f_sint32, t.f_sint64, t.f_fixed32, t.f_sfixed64,
                  t.f_double, t.f_float, tostring(t.f_bool), t.f_string, #t.f_bytes, t.f_bytes:byte(2), t.f_color, t.f_inner.id,
                  table.concat(t.packed_ints, ','), t.inners[1].label, t.counts.a, t.choice_text, t.choice, t.big_number,
                  math.type(t.f_int32), math.type(t.f_double) }, ' ')
                """));
    }

    [Fact]
    public void Round_trips_keep_every_field()
    {
        Assert.Equal("ok", lua.Eval("""
            local src = { f_int64 = 1 << 40, f_sint32 = -100, f_string = 'abc', f_inner = { id = 9, label = 'in' },
              packed_ints = { 3, 2, 1 }, names = { 'x', 'y' }, counts = { a = 1, b = 2 }, choice_inner = { id = 4 }, f_color = 'GREEN' }
            local t = pb.decode('fixture.AllTypes', pb.encode('fixture.AllTypes', src))
            assert(t.f_int64 == 1 << 40 and t.f_sint32 == -100 and t.f_string == 'abc' and t.f_inner.label == 'in')
            assert(table.concat(t.packed_ints) == '321' and t.names[2] == 'y' and t.counts.a == 1 and t.counts.b == 2)
            assert(t.choice_inner.id == 4 and t.choice == 'choice_inner' and t.f_color == 'GREEN')
            return 'ok'
            """));
    }

    [Fact]
    public void Proto3_decodes_fill_zero_defaults_and_proto2_keeps_declared_ones()
    {
        Assert.Equal("0 false COLOR_NONE nil nil", lua.Eval("""
            local t = pb.decode('fixture.AllTypes', '')
            return table.concat({ t.f_int32, tostring(t.f_bool), t.f_color, tostring(t.f_inner), tostring(t.names) }, ' ')
            """));
        SetBytes("legacy", new Fixture.Legacy.Settings { Name = "n" }.ToByteArray());
        Assert.Equal("nil|80 true LOUD|80 LOUD true", lua.Eval("""
            local plain = pb.decode('fixture.legacy.Settings', legacy)
            pb.option 'use_default_values'
            local filled = pb.decode('fixture.legacy.Settings', legacy)
            pb.option 'use_default_metatable'
            local meta = pb.decode('fixture.legacy.Settings', legacy)
            pb.option 'auto_default_values'
            return tostring(plain.volume) .. '|' .. filled.volume .. ' ' .. tostring(filled.music) .. ' ' .. filled.mode
              .. '|' .. meta.volume .. ' ' .. meta.mode .. ' ' .. tostring(rawget(meta, 'volume') == nil)
            """));
    }

    [Fact]
    public void Proto2_writes_set_fields_even_when_zero_and_unpacked_repeats_stay_unpacked()
    {
        var expected = new Fixture.Legacy.Settings { Name = "", ZeroButSet = 0, Unpacked = { 1, 2 }, Packed = { 3, 4 } };
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()),
            Convert.ToHexString(LuaBytes("return pb.encode('fixture.legacy.Settings', {name = '', zero_but_set = 0, unpacked = {1, 2}, packed = {3, 4}})")));
    }

    [Fact]
    public void Options_switch_enum_and_int64_forms()
    {
        var message = new AllTypes { FColor = Color.Green, FInt64 = 1234567890123, FUint64 = ulong.MaxValue, FSint64 = -2, FFixed64 = 7 };
        SetBytes("data", message.ToByteArray());
        // Values that fit in 32 unsigned bits stay integers; the others are "#" strings, which encode takes back.
        Assert.Equal("2 #1234567890123 #18446744073709551615 #-2 7 integer|#0x11f71fb04cb #0xffffffffffffffff #0xfffffffffffffffe|same same", lua.Eval("""
            pb.option 'enum_as_value'
            pb.option 'int64_as_string'
            local t = pb.decode('fixture.AllTypes', data)
            pb.option 'int64_as_hexstring'
            local h = pb.decode('fixture.AllTypes', data)
            pb.option 'enum_as_name'
            pb.option 'int64_as_number'
            local function same(m) return pb.encode('fixture.AllTypes', m) == data and 'same' or pb.tohex(pb.encode('fixture.AllTypes', m)) .. ' vs ' .. pb.tohex(data) end
            return table.concat({ t.f_color, t.f_int64, t.f_uint64, t.f_sint64, t.f_fixed64, math.type(t.f_fixed64) }, ' ')
              .. '|' .. table.concat({ h.f_int64, h.f_uint64, h.f_sint64 }, ' ') .. '|' .. same(t) .. ' ' .. same(h)
            """));
        // Plain decimal strings and the older "#" + hexadecimal form are taken too.
        Assert.Equal(Convert.ToHexString(new AllTypes { FInt64 = 1234567890123, FUint64 = ulong.MaxValue }.ToByteArray()),
            Convert.ToHexString(LuaBytes("return pb.encode('fixture.AllTypes', {f_int64 = '1234567890123', f_uint64 = '#ffffffffffffffff'})")));
    }

    [Theory]
    [InlineData("\\x28", "invalid varint")]                      // tag of f_int32 with no value
    [InlineData("\\x28\\xff\\xff", "invalid varint")]           // truncated inside the value
    [InlineData("\\x28\\xff\\xff\\xff\\xff\\xff\\xff\\xff\\xff\\xff\\xff\\x01", "more than 10 bytes")]
    [InlineData("\\x4a\\x05ab", "invalid bytes length")]        // f_string claims 5 bytes, 2 follow
    [InlineData("\\x4a\\xff\\xff\\xff\\xff\\x0f", "invalid bytes length")]
    [InlineData("\\x28\\x01\\x2a\\x01\\x00", "type mismatch for field 'f_int32'")] // f_int32 sent as bytes
    [InlineData("\\x0f", "invalid wire type")]
    [InlineData("\\x00", "invalid field number 0")]
    [InlineData("\\x0c", "unexpected end of group")]
    [InlineData("\\xa3\\x06", "not closed")]                    // unknown group 100 never closed
    public void Malformed_input_is_a_lua_error(string bytes, string expected)
        => Assert.Contains(expected, lua.Error($"pb.decode('fixture.AllTypes', '{bytes}')"));

    [Fact]
    public void Nesting_beyond_the_limit_is_an_error_and_below_it_decodes()
    {
        Node deep = new() { Value = 1 };
        for (int i = 0; i < 98; i++)
        {
            deep = new Node { Child = deep };
        }
        SetBytes("ok", deep.ToByteArray());
        Assert.Equal("1", lua.Eval("local t = pb.decode('fixture.Node', ok) for _ = 1, 98 do t = t.child end return t.value"));
        var tooDeep = new Node { Child = new Node { Child = deep } };
        SetBytes("deep", tooDeep.ToByteArray());
        Assert.Contains("deeper than 100", lua.Error("pb.decode('fixture.Node', deep)"));
        Assert.Contains("deeper than 100", lua.Error("local t = {} t.child = t pb.encode('fixture.Node', t)"));
    }

    [Fact]
    public void Unknown_fields_are_skipped()
    {
        SetBytes("data", new AllTypes { FInt32 = 5, FString = "s", FInner = new Inner { Id = 1 }, FFixed64 = 3, FFloat = 1, BigNumber = 9, PackedInts = { 1 } }.ToByteArray());
        Assert.Equal("5", lua.Eval("""
            assert(require('protoc'):load('syntax = "proto3"; package other; message Small { int32 f_int32 = 5; }'))
            return pb.decode('other.Small', data).f_int32
            """));
    }

    [Theory]
    [InlineData("pb.encode('fixture.AllTypes', {f_string = {}})", "string expected at field 'f_string', got table")]
    [InlineData("pb.encode('fixture.AllTypes', {f_int32 = 'x'})", "number expected at field 'f_int32', got string")]
    [InlineData("pb.encode('fixture.AllTypes', {f_int32 = 1.5})", "integer expected at field 'f_int32'")]
    [InlineData("pb.encode('fixture.AllTypes', {f_color = 'BLUE'})", "can not encode unknown enum 'BLUE' at field 'f_color'")]
    [InlineData("pb.encode('fixture.AllTypes', {names = 'a'})", "table expected at field 'names', got string")]
    [InlineData("pb.encode('NoSuch', {})", "type 'NoSuch' does not exists")]
    [InlineData("pb.decode('fixture.AllTypes', {})", "bad argument #2 to 'decode' (string expected, got table)")]
    [InlineData("pb.option('no_such_option')", "invalid option 'no_such_option'")]
    [InlineData("require('protoc'):load('message A { int32 x = ; }', 'bad.proto')", "bad.proto:1:")]
    public void Bad_calls_raise_clear_errors(string call, string expected)
        => Assert.Contains(expected, lua.Error(call));

    [Fact]
    public void Descriptor_sets_made_by_protoc_load_directly()
    {
        var set = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(Fixture.Legacy.LegacyReflection.Descriptor.SerializedData) } };
        SetBytes("set", set.ToByteArray());
        Assert.Equal("true .fixture.legacy.Settings", lua.Eval("pb.clear() local ok = pb.load(set) return tostring(ok) .. ' ' .. (pb.type('fixture.legacy.Settings'))"));
        Assert.Equal("false nil", lua.Eval("local ok = pb.load('\\xff\\xff') return tostring(ok) .. ' ' .. tostring(pb.type('fixture.AllTypes'))"));
    }

    [Fact]
    public void Protoc_compiles_imports_and_pb_loads_the_set_from_a_file()
    {
        string dir = Directory.CreateTempSubdirectory("tessera-protoc-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "common.proto"), "syntax = \"proto3\"; package shared; message Money { int64 gold = 1; }");
            string setPath = Path.Combine(dir, "shop.pb").Replace("\\", "/");
            Assert.Equal("true true 250", lua.Eval($$"""
                local protoc = require 'protoc'
                local p = protoc.new()
                p:addpath('{{dir.Replace("\\", "/")}}')
                p.include_imports = true
                local set = p:compile('syntax = "proto3"; import "common.proto"; package shop; message Price { shared.Money cost = 1; string item = 2; }', 'shop.proto')
                local f = assert(io.open('{{setPath}}', 'wb')) f:write(set) f:close()
                pb.clear()
                local ok = pb.loadfile('{{setPath}}')
                local bytes = pb.encode('shop.Price', { cost = { gold = 250 }, item = 'sword' })
                return tostring(ok) .. ' ' .. tostring(pb.type('shared.Money') ~= nil) .. ' ' .. pb.decode('shop.Price', bytes).cost.gold
                """));
            Assert.Contains("<input>:1:27: unable to find: 'missing.proto'", lua.Error("require('protoc').new():compile('syntax = \"proto3\"; import \"missing.proto\"; message X { int32 a = 1; }')"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_new_compiler_loads_a_proto_file_from_its_search_path()
    {
        string dir = Directory.CreateTempSubdirectory("tessera-protoc-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "hero.proto"), "syntax = \"proto3\"; package game; message Hero { int32 level = 1; string name = 2; }");
            Assert.Equal("true 7 Aki", lua.Eval($$"""
                local protoc = require 'protoc'
                local p = protoc.new()
                p:addpath('{{dir.Replace("\\", "/")}}')
                local ok = p:loadfile('hero.proto')
                local hero = pb.decode('game.Hero', pb.encode('game.Hero', { level = 7, name = 'Aki' }))
                return tostring(ok) .. ' ' .. hero.level .. ' ' .. hero.name
                """));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Defaults_tables_can_be_read_replaced_and_restored()
    {
        Assert.Equal("80 LOUD|7|80", lua.Eval("""
            local d = pb.defaults('fixture.legacy.Settings')
            local first = d.volume .. ' ' .. d.mode
            pb.option 'use_default_values'
            pb.defaults('fixture.legacy.Settings', { volume = 7 })
            local mine = pb.decode('fixture.legacy.Settings', pb.encode('fixture.legacy.Settings', { name = 'a' })).volume
            pb.defaults('fixture.legacy.Settings', nil)
            local back = pb.decode('fixture.legacy.Settings', pb.encode('fixture.legacy.Settings', { name = 'a' })).volume
            pb.option 'auto_default_values'
            return first .. '|' .. mine .. '|' .. back
            """));
    }

    [Fact]
    public void Type_queries_describe_the_loaded_schema()
    {
        Assert.Equal(".fixture.Inner Inner message|id 1 int32 optional|label 2 string optional|NEGATIVE -3|2 GREEN|names 19 string repeated|packed_ints packed|choice_text choice|enum", lua.Eval("""
            local out = { table.concat({ pb.type('fixture.Inner') }, ' ') }
            for name, number, type, _, label in pb.fields('fixture.Inner') do out[#out + 1] = table.concat({ name, number, type, label }, ' ') end
            out[#out + 1] = 'NEGATIVE ' .. pb.enum('fixture.Color', 'NEGATIVE')
            out[#out + 1] = '2 ' .. pb.enum('fixture.Color', 2)
            local n, num, t, _, label = pb.field('fixture.AllTypes', 'names')
            out[#out + 1] = table.concat({ n, num, t, label }, ' ')
            out[#out + 1] = 'packed_ints ' .. select(5, pb.field('fixture.AllTypes', 18))
            out[#out + 1] = 'choice_text ' .. select(6, pb.field('fixture.AllTypes', 'choice_text'))
            local kinds = {}
            for name, _, kind in pb.types() do if name == '.fixture.Color' then kinds[#kinds + 1] = kind end end
            out[#out + 1] = table.concat(kinds)
            return table.concat(out, '|')
            """));
        Assert.Equal("nil", lua.Eval("pb.clear('fixture.Inner') return tostring(pb.type('fixture.Inner'))"));
    }

    [Fact]
    public void Hooks_run_after_decode_when_enabled()
    {
        Assert.Equal("plain 8", lua.Eval("""
            local data = pb.encode('fixture.Inner', { id = 4 })
            pb.hook('fixture.Inner', function(t) t.id = t.id * 2 return t end)
            local before = pb.decode('fixture.Inner', data).id
            pb.option 'enable_hooks'
            local after = pb.decode('fixture.Inner', data).id
            pb.option 'disable_hooks'
            return (before == 4 and 'plain' or 'hooked') .. ' ' .. after
            """));
    }

    [Fact]
    public void Hex_slices_and_buffers_read_and_write_the_wire_format()
    {
        Assert.Equal("08 96 01|08 96 01|8 150|abc|150 abc 6", lua.Eval("""
            local bytes = pb.encode('fixture.Inner', { id = 150 })
            local hex = pb.tohex(bytes)
            local back = pb.tohex(pb.fromhex('0896 01'))
            local s = pb.slice.new(bytes)
            local tag, value = s:unpack('vv')
            local b = pb.buffer.new()
            b:pack('vs', 0x12, 'abc')
            local inner = pb.slice.new(b:result())
            inner:unpack('v')
            inner:enter()
            local text = inner:unpack('c', 3)
            inner:leave()
            local s2 = pb.slice.new(pb.buffer.pack('vs', 150, 'abc'))
            local v, str = s2:unpack('vs')
            return table.concat({ hex, back, tag .. ' ' .. value, text, v .. ' ' .. str .. ' ' .. s2:unpack('@') - 1 }, '|')
            """));
        Assert.Contains("invalid formater", lua.Error("require('pb').buffer.pack('?', 1)"));
    }

    // Buffers and slices are both boxed userdata: each type's methods must take only its own kind of object.
    [Theory]
    [InlineData("pb.buffer.result(pb.slice.new('x'))", "pb.Buffer expected, got userdata")]
    [InlineData("pb.buffer.len(io.stdout)", "pb.Buffer expected, got userdata")]
    [InlineData("pb.slice.enter(pb.buffer.new())", "pb.Slice expected, got userdata")]
    [InlineData("pb.slice.len({})", "pb.Slice expected, got table")]
    public void A_method_given_the_other_kind_of_object_is_a_lua_error(string call, string expected)
        => Assert.Contains(expected, lua.Error(call));

    [Fact]
    public void Buffers_and_slices_answer_len_tostring_and_their_type_name()
    {
        Assert.Equal("3 61 62 01 pb.Buffer 2 pb.Slice", lua.Eval("""
            local b = pb.buffer.new('ab')
            b:pack('v', 1)
            local s = pb.slice.new('xyz', 2)
            local function name(o) return getmetatable(o).__name end
            return #b .. ' ' .. pb.tohex(tostring(b)) .. ' ' .. name(b) .. ' ' .. #s .. ' ' .. name(s)
            """));
    }
}
