using BenchmarkDotNet.Attributes;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Raylib;
using Tessera.Engine.Timing;

namespace Tessera.Bench;

/// <summary>Borrowing a temporary render texture of a pooled size, against making and freeing a GPU target each time.</summary>
/// <remarks>Needs a display: run under xvfb-run. The pooled side is checked to make no GPU target after set-up.</remarks>
[MemoryDiagnoser]
public class RenderTexturePoolBenchmarks
{
    private GameHost host = null!;
    private RaylibGraphicsDevice device = null!;
    private int targetsAfterSetup;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new RaylibBackend { Hidden = true }, new ManualClock(), new HostSettings { WindowWidth = 320, WindowHeight = 180, Resizable = false });
        host.StepFrames(1);
        device = ((RaylibBackend)host.Backend).GraphicsDevice;
        var warm = host.Graphics.TemporaryTextures.GetTemporary(512, 512);
        device.CreateRenderTarget(warm);
        host.Graphics.TemporaryTextures.ReleaseTemporary(warm);
        targetsAfterSetup = device.RenderTargetsCreated;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (device.RenderTargetsCreated != targetsAfterSetup + createdByBaseline)
        {
            throw new InvalidOperationException($"The pool made {device.RenderTargetsCreated - targetsAfterSetup - createdByBaseline} GPU targets for a size it already held.");
        }
        host.Dispose();
    }

    private int createdByBaseline;

    [Benchmark(Baseline = true)]
    public void NewTargetEachTime()
    {
        var texture = new RenderTexture(512, 512);
        device.CreateRenderTarget(texture);
        createdByBaseline++;
        texture.Release();
    }

    [Benchmark]
    public void PooledTarget()
    {
        var pool = host.Graphics.TemporaryTextures;
        var texture = pool.GetTemporary(512, 512);
        device.CreateRenderTarget(texture);
        pool.ReleaseTemporary(texture);
    }
}
