using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;

namespace Tessera.Bench;

/// <summary>Sweeping 10,000 registered assets of which 100 are unreferenced (and loading those 100 again), against a bare scan of the registry.</summary>
[MemoryDiagnoser]
public class ResourceSweepBenchmarks
{
    private const int Count = 10_000;
    private const int Unreferenced = 100;
    private HeadlessHost host = null!;
    private BenchRegistry registry = null!;
    private Asset[] idle = null!;
    private Asset[] all = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        RuntimeHost.Attach(host);
        registry = new BenchRegistry(ResourceType.Texture);
        all = new Asset[Count];
        idle = new Asset[Unreferenced];
        for (int i = 0; i < Count; i++)
        {
            var asset = registry.Load("asset" + i)!;
            all[i] = asset;
            if (i % (Count / Unreferenced) == 0)
            {
                idle[i / (Count / Unreferenced)] = asset;
            }
            else
            {
                asset.AddRef();
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int ScanAndReload()
    {
        int held = 0;
        foreach (var asset in all)
        {
            held += asset.ReferenceCount > 0 ? 1 : 0;
        }
        foreach (var asset in idle)
        {
            asset.Load();
        }
        return held;
    }

    [Benchmark]
    public int SweepAndReload()
    {
        registry.UnloadUnreferencedResources();
        foreach (var asset in idle)
        {
            asset.Load();
        }
        return idle.Length;
    }
}
