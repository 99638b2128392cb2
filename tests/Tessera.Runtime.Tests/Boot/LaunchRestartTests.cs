using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Net;
using Tessera.Runtime.Scene;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Tests.Boot;

public sealed class LaunchRestartTests
{
    [Fact]
    public void RestartDropsTheServicesListenersAndTweensBeforeTheBootSceneReloads()
    {
        using var fixture = new RuntimeFixture();
        var host = fixture.Host;
        SceneObject? boot = null;
        var seenAtReload = new List<string>();
        int builds = 0;
        host.Scenes.Register(Launch.BootSceneName, scene =>
        {
            builds++;
            seenAtReload.AddRange(boot!.IsDestroyed ? ["destroyed"] : ServicesOn(boot));
            scene.CreateObject("Launch");
        });
        boot = host.Scenes.Active.CreateObject("Launch");
        var launch = boot.AddComponent(new Launch { BootOnStart = false });
        boot.AddComponent<CoroutineManager>();
        boot.AddComponent<LuaSocketManager>();
        boot.AddComponent<RTManager>();
        boot.AddComponent<LuaUpdateManager>();
        var dispatcher = EventDispatcher.Singleton;
        dispatcher.AddLuaListener(EventID.OnBeginDownloadResFiles);
        int runtimeHeard = 0;
        dispatcher.AddListener(EventID.OnBeginDownloadResFiles, (_, _) => runtimeHeard++);
        int tweenCalls = 0;
        RuntimeTweens.System.DelayedCall(0.5f, () => tweenCalls++);
        launch.effectGo = host.Scenes.Active.CreateObject("fx");
        host.StepFrames(1);

        launch.Restart();
        // Asked to go before the reload's first frame: nothing of the old run steps again.
        Assert.Equal([], ServicesOn(boot).Where(name => !WillGo(boot, name)));
        Assert.Null(launch.effectGo);
        host.StepFrames(40);

        Assert.Equal(1, builds);
        Assert.True(seenAtReload is ["destroyed"] or [], "services still attached at the reload: " + string.Join(", ", seenAtReload));
        Assert.False(dispatcher.HasLuaInterest(EventID.OnBeginDownloadResFiles, 0));
        dispatcher.DispatchEvent(EventID.OnBeginDownloadResFiles, "0");
        Assert.Equal(1, runtimeHeard);
        Assert.Equal(0, tweenCalls);
        Assert.Empty(UIManager.Singleton.GetAllOpenWindow());
    }

    [Fact]
    public void TheFirstSceneLoadsTheBootSceneInSingleMode()
    {
        using var fixture = new RuntimeFixture();
        var host = fixture.Host;
        host.Scenes.Register(LoadLuanchScene.SceneName, scene => scene.CreateObject("booted"));
        var first = host.Scenes.Active.CreateObject("first");
        first.AddComponent<LoadLuanchScene>();
        host.StepFrames(3);
        Assert.True(first.IsDestroyed);
        Assert.Equal(LoadLuanchScene.SceneName, host.Scenes.Active.Name);
    }

    private static bool WillGo(SceneObject boot, string name) => name switch
    {
        nameof(CoroutineManager) => boot.GetComponent<CoroutineManager>()!.IsDestroyRequested,
        nameof(LuaSocketManager) => boot.GetComponent<LuaSocketManager>()!.IsDestroyRequested,
        nameof(RTManager) => boot.GetComponent<RTManager>()!.IsDestroyRequested,
        _ => boot.GetComponent<LuaUpdateManager>()!.IsDestroyRequested,
    };

    private static IEnumerable<string> ServicesOn(SceneObject boot)
    {
        if (boot.GetComponent<CoroutineManager>() is { IsDestroyed: false })
        {
            yield return nameof(CoroutineManager);
        }
        if (boot.GetComponent<LuaSocketManager>() is { IsDestroyed: false })
        {
            yield return nameof(LuaSocketManager);
        }
        if (boot.GetComponent<RTManager>() is { IsDestroyed: false })
        {
            yield return nameof(RTManager);
        }
        if (boot.GetComponent<LuaUpdateManager>() is { IsDestroyed: false })
        {
            yield return nameof(LuaUpdateManager);
        }
    }
}
