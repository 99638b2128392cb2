using Microsoft.AspNetCore.Http;
using Tessera.Engine.Platform;
using Tessera.Runtime.UI;
using Tessera.Runtime.Update;
using Tessera.Runtime.Update.Windows;
using Tessera.Tests.Shared;
using Tessera.UI.Events;

namespace Tessera.Runtime.Tests.Update;

/// <summary>The update windows on a real update from loopback CDNs.</summary>
public sealed class UpdateWindowChainTests
{
    private static readonly Dictionary<string, byte[]> Files = new()
    {
        ["a.txt"] = new byte[3000],
        ["b.txt"] = new byte[7000],
    };

    private static UpdateChainFixture Chain()
    {
        var chain = new UpdateChainFixture();
        UpdateWindowPackages.Install(chain.Host, Path.Combine(chain.Root, "ResEx") + "/", chain.UpdateRoot);
        return chain;
    }

    [Fact]
    public async Task TheDownloadWindowChecksWhileTheServerHoldsItsAnswerThenFollowsTheDownload()
    {
        await using var chain = Chain();
        chain.Publish(1, 2, Files);
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        chain.First.Override = context => context.Request.Path == "/serverList/version" && !gate.Task.IsCompleted ? Hold(context) : null;
        async Task Hold(HttpContext context)
        {
            await gate.Task;
            await LoopbackWebServer.Reply(context, 200, chain.First.Files["/serverList/version"]);
        }

        // As at boot: the window opens before any answer, then the chain starts.
        ServerListDownload.Singleton.ShowDownloadWindow();
        ResVersionDownload.Singleton.Download(null);
        var window = Assert.IsType<CSDownloadWindow>(UIManager.Singleton.GetWindow("CSDownloadWindow"));
        chain.StepUntil(() => chain.First.Count("/serverList/version") == 1, "the held request");
        chain.Host.StepFrames(40);
        var uis = window.uis!;
        Assert.Equal(("リソースの更新を検出しています", false, false), (uis.SizeTxt!.Text, uis.SpeedTxt!.Visible, uis.PercentageTxt!.Visible));

        gate.SetResult();
        chain.StepUntil(() => chain.Logged("!!!下载完成,进入游戏"), "the end of the update");
        Assert.Equal((10000UL, 10000UL), (window.totalFileSize, window.downloadedFileSize));
        Assert.Equal("進度 100%", uis.PercentageTxt.Text);
        chain.Host.StepFrames(4);
        Assert.Equal("今回の更新内容のサイズは 10KB/10KB", uis.SizeTxt.Text);
        // EnterGame closes it after the short pause.
        chain.StepUntil(() => !UIManager.Singleton.IsWindowOpen("CSDownloadWindow"), "the window to close");
    }

    [Fact]
    public async Task OnMobileDataTheUpdateWindowAsksFirstAndOkStartsTheFirstDownload()
    {
        await using var chain = Chain();
        var release = chain.Publish(1, 2, Files);
        chain.Host.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        ServerListDownload.Singleton.ShowDownloadWindow();
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => UIManager.Singleton.IsWindowOpen("CSUpdateWindow"), "the update window");
        var dialog = ((CSUpdateWindow)UIManager.Singleton.GetWindow("CSUpdateWindow")!).uis!.Update!;
        Assert.Contains("サイズ：10KB", dialog.WordTxt!.Text);
        chain.Host.StepFrames(20);
        Assert.Equal(0, chain.First.Count(release.Paths["a.txt"]));

        dialog.ChallengeBtn!.Dispatch(UiEventType.Click);
        Assert.False(UIManager.Singleton.IsWindowOpen("CSUpdateWindow"));
        chain.StepUntil(() => chain.Logged("!!!下载完成,进入游戏"), "the end of the update");
        Assert.Equal(1, chain.First.Count(release.Paths["a.txt"]));
        Assert.Equal(new byte[7000], File.ReadAllBytes(chain.UpdateRoot + "b.txt"));
        Assert.False(chain.Host.Application.QuitRequested);
    }

    [Fact]
    public async Task ANewerApplicationOpensTheStoreWindowAndDownloadsNothing()
    {
        await using var chain = Chain();
        var release = chain.Publish(1, 2, Files, appVersion: "1.1.0");
        ServerListDownload.Singleton.ShowDownloadWindow();
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => UIManager.Singleton.IsWindowOpen("CSAppDownloadWindow"), "the application-update window");
        var download = (CSDownloadWindow)UIManager.Singleton.GetWindow("CSDownloadWindow")!;
        Assert.Equal("リソースの更新を検出しています", download.uis!.SizeTxt!.Text);
        var dialog = ((CSAppDownloadWindow)UIManager.Singleton.GetWindow("CSAppDownloadWindow")!).uis!.Update!;
        dialog.ChallengeBtn!.Dispatch(UiEventType.Click);
        Assert.Equal(["https://example.invalid/store"], chain.Host.Application.OpenedUrls);
        Assert.True(chain.Host.Application.QuitRequested);
        Assert.Equal(0, chain.First.Count(release.Paths["a.txt"]) + chain.Second.Count(release.Paths["a.txt"]));
    }
}
