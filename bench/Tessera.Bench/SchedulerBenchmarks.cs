using System.Collections;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Runtime.Core;

namespace Tessera.Bench;

/// <summary>10,000 scheduler tasks stepped once, against as many bare MoveNext calls on the same kind of routine.</summary>
[MemoryDiagnoser]
public class SchedulerBenchmarks
{
    private const int Count = 10_000;
    private HeadlessHost host = null!;
    private IEnumerator[] bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        RuntimeHost.Attach(host);
        var scheduler = host.CreateObject("Launch").AddComponent<CoroutineManager>();
        for (int i = 0; i < Count; i++)
        {
            scheduler.AddCoroutine(Forever());
        }
        bare = Enumerable.Range(0, Count).Select(_ => Forever()).ToArray();
        host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void BareMoveNext()
    {
        var items = bare;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].MoveNext();
        }
    }

    [Benchmark]
    public void SchedulerStep() => host.Routines.ResumeFrameForBenchmark();

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
