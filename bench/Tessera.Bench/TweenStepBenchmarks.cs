using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Tween;

namespace Tessera.Bench;

/// <summary>10,000 running float tweens stepped once, against a plain loop writing the same eased values into the same fields (one small object each).</summary>
/// <remarks>
/// The tweens loop over a long duration, so every step writes a value and none ends. The baseline keeps its own
/// clock per field and evaluates the same ease, so the ratio shows what the system adds per tween.
/// </remarks>
[MemoryDiagnoser]
public class TweenStepBenchmarks
{
    private const int Count = 10_000;
    private const float Frame = 0.025f;
    private const float Duration = 1000f;
    private HeadlessHost host = null!;
    private TweenSystem system = null!;
    private Field[] fields = null!;
    private double[] elapsed = null!;
    private float[] from = null!;
    private float[] to = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        system = new TweenSystem(host, attachDriver: false);
        fields = new Field[Count];
        elapsed = new double[Count];
        from = new float[Count];
        to = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            fields[i] = new Field();
            from[i] = i;
            to[i] = i + 100;
            system.Float(fields[i], from[i], to[i], Duration, static (f, v) => f.Value = v).SetEase(Ease.OutQuad).SetLoops(-1);
        }
        system.Step(Frame, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var values = fields;
        for (int i = 0; i < values.Length; i++)
        {
            double t = elapsed[i] += Frame;
            if (t >= Duration)
            {
                t = elapsed[i] = t - Duration;
            }
            float eased = Eases.Evaluate(Ease.OutQuad, (float)(t / Duration));
            values[i].Value = from[i] + (to[i] - from[i]) * eased;
        }
    }

    [Benchmark]
    public void TweenStep() => system.Step(Frame, Frame);

    public sealed class Field
    {
        public float Value;
    }
}
