using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tessera.Engine.Headless;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Lua.Native;

namespace Tessera.Bench;

/// <summary>What the script-surface benchmarks call besides the engine's transform.</summary>
[LuaExport]
public sealed class BenchListeners
{
    private readonly List<Action<int>> listeners = new(4);

    public static int Measure(string text) => text.Length;

    public void AddListener(Action<int> listener) => listeners.Add(listener);

    public bool RemoveListener(Action<int> listener) => listeners.Remove(listener);

    internal List<Action<int>> List => listeners;
}

/// <summary>
/// The script surface from Lua, 1,000,000 calls a Lua loop, each against a hand-written lua_CFunction doing the same
/// work: a transform's position read and written as a vector value, a static method taking a short string, and one
/// Lua function added and removed as a callback.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaSurfaceBenchmarks
{
    private const int Calls = 1_000_000;
    private HeadlessHost engine = null!;
    private LuaHost host = null!;
    private LuaFunction generatedGet = null!, generatedSet = null!, generatedString = null!, generatedCallback = null!;
    private LuaFunction handGet = null!, handSet = null!, handString = null!, handCallback = null!;
    private static GCHandle transformHandle, listenersHandle;
    private static readonly Dictionary<nint, Action<int>> HandDelegates = new();
    private static nint vectorMetatableKey;

    [GlobalSetup]
    public void Setup()
    {
        engine = new HeadlessHost();
        host = new LuaHost();
        Tessera.Runtime.LuaExports.RegisterAll(host);
        LuaExports.RegisterAll(host);
        var transform = engine.CreateObject("bench").Transform;
        var listeners = new BenchListeners();
        host.SetGlobal("transform", transform);
        host.SetGlobal("listeners", listeners);
        transformHandle = GCHandle.Alloc(transform);
        listenersHandle = GCHandle.Alloc(listeners);
        vectorMetatableKey = LuaValue<Vector3>.Key;

        nint L = host.Handle;
        LuaApi.lua_pushcclosure(L, &HandGetPosition, 0);
        host.State.SetGlobal("HandGetPosition");
        LuaApi.lua_pushcclosure(L, &HandSetPosition, 0);
        host.State.SetGlobal("HandSetPosition");
        LuaApi.lua_pushcclosure(L, &HandMeasure, 0);
        host.State.SetGlobal("HandMeasure");
        LuaApi.lua_pushcclosure(L, &HandAdd, 0);
        host.State.SetGlobal("HandAdd");
        LuaApi.lua_pushcclosure(L, &HandRemove, 0);
        host.State.SetGlobal("HandRemove");

        generatedGet = Loop("local t = transform for i = 1, N do local p = t.LocalPosition end");
        generatedSet = Loop("local t, v = transform, Vector3.New(1, 2, 3) for i = 1, N do t.LocalPosition = v end");
        generatedString = Loop("local m = BenchListeners.Measure for i = 1, N do local n = m('card_0042') end");
        generatedCallback = Loop("local l, f = listeners, function(n) end for i = 1, N do l:AddListener(f) l:RemoveListener(f) end");
        handGet = Loop("local get = HandGetPosition for i = 1, N do local p = get() end");
        handSet = Loop("local set, v = HandSetPosition, Vector3.New(1, 2, 3) for i = 1, N do set(v) end");
        handString = Loop("local m = HandMeasure for i = 1, N do local n = m('card_0042') end");
        handCallback = Loop("local add, remove, f = HandAdd, HandRemove, function(n) end for i = 1, N do add(f) remove(f) end");
    }

    private LuaFunction Loop(string body) => (LuaFunction)host.DoString($"local N = {Calls} return function() {body} end", "bench.lua")[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        engine.Dispose();
        transformHandle.Free();
        listenersHandle.Free();
    }

    // The same work by hand: the transform from a handle, the vector pushed as bytes with its metatable.
    [UnmanagedCallersOnly]
    private static int HandGetPosition(nint L)
    {
        var transform = (Transform)transformHandle.Target!;
        LuaValue<Vector3>.Push(L, transform.LocalPosition);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int HandSetPosition(nint L)
    {
        var transform = (Transform)transformHandle.Target!;
        var p = LuaValue<Vector3>.Pointer(L, 1);
        if (p is not null)
        {
            transform.LocalPosition = *p;
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int HandMeasure(nint L)
    {
        var text = LuaCall.ToText(L, 1) ?? "";
        LuaApi.lua_pushinteger(L, BenchListeners.Measure(text));
        return 1;
    }

    // One delegate per Lua function, found again by the function's address; added by one call, removed by another.
    private static Action<int> HandDelegate(nint L)
    {
        var key = (nint)LuaApi.lua_topointer(L, 1);
        if (!HandDelegates.TryGetValue(key, out var listener))
        {
            listener = _ => { };
            HandDelegates[key] = listener;
        }
        return listener;
    }

    [UnmanagedCallersOnly]
    private static int HandAdd(nint L)
    {
        ((BenchListeners)listenersHandle.Target!).List.Add(HandDelegate(L));
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int HandRemove(nint L)
    {
        LuaApi.lua_pushboolean(L, ((BenchListeners)listenersHandle.Target!).List.Remove(HandDelegate(L)) ? 1 : 0);
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "position get: hand-written"), BenchmarkCategory("get")]
    public void HandGet() => handGet.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "position get: generated"), BenchmarkCategory("get")]
    public void GeneratedGet() => generatedGet.Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "position set: hand-written"), BenchmarkCategory("set")]
    public void HandSet() => handSet.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "position set: generated"), BenchmarkCategory("set")]
    public void GeneratedSet() => generatedSet.Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "string static: hand-written"), BenchmarkCategory("string")]
    public void HandString() => handString.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "string static: generated"), BenchmarkCategory("string")]
    public void GeneratedString() => generatedString.Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "callback add+remove: hand-written"), BenchmarkCategory("callback")]
    public void HandCallback() => handCallback.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "callback add+remove: generated"), BenchmarkCategory("callback")]
    public void GeneratedCallback() => generatedCallback.Invoke();
}

/// <summary>A state with every listed type registered against a bare state with the standard libraries.</summary>
[MemoryDiagnoser]
public class LuaSurfaceStartupBenchmarks
{
    [Benchmark(Baseline = true, Description = "bare state")]
    public void Bare()
    {
        using var host = new LuaHost();
    }

    [Benchmark(Description = "state with the whole list")]
    public void WholeList()
    {
        using var host = new LuaHost();
        Tessera.Runtime.LuaExports.RegisterAll(host);
    }
}
