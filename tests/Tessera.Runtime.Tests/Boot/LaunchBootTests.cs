using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Net;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.Runtime.Tests.Update;

namespace Tessera.Runtime.Tests.Boot;

public sealed class LaunchBootTests
{
    [Fact]
    public async Task TheStartRunsItsStepsInOrderAndHandsOverToTheUpdate()
    {
        await using var chain = new UpdateChainFixture();
        chain.Publish(1, 2, new Dictionary<string, byte[]> { ["a.txt"] = "new"u8.ToArray() });
        var boot = chain.Host.CreateObject("Boot");
        var launch = boot.AddComponent<Launch>();
        var platform = boot.AddComponent(new RecordingPlatform(() => chain.Logged("window layers ready")));
        chain.Host.Screen.SleepTimeout = 30;

        chain.Host.StepFrames(1);

        Assert.Equal(
        [
            "config read; engine log on; services none",
            "log off; debug mask 0; services none",
            "before windows; services CoroutineManager LuaSocketManager RTManager LuaUpdateManager; window manager closed",
            "before update; window manager open",
        ], platform.Seen);
        Assert.Equal(Tessera.Engine.Platform.ScreenInfo.NeverSleep, chain.Host.Screen.SleepTimeout);
        Assert.Equal(Launch.GameFrameRate, chain.Host.TargetFrameRate);
        Assert.Same(launch, Launch.Singleton);
        Assert.Equal(Path.Combine(chain.Data, "crashes"), Tessera.Runtime.Platform.CrashReport.Singleton.Folder);
        // Handed over: the logo step opened the chain, which fetches release 2 and then starts the scripts.
        chain.StepUntil(() => chain.UpdateFile("resversion") == "2", "the update to release 2");
        chain.StepUntil(() => ScriptManager.Singleton.luaenv is not null || launch.ScriptsFailed, "the scripts' start");
        Assert.Equal("new", chain.UpdateFile("a.txt"));
        Assert.True(chain.Logged("channel: {\"type\":\"init\""), "the channel's answer to its set-up reaches CallBack");
    }

    private sealed class RecordingPlatform(Func<bool> windowsOpen) : Behaviour, ILaunchPlatform
    {
        private string Windows => windowsOpen() ? "window manager open" : "window manager closed";

        public List<string> Seen { get; } = new();

        private string Services => string.Join(" ", SceneObject.Components
            .Where(c => c is CoroutineManager or LuaSocketManager or RTManager or LuaUpdateManager)
            .Select(c => c.GetType().Name)) is { Length: > 0 } names ? names : "none";

        void ILaunchPlatform.BuildConfigurationRead(BaseConfig config) =>
            Seen.Add($"config read; engine log {(Host.Log.Enabled ? "on" : "off")}; services {Services}");

        void ILaunchPlatform.LoggingSwitchedOff()
        {
            Seen.Add($"log off; debug mask {Debugger.Mask}; services {Services}");
            Host.Log.Enabled = true;
            Debugger.SetDebugLevel(DebugLevel.All, null);
        }

        void ILaunchPlatform.BeforeWindows() =>
            Seen.Add($"before windows; services {Services}; {Windows}");

        void ILaunchPlatform.BeforeUpdate() =>
            Seen.Add($"before update; {Windows}");
    }
}
