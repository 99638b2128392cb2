using BenchmarkDotNet.Attributes;
using Tessera.Lua;

namespace Tessera.Bench;

/// <summary>The runtime calling a Lua global function with two numbers, held by registry reference.</summary>
[MemoryDiagnoser]
public class LuaGlobalCallBenchmarks
{
    private LuaHost host = null!;
    private LuaFunction function = null!;
    private int reference;

    [GlobalSetup]
    public void Setup()
    {
        host = new LuaHost();
        host.DoString("function OnTick(a, b) return a end", "bench.lua");
        function = host.GetFunction("OnTick")!;
        host.State.GetGlobal("OnTick");
        reference = host.State.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        function.Dispose();
        host.State.Unref(KeraLua.LuaRegistry.Index, reference);
        host.Dispose();
    }

    [Benchmark(Baseline = true, Description = "hand-written KeraLua push and pcall")]
    public void HandWritten()
    {
        var state = host.State;
        state.RawGetInteger(KeraLua.LuaRegistry.Index, reference);
        state.PushNumber(1.5);
        state.PushNumber(2.5);
        if (state.PCall(2, 0, 0) != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException(state.ToString(-1));
        }
    }

    [Benchmark(Description = "LuaFunction.Invoke(double, double)")]
    public void Host() => function.Invoke(1.5, 2.5);
}
