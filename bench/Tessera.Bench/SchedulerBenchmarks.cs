using System.Collections;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Runtime.Core;

namespace Tessera.Bench;

/// <summary>10,000 scheduler tasks stepped once, against as many bare MoveNext calls.</summary>
/// <remarks>The baseline moves the very enumerators the tasks run, so both sides touch the same objects.</remarks>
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
        bare = new IEnumerator[Count];
        for (int i = 0; i < Count; i++)
        {
            bare[i] = Forever();
            scheduler.AddCoroutine(bare[i]);
        }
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
