using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;

namespace Tessera.Bench;

/// <summary>Taking a parked model instance out of its cache (and parking it again), against making it fresh from its template (and destroying it).</summary>
[MemoryDiagnoser]
public class ResourceCacheBenchmarks
{
    private HeadlessHost host = null!;
    private SceneObject template = null!;
    private InstanceObjectCache cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        RuntimeHost.Attach(host);
        var models = new BenchRegistry(ResourceType.Model);
        models.Load("hero");
        template = host.CreateObject("hero");
        template.SetActive(false);
        template.AddComponent(new InstanceAssetRefHolder(ResourceType.Model, "hero"));
        template.AddComponent(new EffectSetting());
        for (int i = 0; i < 4; i++)
        {
            var part = host.CreateObject("part" + i, template);
            part.AddComponent(new SkillEffectsHelper());
            host.CreateObject("joint", part);
        }
        cache = new InstanceObjectCache(2, 5);
        cache.PushItem(TemplateInstantiator.Instantiate(template), "hero");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public SceneObject InstantiateFresh()
    {
        var made = TemplateInstantiator.Instantiate(template);
        host.DestroyNow(made);
        return made;
    }

    [Benchmark]
    public SceneObject TakeFromCache()
    {
        var parked = cache.PopItem("hero")!;
        cache.PushItem(parked, "hero");
        return parked;
    }
}
