/*
 * Checks how instances count their resource and how the instance caches park, hand back, evict and
 * clear them. Template loads a probe resource and builds an inactive object marked with an
 * InstanceAssetRefHolder, and Instance copies it. Some tests drive an InstanceObjectCache of their
 * own, others go through ResHelper and its shared pools, which the constructor sets up anew. An
 * instance keeps its reference while parked, so a resource unloads only when its last instance is
 * destroyed.
 */
using System.Numerics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

public sealed class InstanceCacheTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly ProbeRegistry models;
    private readonly ProbeRegistry effects;

    public InstanceCacheTests()
    {
        fixture.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
        models = new ProbeRegistry(ResourceType.Model);
        effects = new ProbeRegistry(ResourceType.Effect);
        ResHelper.InitObjectCache(4096);
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>A loaded resource and its inactive template, marked the way a typed asset marks it.</summary>
    private SceneObject Template(string name, ResourceType type = ResourceType.Model)
    {
        (type == ResourceType.Effect ? effects : models).Load(name);
        // The template is switched off before the holder is added, and its count stays at 0.
        // Instances made from it come out active.
        var template = fixture.Host.CreateObject(name);
        template.SetActive(false);
        template.AddComponent(new InstanceAssetRefHolder(type, name));
        fixture.Host.CreateObject("Body", template);
        return template;
    }

    private static SceneObject Instance(SceneObject template) => TemplateInstantiator.Instantiate(template);

    [Fact]
    public void InstancesCountTheirResourceAndTheTemplateDoesNot()
    {
        var template = Template("hero");
        Assert.Equal(0, models.GetRefCount("hero"));
        var a = Instance(template);
        var b = Instance(template);
        Assert.Equal(2, models.GetRefCount("hero"));
        Assert.Equal("Body", Assert.Single(a.Children).Name);
        Assert.True(a.ActiveSelf);
        fixture.Host.Destroy(a);
        // Destroy takes effect at the end of the frame, so the reference is given back only after
        // this step.
        fixture.Host.StepFrames(1);
        Assert.Equal(1, models.GetRefCount("hero"));
        Assert.True(b.GetComponent<InstanceAssetRefHolder>()!.HoldsReference);
    }

    [Fact]
    public void ASixthParkedInstanceIsDestroyedAndTheFiveStay()
    {
        var template = Template("hero");
        // The second argument is the maximum per name, here 5.
        var cache = new InstanceObjectCache(2, 5);
        var parked = Enumerable.Range(0, 5).Select(_ => Instance(template)).ToArray();
        foreach (var item in parked)
        {
            // Parked as Hero, pushed as hero and counted as HERO: the cache treats them as one
            // name.
            cache.PushItem(item, "Hero");
        }
        var sixth = Instance(template);
        cache.PushItem(sixth, "hero");
        // An instance over the maximum is destroyed within the push and gives its reference back
        // at once, which leaves the 5 held by the parked ones.
        Assert.True(sixth.IsDestroyed);
        Assert.Equal(5, cache.GetCurCount("HERO"));
        Assert.All(parked, p => Assert.Equal((false, InstanceObjectCache.ParkingPosition), (p.ActiveSelf, p.Transform.Position)));
        Assert.Equal(5, models.GetRefCount("hero"));
    }

    [Fact]
    public void ParkingTheSameInstanceTwiceKeepsOneEntryAndPopGivesTheNewestBackActive()
    {
        var template = Template("hero");
        var cache = new InstanceObjectCache(2, 5);
        var older = Instance(template);
        var newer = Instance(template);
        cache.PushItem(older, "hero");
        cache.PushItem(newer, "hero");
        // The repeated push must not add an entry; otherwise the same object could be handed out
        // twice.
        cache.PushItem(newer, "hero");
        Assert.Equal(2, cache.GetCurCount("hero"));
        var popped = cache.PopItem("HERO");
        Assert.Same(newer, popped);
        Assert.True(popped!.ActiveSelf);
        Assert.Same(older, cache.PopItem("hero"));
        Assert.Null(cache.PopItem("hero"));
        // The name leaves the list together with its last instance, so an empty name takes up no
        // room in the cache.
        Assert.Empty(cache.resList);
        Assert.False(cache.contains("hero"));
    }

    [Fact]
    public void AFullSkeletonCacheEvictsTheLeastRecentlyPushedNameAndUnloadsItsModel()
    {
        var dropped = new List<string>();
        ResHelper.SkeletonDataDropped += dropped.Add;
        // The skeleton pool holds 12 names. Fourteen are made: twelve fill it, the thirteenth
        // forces an eviction and the last is never parked.
        var names = Enumerable.Range(0, 14).Select(i => ResHelper.CardSkeletonPrefix + "c" + i).ToArray();
        var templates = names.Select(n => Template(n)).ToArray();
        var instances = templates.Select(Instance).ToArray();
        for (int i = 0; i < 12; i++)
        {
            ResHelper.DestroySceneObject(instances[i], true);
        }
        Assert.Equal(12, ResHelper.skeletonPools!.resList.Count);
        Assert.True(models.IsAssetLoaded(names[0]));

        ResHelper.DestroySceneObject(instances[12], true);

        // c0 was pushed first, so it goes first. Its only instance is destroyed, which brings the
        // model's count to 0 and unloads it.
        Assert.True(instances[0].IsDestroyed);
        Assert.False(models.IsAssetLoaded(names[0]));
        Assert.True(models.IsAssetLoaded(names[1]));
        Assert.Equal(0, ResHelper.skeletonPools.GetCurCount(names[0]));
        Assert.Contains(names[0], dropped);
        // The range excludes its end, so this is c1 to c12 in the order they were pushed.
        Assert.Equal(names[1..13], ResHelper.skeletonPools.resList);

        // A full cache evicts its oldest name also when the name pushed is already parked.
        ResHelper.DestroySceneObject(Instance(templates[5]), true);
        // c1 is now the oldest name and goes, although c5 needed no new place. c5 holds two
        // instances and moves to the end of the list.
        Assert.True(instances[1].IsDestroyed);
        Assert.Equal(2, ResHelper.skeletonPools.GetCurCount(names[5]));
        Assert.Equal(names[5], ResHelper.skeletonPools.resList[^1]);
    }

    [Fact]
    public void DestroyingTheLastLiveInstanceUnloadsTheModelAndOneOfTwoDoesNot()
    {
        var template = Template("hero");
        SceneObject? first = Instance(template);
        SceneObject? second = Instance(template);
        ResHelper.DestroySceneObject(ref first, false);
        // The ref overload clears the caller's variable once the instance has been dealt with.
        Assert.Null(first);
        Assert.True(models.IsAssetLoaded("hero"));
        Assert.Equal(1, models.GetRefCount("hero"));
        ResHelper.DestroySceneObject(ref second, false);
        Assert.False(models.IsAssetLoaded("hero"));
        Assert.Equal(0, models.GetRefCount("hero"));
    }

    [Fact]
    public void APermanentModelIsParkedWhateverTheCallerAsksAndOnlyTheFullClearRemovesIt()
    {
        ResHelper.AddPermanentRes("Hero");
        // Adding the same name in other letter case must not make a second entry.
        ResHelper.AddPermanentRes("hero");
        Assert.Single(ResHelper.permanentResNameList);
        var parent = fixture.Host.CreateObject("CacheRoot");
        ResHelper.CacheParent = parent.Transform;
        SceneObject? instance = Instance(Template("hero"));
        var kept = instance;
        // False asks for destruction, but a permanent name is parked under CacheParent anyway, and
        // the caller's variable is cleared all the same.
        ResHelper.DestroySceneObject(ref instance, false);
        Assert.Null(instance);
        Assert.Same(parent, kept!.Parent);
        Assert.False(kept.IsDestroyed);
        // The partial clear passes over permanent names, so the instance stays counted in the
        // pool.
        ResHelper.ClearModel(false);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(1, ResHelper.modelPools!.GetCurCount("hero"));
        ResHelper.ClearAllCache();
        Assert.True(kept.IsDestroyed);
        Assert.False(models.IsAssetLoaded("hero"));
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void AnEffectIsParkedOnlyWhenCacheableAndAskedFor(bool canCache, bool isCache, bool destroyed)
    {
        var template = Template("fx_hit", ResourceType.Effect);
        // Set on the template before the instance is made, so the instance gets its own copy of
        // the setting.
        template.AddComponent(new EffectSetting { CanCache = canCache });
        var instance = Instance(template);
        ResHelper.DestroySceneObject(instance, isCache);
        Assert.Equal(destroyed, instance.IsDestroyed);
        // Either flag being false means destruction. That was the last instance, so the pool stays
        // empty and the effect unloads as well.
        Assert.Equal(destroyed ? 0 : 1, ResHelper.effectPools!.GetCurCount("fx_hit"));
        Assert.Equal(!destroyed, effects.IsAssetLoaded("fx_hit"));
    }

    [Fact]
    public void AnInstanceTakenFromTheCacheIsTheParkedOneWithScaleReset()
    {
        var template = Template("fx_hit", ResourceType.Effect);
        var instance = Instance(template);
        instance.Transform.LocalScale = new Vector3(3, 3, 3);
        ResHelper.DestroySceneObject(instance, true);
        var again = ResHelper.InstantiateEffect("FX_HIT");
        Assert.Same(instance, again);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.True(again.ActiveSelf);
        // Parking and taking back leave the count at 1, because the instance holds its reference
        // throughout.
        Assert.Equal(1, effects.GetRefCount("fx_hit"));
    }

    [Fact]
    public void AnObjectWithoutAHolderIsDestroyedAtTheEndOfTheFrameAndTheReferenceKept()
    {
        SceneObject? plain = fixture.Host.CreateObject("plain");
        ResHelper.DestroySceneObject(ref plain, true);
        // Without a holder there is no resource to look up, so the object is not parked even with
        // true. It gets a plain deferred destroy, and the variable is not cleared.
        Assert.NotNull(plain);
        Assert.False(plain!.IsDestroyed);
        fixture.Host.StepFrames(1);
        Assert.True(plain.IsDestroyed);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 2047 still gives 15 names, 2048 to 4096 gives 50,
    /// and 4097 gives 80. The maximum per name is 5 in each row.
    /// </summary>
    [Theory]
    [InlineData(2047, 15)]
    [InlineData(2048, 50)]
    [InlineData(4096, 50)]
    [InlineData(4097, 80)]
    public void TheEffectCacheIsSizedByMemory(int megabytes, int names)
    {
        ResHelper.InitObjectCache(megabytes);
        Assert.Equal(names, ResHelper.effectPools!.totalCountLimit);
        Assert.Equal(5, ResHelper.effectPools.maxCount);
        Assert.True(fixture.Log.Contains(megabytes.ToString()));
    }

    [Fact]
    public void APerNameMaximumIsSetOnceUntilReset()
    {
        var cache = new InstanceObjectCache(2, 5);
        cache.SetObjectMaxCount("Hero", 1);
        // Ignored, as hero already has a maximum of 1. That is why the second push below destroys
        // its instance.
        cache.SetObjectMaxCount("hero", 3);
        Assert.Equal(1, cache.GetObjectMaxCount("HERO"));
        var template = Template("hero");
        var a = Instance(template);
        var b = Instance(template);
        cache.PushItem(a, "hero");
        cache.PushItem(b, "hero");
        Assert.True(b.IsDestroyed);
        cache.ResetMaxCount();
        Assert.Equal(5, cache.GetObjectMaxCount("hero"));
    }

    [Fact]
    public void PartialCleanUpsTakeAFifthAndEveryFourthCallTheLoneHeroes()
    {
        var cache = new InstanceObjectCache(5, 10);
        var heroTemplate = Template("hero01");
        var stone = Template("stone");
        var six = Enumerable.Range(0, 6).Select(_ => Instance(heroTemplate)).ToArray();
        foreach (var item in six)
        {
            cache.PushItem(item, "hero01");
        }
        cache.clearSomeObj(); // 6 / 5 + 1 = 2, newest first
        Assert.Equal(4, cache.GetCurCount("hero01"));
        Assert.True(six[5].IsDestroyed && six[4].IsDestroyed && !six[3].IsDestroyed);

        // This is the newest of the four left. It is held outside the cache while the loop empties
        // the rest, then parked again as the only instance of its name.
        var loneHero = cache.PopItem("hero01")!;
        while (cache.PopItem("hero01") is { } other)
        {
            other.Host.DestroyNow(other);
        }
        cache.PushItem(loneHero, "hero01");
        var loneStone = Instance(stone);
        cache.PushItem(loneStone, "stone");
        for (int i = 0; i < 3; i++)
        {
            // The first three calls leave the lone hero alone and the fourth destroys it. The
            // earlier clearSomeObj does not count towards the four.
            cache.clearSomeHeroObj();
        }
        Assert.False(loneHero.IsDestroyed);
        cache.clearSomeHeroObj();
        Assert.True(loneHero.IsDestroyed);
        Assert.Equal(0, cache.GetCurCount("hero01"));
        // The lone non-hero stays parked and reachable instead of being dropped from the cache alive.
        Assert.Equal(1, cache.GetCurCount("stone"));
        Assert.False(loneStone.IsDestroyed);
    }

    [Fact]
    public void TheRestartDropsParkedInstancesThenAssetsAndLeavesNothingCounted()
    {
        var parkedTemplate = Template("hero");
        var liveTemplate = Template("fx_live", ResourceType.Effect);
        var parked = Instance(parkedTemplate);
        ResHelper.DestroySceneObject(parked, true);
        var live = Instance(liveTemplate);
        // Fetched before the restart, because the registry is empty afterwards and could no longer
        // return it.
        var hero = (ProbeAsset)models.GetAsset("hero")!;

        ResHelper.ReleaseAllForRestart();

        Assert.True(parked.IsDestroyed);
        Assert.Equal(1, hero.Unloads); // by the cache, when its last instance went
        Assert.Equal(0, models.AssetCount + effects.AssetCount);
        Assert.Equal("", AssetManager.ShowAllAsset());
        fixture.Host.Destroy(live);
        fixture.Host.StepFrames(1); // the live instance's late release finds its name gone and is ignored
        Assert.Equal(0, effects.AssetCount);
    }

    /// <summary>
    /// Has no copy method, so the instantiator cannot carry it over to an instance.
    /// </summary>
    private sealed class Uncopied : Component
    {
    }

    [Fact]
    public void InstancesCopyWhatTheyCanAndNameWhatTheyLeaveOut()
    {
        var icon = new ProbeAsset(null, "icon");
        icon.Load();
        var template = Template("hero");
        template.AddComponent(new UIImageHolder { resourceRef = icon });
        template.AddComponent(new Uncopied());
        // The holder on the inactive template takes no reference to the icon; each instance takes
        // its own.
        Assert.Equal(0, icon.ReferenceCount);
        var a = Instance(template);
        var b = Instance(template);
        Assert.Equal(2, icon.ReferenceCount);
        Assert.Null(a.GetComponent<Uncopied>());
        // Two instances were made, but the component left out is reported once.
        Assert.Single(fixture.Log.Entries, e => e.Message.Contains("components of type Uncopied"));
        fixture.Host.Destroy(b);
        fixture.Host.StepFrames(1);
        Assert.Equal(1, icon.ReferenceCount);
    }
}
