using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Engine.Scene;

namespace Tessera.Bench;

/// <summary>One frame over 10,000 behaviours with an empty update, against a plain loop of virtual calls over the same objects.</summary>
/// <remarks>The baseline calls the same behaviour objects, so both sides pay the same memory traffic and the ratio shows the loop's own cost.</remarks>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 10_000;
    private HeadlessHost host = null!;
    private Behaviour[] plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        plain = new Behaviour[Count];
        for (int i = 0; i < Count; i++)
        {
            plain[i] = host.CreateObject("b" + i).AddComponent<EmptyBehaviour>();
        }
        host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void VirtualCallLoop()
    {
        var items = plain;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Update();
        }
    }

    [Benchmark]
    public void BehaviourUpdates() => host.Behaviours.RunUpdatesForBenchmark();

    public sealed class EmptyBehaviour : Behaviour
    {
        protected internal override void Update()
        {
        }
    }
}
