using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Runtime.Core;
using Tessera.Tween;

namespace Tessera.Bench;

/// <summary>1,000 one-shot delayed calls started and run out in one frame: the tween system's against the scheduler's.</summary>
/// <remarks>Both sides take a delay of 0, which runs out at the next pass; each operation starts 1,000 and runs one pass.</remarks>
[MemoryDiagnoser]
public class DelayedCallBenchmarks
{
    private const int Count = 1_000;
    private static int calls;
    private static readonly Action Call = () => calls++;
    private HeadlessHost host = null!;
    private CoroutineManager scheduler = null!;
    private TweenSystem system = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        RuntimeHost.Attach(host);
        scheduler = host.CreateObject("Launch").AddComponent<CoroutineManager>();
        system = new TweenSystem(host, attachDriver: false);
        host.StepFrames(2);
        SchedulerDelayedCalls();
        TweenDelayedCalls();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (CoroutineManager.Count != 0 || system.Count != 0)
        {
            throw new InvalidOperationException($"delayed calls left over: {CoroutineManager.Count} in the scheduler, {system.Count} in the tween system");
        }
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void SchedulerDelayedCalls()
    {
        for (int i = 0; i < Count; i++)
        {
            scheduler.DelayedCall(0, Call);
        }
        host.Routines.ResumeFrameForBenchmark();
    }

    [Benchmark]
    public void TweenDelayedCalls()
    {
        for (int i = 0; i < Count; i++)
        {
            system.DelayedCall(0, Call);
        }
        system.Step(0.025f, 0.025f);
    }
}
