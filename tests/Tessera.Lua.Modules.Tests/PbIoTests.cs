namespace Tessera.Lua.Modules.Tests;

public sealed class PbIoTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly string folder = Directory.CreateTempSubdirectory("pbio").FullName;

    public void Dispose()
    {
        lua.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string Lua(string path) => path.Replace("\\", "\\\\");

    [Fact]
    public void Dump_writes_all_arguments_as_bytes_and_read_gives_them_back()
    {
        string path = Path.Combine(folder, "msg.bin");
        File.WriteAllText(path, "old content that is longer than the new one");
        Assert.Equal("true 5 0 255 7", lua.Eval($$"""
            local io = require 'pb.io'
            local ok = io.dump('{{Lua(path)}}', '\0', '\255', 7, '\r\n', '')
            local back = io.read('{{Lua(path)}}')
            return table.concat({ tostring(ok), #back, back:byte(1), back:byte(2), back:sub(3, 3) }, ' ')
            """));
        Assert.Equal(new byte[] { 0, 255, (byte)'7', 13, 10 }, File.ReadAllBytes(path).Take(5).ToArray());
        // Written beside the target and renamed over it: nothing else is left in the folder.
        Assert.Equal(["msg.bin"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Pb_messages_round_trip_through_a_file()
    {
        string path = Path.Combine(folder, "sub", "m.bin");
        Assert.Equal("42 hi", lua.Eval($$"""
            local pb, protoc = require 'pb', require 'protoc'
            assert(protoc:load 'message M { optional int32 id = 1; optional string s = 2; }')
            assert(pb.io.dump('{{Lua(path)}}', pb.encode('M', { id = 42, s = 'hi' })))
            local m = pb.decode('M', pb.io.read('{{Lua(path)}}'))
            return m.id .. ' ' .. m.s
            """));
    }

    [Fact]
    public void Failures_return_nil_and_a_message_naming_the_file()
    {
        string missing = Path.Combine(folder, "none.bin");
        string blocker = Path.Combine(folder, "file");
        File.WriteAllText(blocker, "x");
        string underFile = Path.Combine(blocker, "inner.bin");
        string result = lua.Eval($$"""
            local io = require 'pb.io'
            local a, errA = io.read('{{Lua(missing)}}')
            local b, errB = io.dump('{{Lua(underFile)}}', 'data')
            return tostring(a) .. '|' .. errA .. '|' .. tostring(b) .. '|' .. errB
            """);
        string[] parts = result.Split('|');
        Assert.Equal("nil", parts[0]);
        Assert.StartsWith(missing + ": ", parts[1]);
        Assert.Equal("nil", parts[2]);
        Assert.StartsWith(underFile + ": ", parts[3]);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData("io.dump('x.bin', {})", "bad argument #2 to 'dump' (string expected, got table)")]
    [InlineData("io.dump(nil, 'a')", "bad argument #1 to 'dump' (string expected, got nil)")]
    [InlineData("io.write('a', true)", "bad argument #2 to 'write' (string expected, got boolean)")]
    [InlineData("io.read({})", "bad argument #1 to 'read' (string expected, got table)")]
    public void Wrong_argument_types_are_errors(string call, string message)
        => Assert.Contains(message, lua.Error($"local io = require 'pb'.io {call}"));
}
