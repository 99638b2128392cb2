using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.UI;

namespace Tessera.Bench;

/// <summary>Hit testing a touch against the 500-object benchmark window, against a scan of the same number of rectangles.</summary>
[MemoryDiagnoser]
public class UiHitTestBenchmarks
{
    private HeadlessHost host = null!;
    private UiContext context = null!;
    private (float X, float Y, float W, float H)[] rects = null!;
    private readonly Vector2[] points = [new(25, 25), new(700, 300), new(1270, 710), new(300, 500)];

    [GlobalSetup]
    public void Setup()
    {
        (host, context, var window, _) = UiWindowBuilder.Build();
        rects = new (float, float, float, float)[UiWindowBuilder.CountObjects(window)];
        for (int i = 0; i < rects.Length; i++)
        {
            rects[i] = (i % 40 * 30, i / 40 * 30, 28, 28);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        context.Dispose();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ScanRectangles()
    {
        int hits = 0;
        foreach (var p in points)
        {
            for (int i = rects.Length - 1; i >= 0; i--)
            {
                var r = rects[i];
                if (p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.W && p.Y < r.Y + r.H)
                {
                    hits++;
                    break;
                }
            }
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = 4)]
    public int StageHitTest()
    {
        int hits = 0;
        foreach (var p in points)
        {
            if (context.Stage.HitTest(p) is not null)
            {
                hits++;
            }
        }
        return hits;
    }
}
