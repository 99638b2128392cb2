using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

public sealed class SceneAssetTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly MemoryBundles bundles;

    public SceneAssetTests()
    {
        var launch = fixture.Host.CreateObject("Launch");
        fixture.Host.Scenes.MoveToPersistent(launch);
        launch.AddComponent<CoroutineManager>();
        bundles = new MemoryBundles(fixture.Host);
        ResHelper.InitObjectCache(4096);
        bundles.Add("st_ground.aab", () => new() { ["ground"] = new Named("ground") });
        AddScene("Battle");
        AddScene("Lobby");
    }

    public void Dispose() => fixture.Dispose();

    private void AddScene(string name) => bundles.Add("s_" + name.ToLowerInvariant() + ".aab", () =>
    {
        var root = fixture.Host.CreateObject(name);
        root.SetActive(false);
        fixture.Host.Scenes.MoveToPersistent(root);
        var renderer = fixture.Host.CreateObject("Floor", root).AddComponent(new SlotRenderer());
        root.AddComponent(new TemplateRenderHolder
        {
            rendersMatTexInfo =
            [
                new RenderMatTexPair
                {
                    renderObj = renderer,
                    matAllInfos = [new MaterialAllTextureInfo { matTexInfos = [new() { attribute = "_MainTex", tex2dName = "ground" }] }],
                },
            ],
        });
        return new() { [name] = root };
    });

    private List<float> Load(string name, Action? complete)
    {
        var progress = new List<float>();
        ResHelper.LoadScene(name, progress.Add, complete, SceneLoadMode.Single);
        // The floor's texture is read on a worker: step until the load reports its end.
        bundles.StepUntil(() => progress.Count > 0 && progress[^1] == 1f);
        fixture.Host.StepFrames(1);
        return progress;
    }

    [Fact]
    public void ASceneLoadsItsRootFillsItsTexturesAndReportsProgressInItsBands()
    {
        bool completed = false;
        var progress = Load("Battle", () => completed = true);

        Assert.True(completed);
        Assert.Equal(0.01f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress.Skip(1).SkipLast(1), p => Assert.InRange(p, 0.2f, 0.987f));
        Assert.Equal(progress.Order(), progress);
        var active = fixture.Host.Scenes.Active;
        Assert.Equal("Battle", active.Name);
        var root = Assert.Single(active.RootObjects);
        Assert.Equal(new Named("ground"), root.Find("Floor")!.GetComponent<SlotRenderer>()!.Material(0).Textures["_MainTex"]);
        Assert.Equal(1, SceneAssetManager.Singleton.GetRefCount("battle"));
        Assert.Equal(1, TextureAssetManager.Singleton.GetRefCount("ground"));
        Assert.Same(SceneAssetManager.Singleton.GetAsset("battle"), SceneAssetManager.Singleton.lastSceneAsset);
    }

    [Fact]
    public void TheNextSceneUnloadsThePreviousAndOnlyWhenItHasACompletion()
    {
        Load("Battle", () => { });
        var battle = SceneAssetManager.Singleton.GetAsset("battle")!;
        Load("Lobby", null);
        Assert.Same(battle, SceneAssetManager.Singleton.lastSceneAsset);
        Assert.Equal(ResLoadingState.LOADSTATE_LOADED, battle.ResState);
        Load("Lobby", () => { });
        Assert.Equal(ResLoadingState.LOADSTATE_UNLOADED, battle.ResState);
        Assert.Equal(1, TextureAssetManager.Singleton.GetRefCount("ground")); // the lobby's floor alone
    }

    [Fact]
    public void ReloadingTheActiveSceneUnloadsItFirstAndKeepsItLoaded()
    {
        Load("Battle", () => { });
        var battle = SceneAssetManager.Singleton.GetAsset("battle")!;
        Load("Battle", () => { });
        Assert.Equal(ResLoadingState.LOADSTATE_LOADED, battle.ResState);
        Assert.Single(fixture.Host.Scenes.Active.RootObjects);
        Assert.Equal(2, bundles.Opened.Count(n => n == "s_battle.aab"));
    }

    [Fact]
    public void ASynchronousSceneLoadIsRefusedAndLogged()
    {
        Assert.Null(SceneAssetManager.Singleton.Load("Battle"));
        Assert.True(fixture.Log.Contains("Load scene error,use LoadScene function!!", LogSeverity.Error));
        var asset = SceneAssetManager.Singleton.getOrCreateResourceRefObj("Battle")!;
        asset.Load();
        Assert.True(fixture.Log.Contains("scene res sync Load error!!", LogSeverity.Error));
        Assert.Equal(ResLoadingState.LOADSTATE_UNLOADED, asset.ResState);
    }

    [Fact]
    public void ASceneWithoutItsRootIsLoggedAndStillCompletes()
    {
        bundles.Add("s_empty.aab", () => new());
        bool completed = false;
        var progress = Load("Empty", () => completed = true);
        Assert.True(completed);
        Assert.Equal(1f, progress[^1]);
        Assert.True(fixture.Log.Contains("得到场景root失败;Empty", LogSeverity.Error));
    }
}
