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

/// <summary>strlen called from a Lua loop through ffi.C, against a hand-written static lua_CFunction behind the host's
/// trampoline making the same native call (the baseline: the floor for any binding), and the host's generated binding
/// (which marshals the string twice, so it is no fair floor).</summary>
[MemoryDiagnoser]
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

    [Benchmark(OperationsPerInvoke = Batch)]
    public void GeneratedBinding() => lua.Call("generated_n", Batch);

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public void HandWrittenFunction() => lua.Call("host_n", Batch);

    [Benchmark(OperationsPerInvoke = Batch)]
    public void FfiC() => lua.Call("ffi_n", Batch);
}

/// <summary>Calls whose arguments libffi places by type, from a Lua loop: snprintf (variadic, integer arguments, so a
/// fixed-signature import reaches it correctly), ldiv (a struct result) and pair_sum (a struct argument, from a
/// library built at set-up), each against a hand-written lua_CFunction making the same call natively (the baseline).</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe partial class FfiLibffiCallBenchmarks
{
    private const int Batch = 1000;
    private LuaModuleBench lua = null!;

    [StructLayout(LayoutKind.Sequential)]
    private struct LDiv
    {
        public long Quot, Rem;
    }

    [LibraryImport("libc", EntryPoint = "snprintf")]
    private static partial int Snprintf(byte* buf, nuint n, byte* fmt, int a, int b);

    [LibraryImport("libc", EntryPoint = "ldiv")]
    private static partial LDiv Ldiv(long a, long b);

    [StructLayout(LayoutKind.Sequential)]
    private struct Pair
    {
        public double A, B;
    }

    private static delegate* unmanaged<Pair, double> pairSum;
    private string folder = null!;

    private static readonly byte* Buffer = (byte*)NativeMemory.Alloc(64);

    [UnmanagedCallersOnly]
    private static int BoundSnprintf(nint L)
    {
        nuint len;
        byte* fmt = LuaApi.lua_tolstring(L, 1, &len);
        if (fmt == null)
        {
            LuaApi.PushString(L, "bad argument #1 to 'snprintf' (string expected)");
            return LuaCall.Error;
        }
        int n = Snprintf(Buffer, 64, fmt, (int)LuaApi.lua_tointegerx(L, 2, null), (int)LuaApi.lua_tointegerx(L, 3, null));
        LuaApi.lua_pushinteger(L, n);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int BoundLdiv(nint L)
    {
        LDiv r = Ldiv(LuaApi.lua_tointegerx(L, 1, null), LuaApi.lua_tointegerx(L, 2, null));
        LuaApi.lua_pushinteger(L, r.Quot);
        LuaApi.lua_pushinteger(L, r.Rem);
        return 2;
    }

    // pair_sum(struct pair) from a library built here: the struct argument travels in two vector registers.
    [UnmanagedCallersOnly]
    private static int BoundPairSum(nint L)
    {
        var p = new Pair { A = LuaApi.lua_tonumberx(L, 1, null), B = LuaApi.lua_tonumberx(L, 2, null) };
        LuaApi.lua_pushnumber(L, pairSum(p));
        return 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("tessera-ffibench-").FullName;
        string library = Path.Combine(folder, "libffibench.so");
        var cc = System.Diagnostics.Process.Start("cc", ["-shared", "-fPIC", "-O2", "-o", library, Path.Combine(AppContext.BaseDirectory, "Native", "ffibench.c")]);
        cc.WaitForExit();
        if (cc.ExitCode != 0)
        {
            throw new InvalidOperationException("cc failed to build the benchmark library");
        }
        pairSum = (delegate* unmanaged<Pair, double>)NativeLibrary.GetExport(NativeLibrary.Load(library), "pair_sum");
        lua = new LuaModuleBench(new Tessera.Lua.Modules.NativeModuleOptions { FfiLibraryFolders = [folder] });
        nint L = lua.Host.Handle;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, 2);
        LuaCall.PushFunction(L, &BoundPairSum);
        LuaApi.RawSetField(L, -2, "host_pair_sum");
        LuaApi.PushString(L, library);
        LuaApi.RawSetField(L, -2, "bench_library");
        LuaCall.PushFunction(L, &BoundSnprintf);
        LuaApi.RawSetField(L, -2, "host_snprintf");
        LuaCall.PushFunction(L, &BoundLdiv);
        LuaApi.RawSetField(L, -2, "host_ldiv");
        LuaApi.Pop(L, 1);
        lua.Run("""
            ffi = require 'ffi'
            ffi.cdef [[
              int snprintf(char *buf, size_t n, const char *fmt, ...);
              typedef struct { long quot; long rem; } ldiv_t;
              ldiv_t ldiv(long a, long b);
              struct pair { double a, b; };
              double pair_sum(struct pair p);
            ]]
            local B = ffi.load(bench_library)
            local pair = ffi.new('struct pair', 1.5, 2)
            assert(B.pair_sum(pair) == 3.5 and host_pair_sum(1.5, 2) == 3.5)
            function ffi_pair_n(n) local f = B.pair_sum for _ = 1, n do f(pair) end end
            function host_pair_n(n) local f = host_pair_sum for _ = 1, n do f(1.5, 2) end end
            local C = ffi.C
            local buf = ffi.new('char[64]')
            assert(C.snprintf(buf, 64, '%d-%d', 12, 345) == 6 and ffi.string(buf) == '12-345')
            assert(host_snprintf('%d-%d', 12, 345) == 6)
            local r = C.ldiv(47, 5)
            assert(r.quot == 9 and r.rem == 2 and select(2, host_ldiv(47, 5)) == 2)
            function ffi_snprintf_n(n) for i = 1, n do C.snprintf(buf, 64, '%d-%d', i, 345) end end
            function host_snprintf_n(n) local f = host_snprintf for i = 1, n do f('%d-%d', i, 345) end end
            function ffi_ldiv_n(n) for i = 1, n do C.ldiv(i, 7) end end
            function host_ldiv_n(n) local f = host_ldiv for i = 1, n do f(i, 7) end end
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    [BenchmarkCategory("pair_sum")]
    public void PairSumHandWritten() => lua.Call("host_pair_n", Batch);

    [Benchmark(OperationsPerInvoke = Batch)]
    [BenchmarkCategory("pair_sum")]
    public void PairSumFfiStructArgument() => lua.Call("ffi_pair_n", Batch);

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    [BenchmarkCategory("snprintf")]
    public void SnprintfHandWritten() => lua.Call("host_snprintf_n", Batch);

    [Benchmark(OperationsPerInvoke = Batch)]
    [BenchmarkCategory("snprintf")]
    public void SnprintfFfiVariadic() => lua.Call("ffi_snprintf_n", Batch);

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    [BenchmarkCategory("ldiv")]
    public void LdivHandWritten() => lua.Call("host_ldiv_n", Batch);

    [Benchmark(OperationsPerInvoke = Batch)]
    [BenchmarkCategory("ldiv")]
    public void LdivFfiStructResult() => lua.Call("ffi_ldiv_n", Batch);
}
