using System.Collections;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Engine.Routines;
using Tessera.Runtime.Core;

namespace Tessera.Bench;

/// <summary>10,000 scheduler tasks stepped once, against a hand-written loop over the same enumerators.</summary>
/// <remarks>
/// The baseline does what any scheduler must: it skips the tasks whose timed wait is not yet due, moves the others,
/// reads <c>Current</c> and records a timed wait when one is yielded. <see cref="ActivePercent"/> is the share of tasks
/// that yield null each frame; the rest wait for a time that never comes. At 100 it is the plain yield-null case.
/// </remarks>
[MemoryDiagnoser]
public class SchedulerBenchmarks
{
    private const int Count = 10_000;
    private static readonly WaitForSeconds Never = new(1e9f);
    private HeadlessHost host = null!;
    private IEnumerator[] bare = null!;
    private double[] until = null!;

    [Params(10, 100)]
    public int ActivePercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        RuntimeHost.Attach(host);
        var scheduler = host.CreateObject("Launch").AddComponent<CoroutineManager>();
        bare = new IEnumerator[Count];
        until = new double[Count];
        int step = 100 / ActivePercent;
        for (int i = 0; i < Count; i++)
        {
            bare[i] = i % step == 0 ? Forever() : Waiting();
            scheduler.AddCoroutine(bare[i]);
        }
        host.StepFrames(2);
        BareStep(); // the baseline's own waits are set from the first values it reads
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int BareStep()
    {
        var items = bare;
        var due = until;
        double now = host.Time.Time;
        int yieldedNull = 0;
        for (int i = 0; i < items.Length; i++)
        {
            if (due[i] > now)
            {
                continue;
            }
            var routine = items[i];
            if (!routine.MoveNext())
            {
                continue;
            }
            switch (routine.Current)
            {
                case null:
                    yieldedNull++;
                    break;
                case WaitForSeconds wait:
                    due[i] = now + wait.Seconds;
                    break;
            }
        }
        return yieldedNull;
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

    private static IEnumerator Waiting()
    {
        while (true)
        {
            yield return Never;
        }
    }
}
