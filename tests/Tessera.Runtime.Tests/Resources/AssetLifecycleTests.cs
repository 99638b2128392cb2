using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

public sealed class AssetLifecycleTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly CoroutineManager scheduler;

    public AssetLifecycleTests()
    {
        scheduler = fixture.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
    }

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData("+", 1)]
    [InlineData("-", 0)]
    [InlineData("+--", 0)]
    [InlineData("--+", 1)]
    [InlineData("++-", 1)]
    public void TheCountNeverGoesBelowZero(string steps, int expected)
    {
        var asset = new ProbeAsset(null, "a");
        foreach (char step in steps)
        {
            if (step == '+')
            {
                asset.AddRef();
            }
            else
            {
                asset.RemoveRef();
            }
        }
        Assert.Equal(expected, asset.ReferenceCount);
    }

    [Fact]
    public void AReleaseWithoutAReferenceIsLogged()
    {
        var asset = new ProbeAsset(null, "lonely");
        asset.RemoveRef();
        Assert.True(fixture.Log.Contains("lonely", LogSeverity.Warning));
    }

    [Fact]
    public void ACallbackAddedToALoadedAssetRunsAtOnceAndIsNotKept()
    {
        var asset = new ProbeAsset(null, "a");
        asset.Load();
        int calls = 0;
        object? seen = null;
        asset.AddCompleteTask(_ => calls++);
        asset.AddCompleteTask(main => seen = main);
        Assert.Equal(1, calls);
        Assert.Equal("main:a", seen);
        asset.AsyncLoad();
        Assert.Equal(1, calls);
        Assert.Null(asset.onCmp);
    }

    [Fact]
    public void RequestsDuringOneLoadShareItsRoutineAndRunOnceInOrder()
    {
        var asset = new ProbeAsset(null, "a");
        var order = new List<string>();
        asset.AddCompleteTask(_ => order.Add("first"));
        asset.AsyncLoad();
        long id = asset.asyncCoroId;
        Assert.Equal(ResLoadingState.LOADSTATE_LOADING, asset.ResState);
        asset.AddCompleteTask(_ => order.Add("second"));
        asset.AsyncLoad();
        Assert.Equal(1, asset.RoutinesStarted);
        Assert.Equal(id, asset.asyncCoroId);
        fixture.Host.StepFrames(3);
        Assert.Empty(order);
        asset.Pending!.Complete();
        fixture.Host.StepFrames(1);
        Assert.Equal(["first", "second"], order);
        Assert.Equal(ResLoadingState.LOADSTATE_LOADED, asset.ResState);
        fixture.Host.StepFrames(3);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void CallbacksSeeTheLoadUnfinishedAndMayQueueMoreInTheSamePass()
    {
        var asset = new ProbeAsset(null, "a");
        var order = new List<string>();
        asset.AddCompleteTask(main => order.Add("object " + main));
        asset.AddCompleteTask(a =>
        {
            order.Add("asset " + a.ResState + " " + a.GetMainAsset());
            a.AddCompleteTask((Asset _) => order.Add("queued during the pass"));
        });
        asset.AsyncLoad();
        asset.Pending!.Complete();
        fixture.Host.StepFrames(1);
        Assert.Equal(
            ["asset LOADSTATE_LOADING main:a", "queued during the pass", "object main:a"],
            order);
        Assert.Equal(0, asset.onCmp!.Count);
    }

    [Fact]
    public void AThrowingCallbackReachesTheCallerAfterTheOthersRan()
    {
        var asset = new ProbeAsset(null, "a");
        var ran = new List<int>();
        asset.AddCompleteTask(_ => ran.Add(1));
        asset.AddCompleteTask(_ => throw new InvalidOperationException("bad callback"));
        asset.AddCompleteTask(_ => ran.Add(3));
        asset.AddCompleteTask(_ => ran.Add(4));
        var error = Assert.Throws<InvalidOperationException>(asset.Load);
        Assert.Equal("bad callback", error.Message);
        Assert.Equal([1, 3, 4], ran);
        Assert.Equal(ResLoadingState.LOADSTATE_LOADED, asset.ResState);
        Assert.Equal(0, asset.onCmp!.Count);
    }

    [Fact]
    public void AThrowingCallbackOfAnAsynchronousLoadIsLoggedAndTheLoadStillCompletes()
    {
        var asset = new ProbeAsset(null, "a");
        bool later = false;
        asset.AddCompleteTask(_ => throw new InvalidOperationException("bad async callback"));
        asset.AddCompleteTask(_ => later = true);
        asset.AsyncLoad();
        asset.Pending!.Complete();
        fixture.Host.StepFrames(1);
        Assert.True(later);
        Assert.Equal(ResLoadingState.LOADSTATE_LOADED, asset.ResState);
        Assert.True(fixture.Log.Contains("bad async callback", LogSeverity.Exception));
    }

    [Fact]
    public void LoadWhileLoadingReturnsAtOnce()
    {
        var asset = new ProbeAsset(null, "a");
        asset.AsyncLoad();
        asset.Load();
        Assert.Equal(ResLoadingState.LOADSTATE_LOADING, asset.ResState);
        Assert.Null(asset.GetMainAsset());
    }

    [Fact]
    public void ARefusedLoadKeepsItsCallbacksForTheNextLoad()
    {
        var asset = new ProbeAsset(null, "a");
        int calls = 0;
        asset.AddCompleteTask(_ => calls++);
        scheduler.SceneObject.SetActive(false);
        asset.AsyncLoad();
        Assert.Equal(-1, asset.asyncCoroId);
        Assert.Equal(ResLoadingState.LOADSTATE_UNLOADED, asset.ResState);
        scheduler.SceneObject.SetActive(true);
        asset.AsyncLoad();
        Assert.NotEqual(-1, asset.asyncCoroId);
        asset.Pending!.Complete();
        fixture.Host.StepFrames(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AReleaseWhileLoadingLeavesTheLoadToCompleteAtCountZero()
    {
        var asset = new ProbeAsset(null, "a");
        asset.AsyncLoad();
        asset.AddRef();
        asset.RemoveRef();
        asset.Unload(); // not loaded yet: nothing to release, the load goes on
        Assert.Equal(ResLoadingState.LOADSTATE_LOADING, asset.ResState);
        asset.Pending!.Complete();
        fixture.Host.StepFrames(1);
        Assert.Equal(ResLoadingState.LOADSTATE_LOADED, asset.ResState);
        Assert.Equal(0, asset.ReferenceCount);
        Assert.Equal(0, asset.Unloads);
    }

    [Fact]
    public void AnUnloadedAssetReportsZeroAndLoadsAgain()
    {
        var asset = new ProbeAsset(null, "a");
        asset.Load();
        asset.AddRef();
        asset.AddRef();
        asset.Unload();
        Assert.Equal(ResLoadingState.LOADSTATE_UNLOADED, asset.ResState);
        Assert.Equal(0, asset.ReferenceCount);
        asset.Load();
        Assert.Equal(ResLoadingState.LOADSTATE_LOADED, asset.ResState);
        Assert.Equal("main:a", asset.GetMainAsset());
    }
}
