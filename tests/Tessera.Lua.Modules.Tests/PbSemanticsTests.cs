namespace Tessera.Lua.Modules.Tests;

/// <summary>pb and protoc as scripts written against the usual Lua protobuf module use them. Each expected value is
/// what that module's documentation gives.</summary>
public sealed class PbSemanticsTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public PbSemanticsTests() => lua.Eval("pb = require 'pb' protoc = require 'protoc' return true");

    public void Dispose() => lua.Dispose();

    [Theory]
    // the compiler
    [InlineData("return protoc.reload()", "true")]
    [InlineData("return select(3, pb.type '.google.protobuf.FileDescriptorSet')", "message")]
    [InlineData("local p = protoc.new() p.unknown_type = true return p:load 'message UT { optional Missing m = 1; }'", "true")]
    [InlineData("local p = protoc.new() p.unknown_type = 'Mis.*' assert(p:load 'message UT2 { optional Missing m = 1; }') return (pb.field('UT2', 'm'))", "m")]
    [InlineData("local p = protoc.new() p.unknown_type = function(self, n) return '.Known', 'message' end assert(p:load 'message Known { } message UT3 { optional Missing m = 1; }') return select(3, pb.field('UT3', 'm'))", ".Known")]
    [InlineData("local p = protoc.new() p.unknown_import = true return p:load 'import \"nope.proto\"; message UI { optional int32 a = 1; }'", "true")]
    [InlineData("return protoc:load 'syntax = \"proto3\"; message X1 { int32 a = 1; extensions 100 to 199; }'", "true")]
    [InlineData("return protoc:load 'syntax = \"proto3\"; message X2 { map<string, int32> m = 1 [packed=true]; }'", "true")]
    [InlineData("return protoc:load 'message X3 { optional bool b = 1 [default=foo]; }'", "true")]
    [InlineData("return protoc:load 'syntax = \"proto3\"; enum X4 { ONE = 1; TWO = 2; }'", "true")]
    [InlineData("local t = protoc.new():parse('package pk; message P1 { optional int32 a = 1; }', 'p1.proto') return t.name .. ' ' .. t.package .. ' ' .. t.message_type[1].name .. ' ' .. t.message_type[1].field[1].name", "p1.proto pk P1 a")]
    [InlineData("local p = protoc.new() assert(p:load('message L1 { optional int32 a = 1; }', 'l1.proto')) assert(p:load('import \"l1.proto\"; message L2 { optional L1 x = 1; }', 'l2.proto')) return p.loaded['l1.proto'].message_type[1].name .. ' ' .. p.loaded['l2.proto'].dependency[1]", "L1 l1.proto")]
    // decoding and encoding
    [InlineData("assert(protoc:load 'message M { optional int32 a = 1; }') return pb.decode('M', '\\x80\\x80\\x80\\x80\\x10\\x01\\x08\\x05').a", "5")]
    [InlineData("assert(protoc:load 'enum Col { RED = 0; GREEN = 1; } message EM { optional Col c = 1; }') return pb.tohex(pb.encode('EM', { c = '#1' }))", "08 01")]
    [InlineData("assert(protoc:load 'message B1 { optional int32 a = 1; }') local b = pb.buffer.new() pb.encode('B1', { a = 3 }, b) return b:tohex()", "08 03")]
    [InlineData("pb.option 'int64_as_string' local r = pb.conv.encode_int32(-1) pb.option 'int64_as_number' return r", "#-1")]
    // types and fields
    [InlineData("assert(protoc:load 'message O { optional int32 name = 1; optional int32 other = 2; }') pb.clear('O', 'name') return tostring(pb.field('O', 'name')) .. ' ' .. pb.field('O', 'other') .. ' ' .. pb.type('O')", "nil other .O")]
    [InlineData("assert(protoc:load 'message TF { optional int32 a = 1; }') return pb.typefmt('.TF')", "message")]
    [InlineData("return pb.typefmt(pb.typefmt('.google.protobuf.FileDescriptorSet'))", "s")]
    // slices and buffers
    [InlineData("return pb.buffer.tohex('\\1\\2')", "01 02")]
    [InlineData("return pb.buffer.new('\\1\\2\\3'):tohex(2, 3)", "02 03")]
    [InlineData("return pb.buffer.new():pack('(vvv)', 1, 2, 3):tohex()", "03 01 02 03")]
    [InlineData("return pb.buffer.new():pack('((v))', 7):tohex()", "02 01 07")]
    [InlineData("local b = pb.buffer.new() b:pack('vv', 1, 2) b:pack('#', 2) return b:tohex()", "01 01 02")]
    [InlineData("return tostring(pb.slice.new('abc'):level(2))", "nil")]
    [InlineData("local s = pb.slice.new('\\3abcd') s:enter() return s:level() .. ' ' .. table.concat({ s:level(1) }, ',') .. ' ' .. table.concat({ s:level(2) }, ',') .. ' ' .. s:result()", "2 5,1,5 2,2,4 abc")]
    [InlineData("local s = pb.slice.new('\\1\\2\\3') return table.concat({ s:unpack('v@*v', 1) }, ' ') .. ' ' .. s:result()", "1 2 1 \\2\\3")]
    public void Scripts_get_the_documented_result(string chunk, string expected) => Assert.Equal(expected.Replace("\\2\\3", "\u0002\u0003", StringComparison.Ordinal), lua.Eval(chunk));

    [Theory]
    [InlineData("pb.encode('NoSuchType', {})", "bad argument #1 to 'encode' (type 'NoSuchType' does not exists)")]
    [InlineData("pb.decode('NoSuchType', '')", "bad argument #1 to 'decode' (type 'NoSuchType' does not exists)")]
    [InlineData("assert(protoc:load 'message In { optional int32 v = 1; } message Out { optional In i = 1; }') pb.encode('Out', { i = 5 })", "bad argument #2 to 'encode' (table expected at field 'i', got number)")]
    [InlineData("local p = protoc.new() return p:load 'message UT4 { optional Missing m = 1; }'", "type not found")]
    [InlineData("local p = protoc.new() p.unknown_type = 'Other.*' return p:load 'message UT5 { optional Missing m = 1; }'", "type not found")]
    [InlineData("pb.buffer.new():pack('(v', 1)", "unmatch '('")]
    public void Scripts_get_the_documented_error(string chunk, string expected) => Assert.Contains(expected, lua.Error(chunk));

    [Fact]
    public void Imported_files_load_their_types_only_when_asked()
    {
        string dir = Directory.CreateTempSubdirectory("tessera-protoc-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "dep.proto"), "message Dep { optional int32 v = 1; }");
            string folder = dir.Replace("\\", "/", StringComparison.Ordinal);
            Assert.Equal("nil message", lua.Eval($$"""
                local p = protoc.new()
                p:addpath('{{folder}}')
                assert(p:load('import "dep.proto"; message Top1 { optional Dep d = 1; }', 'top1.proto'))
                local without = tostring(pb.type '.Dep')
                local q = protoc.new()
                q:addpath('{{folder}}')
                q.include_imports = true
                assert(q:load('import "dep.proto"; message Top2 { optional Dep d = 1; }', 'top2.proto'))
                return without .. ' ' .. select(3, pb.type '.Dep')
                """));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_unknown_import_handler_supplies_a_parsed_file_in_place_of_the_missing_one()
    {
        string dir = Directory.CreateTempSubdirectory("tessera-protoc-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "my_foo.proto"), "message Foo { optional int32 v = 1; }");
            string folder = dir.Replace("\\", "/", StringComparison.Ordinal);
            Assert.Equal(".Foo 7", lua.Eval($$"""
                local p = protoc.new()
                p:addpath('{{folder}}')
                p.include_imports = true
                function p:unknown_import(name)
                  -- if can not find "foo.proto", load "my_foo.proto" instead
                  return p:parsefile("my_"..name)
                end
                assert(p:load('import "foo.proto"; message UsesFoo { optional Foo f = 1; }', 'uses.proto'))
                local t = pb.decode('UsesFoo', pb.encode('UsesFoo', { f = { v = 7 } }))
                return select(3, pb.field('UsesFoo', 'f')) .. ' ' .. t.f.v
                """));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_readme_examples_give_their_printed_values()
    {
        Assert.Equal("ilse 18 bob 45645674567 | 1 Green | 777 true foo 0.125", lua.Eval("""
            assert(protoc:load [[
               message Phone {
                  optional string name        = 1;
                  optional int64  phonenumber = 2;
               }
               message Person {
                  optional string name     = 1;
                  optional int32  age      = 2;
                  optional string address  = 3;
                  repeated Phone  contacts = 4;
               } ]])
            local data = {
               name = "ilse",
               age  = 18,
               contacts = {
                  { name = "alice", phonenumber = 12312341234 },
                  { name = "bob",   phonenumber = 45645674567 }
               }
            }
            local bytes = assert(pb.encode("Person", data))
            local data2 = assert(pb.decode("Person", bytes))
            local person = table.concat({ data2.name, data2.age, data2.contacts[2].name, data2.contacts[2].phonenumber }, " ")

            protoc:load [[
            enum Color { Red = 1; Green = 2; Blue = 3 }
            ]]
            local colors = pb.enum("Color", "Red") .. " " .. pb.enum("Color", 2)

            assert(protoc:load [[
                  message TestDefault {
                     optional int32 defaulted_int = 10 [ default = 777 ];
                     optional bool defaulted_bool = 11 [ default = true ];
                     optional string defaulted_str = 12 [ default = "foo" ];
                     optional float defaulted_num = 13 [ default = 0.125 ];
                  } ]])
            local d = pb.defaults "TestDefault"
            local defaults = table.concat({ d.defaulted_int, tostring(d.defaulted_bool), d.defaulted_str, d.defaulted_num }, " ")
            return person .. " | " .. colors .. " | " .. defaults
            """));
    }

    [Fact]
    public void The_readme_slice_example_reads_a_nested_message()
    {
        Assert.Equal("1 2 3 0", lua.Eval("""
            local slice = pb.slice
            local s = slice.new(pb.buffer.new():pack("v(ddd)", 2 * 8 + 2, 1, 2, 3):result())
            local tag = s:unpack "v"
            local t = {}
            if tag%8 == 2 then
              s:enter()
              while #s > 0 do
                t[#t+1] = s:unpack "d"
              end
              s:leave()
            end
            return table.concat(t, " ") .. " " .. #s
            """));
    }
}
