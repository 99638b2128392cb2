using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Engine.Scene;

namespace Tessera.Bench;

/// <summary>One frame over 10,000 behaviours with an empty update, against a plain loop of virtual calls over as many objects.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 10_000;
    private HeadlessHost host = null!;
    private Ticker[] plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < Count; i++)
        {
            host.CreateObject("b" + i).AddComponent<EmptyBehaviour>();
        }
        host.StepFrames(2);
        plain = Enumerable.Range(0, Count).Select(_ => (Ticker)new EmptyTicker()).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void VirtualCallLoop()
    {
        var items = plain;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    [Benchmark]
    public void BehaviourUpdates() => host.Behaviours.RunUpdatesForBenchmark();

    public abstract class Ticker
    {
        public abstract void Tick();
    }

    public sealed class EmptyTicker : Ticker
    {
        public override void Tick()
        {
        }
    }

    public sealed class EmptyBehaviour : Behaviour
    {
        protected internal override void Update()
        {
        }
    }
}
