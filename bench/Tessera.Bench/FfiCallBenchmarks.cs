using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tessera.Lua.Modules.Native;
using LuaCall = Tessera.Lua.Native.LuaCall;

namespace Tessera.Bench;

/// <summary>strlen for the ffi benchmark's generated-binding column: exported to Lua by the host's generator.</summary>
[Tessera.Lua.LuaExport]
public static partial class BenchNativeStrings
{
    [LibraryImport("libc", EntryPoint = "strlen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint StrlenNative(string s);

    public static long Strlen(string s) => (long)StrlenNative(s);
}

/// <summary>strlen called from a Lua loop through ffi.C, against the same call through the Lua host's generated
/// binding (the baseline), and through a hand-written static lua_CFunction behind the host's trampoline (the floor).</summary>
public unsafe partial class FfiCallBenchmarks
{
    private const int Batch = 1000;
    private LuaModuleBench lua = null!;

    [LibraryImport("libc", EntryPoint = "strlen")]
    private static partial nuint Strlen(byte* s);

    [UnmanagedCallersOnly]
    private static int BoundStrlen(nint L)
    {
        nuint len;
        byte* s = LuaApi.lua_tolstring(L, 1, &len);
        if (s == null)
        {
            LuaApi.PushString(L, "bad argument #1 to 'strlen' (string expected)");
            return LuaCall.Error;
        }
        LuaApi.lua_pushinteger(L, (long)Strlen(s));
        return 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaModuleBench();
        LuaExports.RegisterAll(lua.Host);
        nint L = lua.Host.Handle;
        LuaCall.PushFunction(L, &BoundStrlen);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, 2);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.RawSetField(L, -2, "host_strlen");
        LuaApi.Pop(L, 1);
        lua.Run("""
            ffi = require 'ffi'
            ffi.cdef 'size_t strlen(const char *s);'
            local s = 'a string of some length'
            assert(ffi.C.strlen(s) == #s and host_strlen(s) == #s and BenchNativeStrings.Strlen(s) == #s)
            function ffi_n(n) local C = ffi.C for _ = 1, n do C.strlen(s) end end
            function host_n(n) local f = host_strlen for _ = 1, n do f(s) end end
            function generated_n(n) local f = BenchNativeStrings.Strlen for _ = 1, n do f(s) end end
            """);
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public void GeneratedBinding() => lua.Call("generated_n", Batch);

    [Benchmark(OperationsPerInvoke = Batch)]
    public void HandWrittenFunction() => lua.Call("host_n", Batch);

    [Benchmark(OperationsPerInvoke = Batch)]
    public void FfiC() => lua.Call("ffi_n", Batch);
}
