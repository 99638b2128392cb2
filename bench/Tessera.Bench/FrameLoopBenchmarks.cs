using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Engine.Scene;

namespace Tessera.Bench;

/// <summary>One frame over 10,000 behaviours of four types mixed in one scene, against a plain loop of virtual calls over the same objects.</summary>
/// <remarks>The baseline calls the same behaviour objects in the same order, so both sides pay the same memory traffic and the
/// same mispredicted virtual calls (with one type the call site devirtualises and flatters whichever side it helps more);
/// the ratio shows the loop's own cost.</remarks>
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
            var obj = host.CreateObject("b" + i);
            plain[i] = (i % 4) switch
            {
                0 => obj.AddComponent<EmptyBehaviour>(),
                1 => obj.AddComponent<CountingBehaviour>(),
                2 => obj.AddComponent<FlagBehaviour>(),
                _ => obj.AddComponent<SumBehaviour>(),
            };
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

    public sealed class CountingBehaviour : Behaviour
    {
        public int Frames;

        protected internal override void Update() => Frames++;
    }

    public sealed class FlagBehaviour : Behaviour
    {
        public bool On;

        protected internal override void Update() => On = !On;
    }

    public sealed class SumBehaviour : Behaviour
    {
        public long Sum;

        protected internal override void Update() => Sum += Frames.Length;

        private static readonly int[] Frames = [1, 2, 3];
    }
}
