using Tessera.Lua;

namespace Tessera.Lua.Modules.Tests;

public sealed class HostRegistrationTests
{
    [Fact]
    public void Every_module_opens_through_the_host_seam()
    {
        using var host = new LuaHost();
        NativeModules.Register(host);
        host.DoString("""
            local json, pb, protoc, ffi, lpeg = require 'rapidjson', require 'pb', require 'protoc', require 'ffi', require 'lpeg'
            local slice, buffer = require 'pb.slice', require 'pb.buffer'
            assert(protoc:load('syntax = "proto3"; message Ping { int32 n = 1; }'))
            assert(pb.decode('Ping', pb.encode('Ping', { n = 3 })).n == 3)
            assert(json.decode(json.encode({ 1, 2 }))[2] == 2)
            ffi.cdef 'size_t strlen(const char *s);'
            assert(ffi.C.strlen('four') == 4)
            assert(lpeg.match(lpeg.R'az'^1, 'abc') == 4)
            assert(slice.unpack(buffer.pack('v', 300), 'v') == 300)
            """, "host-test");
    }

    [Fact]
    public void A_module_error_reaches_the_host_as_an_exception_with_the_message()
    {
        using var host = new LuaHost();
        NativeModules.Register(host);
        var e = Assert.ThrowsAny<Exception>(() => host.DoString("require('pb').encode('Missing', {})", "host-test"));
        Assert.Contains("type 'Missing' does not exists", e.Message);
    }
}
