using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tessera.Lua;
using Tessera.Lua.Native;

namespace Tessera.Bench;

/// <summary>What the benchmarks call from Lua.</summary>
[LuaExport]
public sealed class BenchCalc
{
    public int Value { get; set; } = 3;

    public static int Add(int a, int b) => a + b;

    public int AddTo(int a, int b) => a + b;
}

/// <summary>
/// Lua calling C#, 1,000,000 calls a Lua loop. Each group has its own baseline doing the same work by hand with the
/// GC transition suppressed (the floor for C#): a static call against a static call, an instance method against an
/// instance method, a property read against a property read (its hand-written __index checks the key, as any must).
/// The built-in math.abs (the floor of the language), the KeraLua-style hand-written function and NLua are there for
/// scale.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallBenchmarks
{
    private const int Calls = 1_000_000;
    private LuaHost host = null!;
    private LuaFunction generatedAdd = null!, generatedInstanceAdd = null!, generatedRead = null!;
    private LuaFunction handAdd = null!, handSuppressedAdd = null!, handInstanceAdd = null!, handRead = null!, mathAbs = null!;
    private NLua.Lua nlua = null!;
    private NLua.LuaFunction nluaAdd = null!, nluaRead = null!;
    private GCHandle handObject;

    [GlobalSetup]
    public void Setup()
    {
        host = new LuaHost();
        LuaExports.RegisterAll(host);
        nint L = host.Handle;
        var calc = new BenchCalc();
        host.SetGlobal("calc", calc);

        var state = host.State;
        state.PushCFunction(null); // keeps KeraLua's own delegate path out of the measurement
        state.Pop(1);
        LuaApi.lua_pushcclosure(L, &HandAdd, 0);
        state.SetGlobal("HandAdd");
        LuaApi.lua_pushcclosure(L, &HandSuppressedAdd, 0);
        state.SetGlobal("HandSuppressedAdd");

        // A hand-written object: userdata holding a handle, __index reading the property.
        handObject = GCHandle.Alloc(calc);
        var box = (nint*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(nint), 0);
        *box = GCHandle.ToIntPtr(handObject);
        state.NewTable();
        LuaApi.lua_pushcclosure(L, &HandIndex, 0);
        state.SetField(-2, "__index");
        state.SetMetaTable(-2);
        state.SetGlobal("handcalc");

        // The same object with a method table, for the instance call: c:AddTo looks the method up through __index.
        box = (nint*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(nint), 0);
        *box = GCHandle.ToIntPtr(handObject);
        state.NewTable();
        state.NewTable();
        LuaApi.lua_pushcclosure(L, &HandAddTo, 0);
        state.SetField(-2, "AddTo");
        state.SetField(-2, "__index");
        state.SetMetaTable(-2);
        state.SetGlobal("handmethods");

        generatedAdd = Loop("local f = BenchCalc.Add for i = 1, N do local r = f(i, 1) end");
        generatedInstanceAdd = Loop("local c = calc for i = 1, N do local r = c:AddTo(i, 1) end");
        generatedRead = Loop("local c = calc for i = 1, N do local r = c.Value end");
        handAdd = Loop("local f = HandAdd for i = 1, N do local r = f(i, 1) end");
        handSuppressedAdd = Loop("local f = HandSuppressedAdd for i = 1, N do local r = f(i, 1) end");
        handInstanceAdd = Loop("local c = handmethods for i = 1, N do local r = c:AddTo(i, 1) end");
        handRead = Loop("local c = handcalc for i = 1, N do local r = c.Value end");
        mathAbs = Loop("local abs = math.abs for i = 1, N do local r = abs(i) end");

        nlua = new NLua.Lua();
        nlua["calc"] = calc;
        nluaAdd = (NLua.LuaFunction)nlua.DoString($"return function() local c = calc for i = 1, {Calls} do local r = c:AddTo(i, 1) end end")[0];
        nluaRead = (NLua.LuaFunction)nlua.DoString($"return function() local c = calc for i = 1, {Calls} do local r = c.Value end end")[0];
    }

    private LuaFunction Loop(string body) => (LuaFunction)host.DoString($"local N = {Calls} return function() {body} end", "bench.lua")[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        nlua.Dispose();
        host.Dispose();
        handObject.Free();
    }

    [UnmanagedCallersOnly]
    private static int HandAdd(nint L)
    {
        var state = KeraLua.Lua.FromIntPtr(L);
        state.PushInteger(state.ToInteger(1) + state.ToInteger(2));
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int HandSuppressedAdd(nint L)
    {
        LuaApi.lua_pushinteger(L, (int)LuaApi.lua_tointegerx(L, 1, null) + (int)LuaApi.lua_tointegerx(L, 2, null));
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int HandAddTo(nint L)
    {
        var calc = (BenchCalc)GCHandle.FromIntPtr(*(nint*)LuaApi.lua_touserdata(L, 1)).Target!;
        LuaApi.lua_pushinteger(L, calc.AddTo((int)LuaApi.lua_tointegerx(L, 2, null), (int)LuaApi.lua_tointegerx(L, 3, null)));
        return 1;
    }

    // Any __index must find the member the key names: here a string compare, the least a hand-written one can do.
    [UnmanagedCallersOnly]
    private static int HandIndex(nint L)
    {
        nuint length;
        if (LuaApi.lua_type(L, 2) != LuaApi.TString
            || !new ReadOnlySpan<byte>(LuaApi.lua_tolstring_string(L, 2, &length), (int)length).SequenceEqual("Value"u8))
        {
            return 0;
        }
        var calc = (BenchCalc)GCHandle.FromIntPtr(*(nint*)LuaApi.lua_touserdata(L, 1)).Target!;
        LuaApi.lua_pushinteger(L, calc.Value);
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "Add: hand-written, GC transition suppressed")]
    [BenchmarkCategory("static call")]
    public void HandWrittenSuppressedAdd() => handSuppressedAdd.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Add: hand-written lua_CFunction (KeraLua calls)")]
    [BenchmarkCategory("static call")]
    public void HandWrittenAdd() => handAdd.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Add: generated binding (static)")]
    [BenchmarkCategory("static call")]
    public void GeneratedAdd() => generatedAdd.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua built-in math.abs")]
    [BenchmarkCategory("static call")]
    public void BuiltInMathAbs() => mathAbs.Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "AddTo: hand-written method, GC transition suppressed")]
    [BenchmarkCategory("instance call")]
    public void HandWrittenInstanceAdd() => handInstanceAdd.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "AddTo: generated binding (obj:AddTo)")]
    [BenchmarkCategory("instance call")]
    public void GeneratedInstanceAdd() => generatedInstanceAdd.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "AddTo: NLua (obj:AddTo)")]
    [BenchmarkCategory("instance call")]
    public void NLuaAdd() => nluaAdd.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "Property read: hand-written __index, GC transition suppressed")]
    [BenchmarkCategory("property read")]
    public void HandWrittenRead() => handRead.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Property read: generated binding")]
    [BenchmarkCategory("property read")]
    public void GeneratedRead() => generatedRead.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Property read: NLua")]
    [BenchmarkCategory("property read")]
    public void NLuaRead() => nluaRead.Call();
}
