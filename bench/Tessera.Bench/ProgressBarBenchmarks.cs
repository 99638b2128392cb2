using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Runtime.UI;

namespace Tessera.Bench;

/// <summary>A new fill amount on 200 bars (2 × 2 grid meshes) against writing the same vertices and texture coordinates
/// into the same meshes directly.</summary>
[MemoryDiagnoser]
public class ProgressBarBenchmarks
{
    private const int Bars = 200;
    private HeadlessHost host = null!;
    private ProgressBar[] bars = null!;
    private Mesh[] meshes = null!;
    private Vector3[] positions = null!;
    private Vector2[] uvs = null!;
    private int step;

    private static Mesh Quad() => new("bar", new MeshData(
        [new(0, 10, 0), new(100, 10, 0), new(0, 0, 0), new(100, 0, 0)], [0, 1, 2, 1, 3, 2], null,
        [new(0, 0), new(1, 0), new(0, 1), new(1, 1)]));

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        bars = new ProgressBar[Bars];
        meshes = new Mesh[Bars];
        for (int i = 0; i < Bars; i++)
        {
            var obj = host.CreateObject("bar" + i);
            obj.AddComponent<MeshRenderer>().Mesh = Quad();
            bars[i] = obj.AddComponent<ProgressBar>();
            meshes[i] = Quad();
        }
        positions = (Vector3[])meshes[0].Data.Positions.Clone();
        uvs = (Vector2[])meshes[0].Data.Uvs.Clone();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void WriteVertices()
    {
        float progress = NextProgress();
        positions[1].X = positions[3].X = 100 * progress;
        uvs[1].X = uvs[3].X = progress;
        foreach (var mesh in meshes)
        {
            mesh.SetVertices(positions);
            mesh.SetUvs(uvs);
        }
    }

    [Benchmark]
    public void SetProgress()
    {
        float progress = NextProgress();
        foreach (var bar in bars)
        {
            bar.SetProgress(progress);
        }
    }

    // A different amount every call, so no call is skipped as unchanged.
    private float NextProgress() => (step = (step + 1) % 97) / 97f + 0.001f;
}
