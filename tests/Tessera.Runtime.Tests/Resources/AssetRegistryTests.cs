using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

public sealed class AssetRegistryTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();

    public AssetRegistryTests()
    {
        fixture.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
    }

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ARegistryIsFoundByKindOnlyOnceItWasFirstUsed()
    {
        Assert.Null(AssetManager.getResourceMgr(ResourceType.Texture));
        var textures = TextureAssetManager.Singleton;
        Assert.Same(textures, AssetManager.getResourceMgr(ResourceType.Texture));
        Assert.Same(textures, TextureAssetManager.Singleton);
        Assert.Null(AssetManager.getResourceMgr(ResourceType.StandMaterial));
    }

    [Fact]
    public void NamesDifferingInCaseAddressOneAsset()
    {
        var registry = new ProbeRegistry(ResourceType.Model);
        var asset = registry.Load("Hero01")!;
        asset.AddRef();
        Assert.Equal("hero01", asset.name);
        Assert.Equal(1, registry.GetRefCount("HERO01"));
        Assert.Same(asset, registry.GetAsset("hero01"));
        Assert.Same(asset, registry.Load("HeRo01"));
    }

    [Fact]
    public void UnknownNamesCreateNothingAndTheirReleasesAreLogged()
    {
        var registry = new ProbeRegistry(ResourceType.Model);
        registry.addRef("ghost");
        registry.RemoveRef("ghost");
        registry.Unload("ghost");
        Assert.Equal(0, registry.GetRefCount("ghost"));
        Assert.False(registry.IsAssetLoaded("ghost"));
        Assert.Null(registry.GetAsset("ghost"));
        Assert.Equal(0, registry.AssetCount);
        Assert.Equal(2, fixture.Log.Entries.Count(e => e.Severity == LogSeverity.Warning && e.Message.Contains("ghost")));
    }

    [Fact]
    public void ASecondUnloadIsLoggedAndIgnored()
    {
        var registry = new ProbeRegistry(ResourceType.Model);
        var asset = (ProbeAsset)registry.Load("twice")!;
        registry.Unload("twice");
        registry.Unload("twice");
        Assert.Equal(1, asset.Unloads);
        Assert.True(fixture.Log.Contains("not loaded: twice", LogSeverity.Warning));
    }

    [Fact]
    public void TheBaseRegistryCreatesNothingAndNeverCallsBack()
    {
        var registry = new AssetManager();
        bool called = false;
        Assert.Null(registry.Load("x"));
        Assert.Null(registry.AsyncLoad("x", (Action<Asset>)(_ => called = true)));
        Assert.False(called);
    }

    [Fact]
    public void AnAsynchronousLoadThroughTheRegistryCallsBackWithTheMainObject()
    {
        var registry = new ProbeRegistry(ResourceType.Effect);
        var seen = new List<object?>();
        var asset = (ProbeAsset)registry.AsyncLoad("Fx", (Action<object?>)(main => seen.Add(main)))!;
        registry.AsyncLoad("fx", (Action<object?>)(main => seen.Add(main)));
        asset.Pending!.Complete();
        fixture.Host.StepFrames(1);
        Assert.Equal(["main:fx", "main:fx"], seen);
        registry.AsyncLoad("FX", (Action<object?>)(main => seen.Add(main)));
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void TheSweepUnloadsOnlyLoadedAssetsWithoutReferences()
    {
        var registry = new ProbeRegistry(ResourceType.Model);
        var idle = (ProbeAsset)registry.Load("idle")!;
        var held = (ProbeAsset)registry.Load("held")!;
        held.AddRef();
        var loading = (ProbeAsset)registry.AsyncLoad("loading", (Action<Asset>?)null)!;
        var never = (ProbeAsset)registry.getOrCreateResourceRefObj("never")!;

        AssetManager.UnloadAllUnusedAsset();

        Assert.Equal((ResLoadingState.LOADSTATE_UNLOADED, 1), (idle.ResState, idle.Unloads));
        Assert.Equal((ResLoadingState.LOADSTATE_LOADED, 0), (held.ResState, held.Unloads));
        Assert.Equal(ResLoadingState.LOADSTATE_LOADING, loading.ResState);
        Assert.Equal(0, never.Unloads);
        Assert.Equal(4, registry.AssetCount);
    }

    [Fact]
    public void RemoveAllAssetUnloadsTheLoadedDropsEveryoneAndLaterLoadsStartFresh()
    {
        var models = new ProbeRegistry(ResourceType.Model);
        var effects = new ProbeRegistry(ResourceType.Effect);
        var hero = (ProbeAsset)models.Load("hero")!;
        hero.AddRef();
        var loading = (ProbeAsset)effects.AsyncLoad("fx", (Action<Asset>?)null)!;

        AssetManager.RemoveAllAsset();

        Assert.Equal(1, hero.Unloads);
        Assert.Equal(0, loading.Unloads);
        Assert.Equal(0, models.AssetCount + effects.AssetCount);
        Assert.Same(models, AssetManager.getResourceMgr(ResourceType.Model));
        var again = models.Load("hero")!;
        Assert.NotSame(hero, again);
        Assert.Equal(ResLoadingState.LOADSTATE_LOADED, again.ResState);
    }

    [Fact]
    public void ShowAllAssetListsLoadedAssetsOneLineEachAndLogsThem()
    {
        Assert.Equal("", AssetManager.ShowAllAsset());
        var models = new ProbeRegistry(ResourceType.Model);
        var effects = new ProbeRegistry(ResourceType.Effect);
        var hero = models.Load("m_hero01.aab")!;
        hero.AddRef();
        hero.AddRef();
        effects.Load("fx_hit");
        models.AsyncLoad("loading", (Action<Asset>?)null);

        var report = AssetManager.ShowAllAsset();

        var lines = report.Split('\n');
        Assert.Equal("", lines[^1]);
        Assert.Equal(
            new[] { "Effect:fx_hit count:0", "Model:m_hero01.aab count:2" },
            lines[..^1].Order(StringComparer.Ordinal).ToArray());
        Assert.True(fixture.Log.Contains("Model:m_hero01.aab count:2", LogSeverity.Error));
    }
}
