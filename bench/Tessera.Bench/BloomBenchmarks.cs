using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using Tessera.Engine.PostEffects;
using Tessera.Engine.Raylib;
using Tessera.Engine.Timing;

namespace Tessera.Bench;

/// <summary>The bloom chain on a 1280x720 picture (bright part at a quarter of the size, blurred there, added back) against one plain blit
/// of the same picture; each run waits for the GPU to finish.</summary>
/// <remarks>Needs a display: run under xvfb-run. The steps are the ones a camera with a default bloom records.</remarks>
[MemoryDiagnoser]
public partial class BloomBenchmarks
{
    private GameHost host = null!;
    private RaylibGraphicsDevice device = null!;
    private BlitStep[] bloom = [];
    private BlitStep copy;
    private RenderTexture picture = null!;
    private RenderTexture target = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new RaylibBackend { Hidden = true }, new ManualClock(), new HostSettings { WindowWidth = 320, WindowHeight = 180, Resizable = false });
        host.StepFrames(1);
        device = ((RaylibBackend)host.Backend).GraphicsDevice;
        target = host.Graphics.CreateRenderTexture(1280, 720);
        var eye = host.CreateObject("camera");
        eye.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        camera.TargetTexture = target;
        eye.AddComponent(new BloomEffect());
        host.StepFrames(1);
        var pass = host.Graphics.BuildFrame(320, 180).Passes.Single();
        picture = pass.Offscreen!;
        bloom = pass.EffectSteps.ToArray();
        if (bloom.Length != 3 || picture.Width != 1280)
        {
            throw new InvalidOperationException($"Expected the three bloom steps on a 1280x720 picture, found {bloom.Length} on {picture}.");
        }
        copy = new BlitStep(picture, target, new Rectangle(0, 0, 1280, 720), host.Graphics.CopyMaterial);
        camera.Enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void OneBlit()
    {
        device.Blit(copy, new Size(320, 180));
        GlFinish();
    }

    [Benchmark]
    public void Bloom()
    {
        foreach (var step in bloom)
        {
            device.Blit(step, new Size(320, 180));
        }
        GlFinish();
    }

    /// <summary>For the probe: one step of the bloom alone, to see where its time goes.</summary>
    internal void BloomStep(int index)
    {
        device.Blit(bloom[index], new Size(320, 180));
        GlFinish();
    }

    // rlgl has no way to wait for the GPU; without it only the time to queue the commands would be measured.
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
