using Tessera.Runtime.Core;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.Runtime.Update;
using Tessera.Runtime.Update.Windows;
using Tessera.UI.Events;

namespace Tessera.Runtime.Tests.Update;

public sealed class UpdateWindowTests
{
    private const ulong MB = 1048576;

    /// <summary>A headless runtime with the sample's packages and the download window open in its checking state.</summary>
    private sealed class Fixture : IDisposable
    {
        private readonly RuntimeFixture runtime = new();
        private readonly string root = Directory.CreateTempSubdirectory("tessera-update-windows-").FullName;

        public Fixture()
        {
            UpdateWindowPackages.Install(Host, Path.Combine(root, "ResEx") + "/", Directory.CreateDirectory(Path.Combine(root, "update")).FullName + "/");
        }

        public Engine.Headless.HeadlessHost Host => runtime.Host;

        public Engine.Platform.MemoryLogSink Log => runtime.Log;

        public CSDownloadWindow OpenDownload()
        {
            ServerListDownload.Singleton.ShowDownloadWindow();
            return Assert.IsType<CSDownloadWindow>(UIManager.Singleton.GetWindow("CSDownloadWindow"));
        }

        /// <summary>Opens a dialog window as the update does: with the shared pictures' package loaded beside it.</summary>
        public T OpenDialog<T>(string name, int message, object? data) where T : UpdateDialogWindow
        {
            UIManager.Singleton.SetNeedLoadPackage(name, new List<string> { "CommonResource" });
            ServerListDownload.OpenUpdateWindow(name, message, data);
            return Assert.IsType<T>(UIManager.Singleton.GetWindow(name));
        }

        public void Event(int id, string para) => EventDispatcher.Singleton.DispatchEvent(id, para);

        /// <summary>Steps whole sampler periods (0.1 s is four frames at 40 per second).</summary>
        public void Samples(int count) => Host.StepFrames(4 * count);

        public void Dispose()
        {
            CSDownloadWindow.BackgroundSeed = null;
            runtime.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }

    private static (string Size, string Speed, string Percent) Texts(CSDownloadWindow w) =>
        (w.uis!.SizeTxt!.Text, w.uis.SpeedTxt!.Text, w.uis.PercentageTxt!.Text);

    [Fact]
    public void TheCheckingStateShowsOnlyItsTextAndEarlyReportsChangeNumbersNotTexts()
    {
        using var f = new Fixture();
        var w = f.OpenDownload();
        var uis = w.uis!;
        Assert.Equal(("リソースの更新を検出しています", true, false, false, false),
            (uis.SizeTxt!.Text, uis.SizeTxt.Visible, uis.SpeedTxt!.Visible, uis.PercentageTxt!.Visible, uis.ResDownLoadProgressBar!.Visible));
        f.Event(EventID.OnBeginDownloadResFiles, (2 * MB).ToString());
        f.Event(EventID.OnResFileDownloading, "1000|5000");
        f.Samples(3);
        Assert.Equal((2 * MB, 1000UL), (w.totalFileSize, w.tempTotalSize));
        Assert.Equal("リソースの更新を検出しています", uis.SizeTxt.Text);
        Assert.Contains(f.Log.Entries, e => e.Message == "总文件大小为：" + 2 * MB);
    }

    [Fact]
    public void EventsDriveSizeSpeedAndPercentageAndTheFinalReportOfOneIsIgnored()
    {
        using var f = new Fixture();
        var w = f.OpenDownload();
        f.Event(EventID.OnBeginDownloadResFiles, (3 * MB).ToString());
        UIManager.Singleton.SendWindowMessage("CSDownloadWindow", WindowMsgEnum.downloadWindow_DOWNLOADING, 3 * MB);
        Assert.Equal(("今回の更新内容のサイズは 0KB/3MB", "スピード 0KB/S", "進度 0%"), Texts(w));
        Assert.True(w.uis!.PicLoader!.Visible && w.uis.ResDownLoadProgressBar!.Visible);

        // Half of the first 2 MB file within one sample period: 1.5 MB in 0.1 s.
        f.Event(EventID.OnResFileDownloading, $"{3 * MB / 2}|{2 * MB}");
        Assert.Equal("進度 50%", w.uis.PercentageTxt!.Text);
        f.Samples(1);
        Assert.Equal(("今回の更新内容のサイズは 1.5MB/3MB", "スピード 15MB/S", "進度 50%"), Texts(w));
        f.Host.StepFrames(8); // the bar's 0.2 s move
        Assert.Equal(50, w.uis.ResDownLoadProgressBar!.Value, 3);

        // The download's last report before completion is the value 1, below what is shown: nothing moves.
        f.Event(EventID.OnResFileDownloading, $"1|{2 * MB}");
        Assert.Equal(3 * MB / 2, w.tempTotalSize);
        f.Samples(1);
        Assert.Equal(("今回の更新内容のサイズは 1.5MB/3MB", "進度 50%"), (Texts(w).Size, Texts(w).Percent));
        Assert.Equal(50, w.uis.ResDownLoadProgressBar!.Value, 3);

        f.Event(EventID.OnResFileDownloaded, (2 * MB).ToString());
        Assert.Equal((2 * MB, 2 * MB), (w.downloadedFileSize, w.tempTotalSize));
        Assert.Equal("進度 67%", w.uis.PercentageTxt.Text); // 66.67 goes up to the next whole number
        Assert.Contains(f.Log.Entries, e => e.Message == "文件下载成功，大小为：" + 2 * MB);
    }

    [Fact]
    public void WithoutProgressForMoreThanASecondTheSpeedDropsToZero()
    {
        using var f = new Fixture();
        var w = f.OpenDownload();
        f.Event(EventID.OnBeginDownloadResFiles, (4 * MB).ToString());
        UIManager.Singleton.SendWindowMessage("CSDownloadWindow", WindowMsgEnum.downloadWindow_DOWNLOADING, 4 * MB);
        f.Event(EventID.OnResFileDownloading, $"{MB}|{4 * MB}");
        f.Samples(1);
        Assert.Equal("スピード 10MB/S", Texts(w).Speed);
        f.Samples(9); // under a second without progress: the last speed stays
        Assert.Equal("スピード 10MB/S", Texts(w).Speed);
        f.Samples(2);
        Assert.Equal("スピード 0KB/S", Texts(w).Speed);
        Assert.Equal("今回の更新内容のサイズは 1024KB/4MB", Texts(w).Size);
    }

    [Fact]
    public void ATotalOfNothingShowsAFullBar()
    {
        using var f = new Fixture();
        var w = f.OpenDownload();
        f.Event(EventID.OnBeginDownloadResFiles, "0");
        UIManager.Singleton.SendWindowMessage("CSDownloadWindow", WindowMsgEnum.downloadWindow_DOWNLOADING, 0UL);
        Assert.Equal(("今回の更新内容のサイズは 0KB/0KB", "進度 100%"), (Texts(w).Size, Texts(w).Percent));
        f.Host.StepFrames(8);
        Assert.Equal(100, w.uis!.ResDownLoadProgressBar!.Value, 3);
    }

    public static TheoryData<UpdateFailure?, string> Failures => new()
    {
        { new UpdateFailure(UpdateFailureKind.Refused, "hero.png", "MD5"), "更新データを確認できませんでした" },
        { new UpdateFailure(UpdateFailureKind.DiskFull, "/data", "12 bytes needed"), "空き容量が不足しています" },
        { null, "リソースの更新を検出しています" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureThatSaysWhyShowsItsText(UpdateFailure? failure, string text)
    {
        using var f = new Fixture();
        var w = f.OpenDownload();
        UIManager.Singleton.SendWindowMessage("CSDownloadWindow", WindowMsgEnum.downloadWindow_FAIL, failure);
        Assert.Equal(text, w.uis!.SizeTxt!.Text);
    }

    [Fact]
    public void ClosingStopsListeningAndTheTimerAndGivesThePackageBack()
    {
        using var f = new Fixture();
        var w = f.OpenDownload();
        ServerListDownload.Singleton.downText = "list";
        Assert.Equal(1, UIManager.Singleton.GetPackageRef("ResDownload"));
        UIManager.Singleton.CloseWindow("CSDownloadWindow", true, false);
        Assert.Null(w.uis);
        Assert.Null(ServerListDownload.Singleton.downText);
        Assert.Equal(0, UIManager.Singleton.GetPackageRef("ResDownload"));
        Assert.Equal(0, RuntimeHost.Ui.Timers.Count);
        f.Event(EventID.OnResFileDownloading, "10|20");
        Assert.Equal(0UL, w.tempTotalSize);
    }

    [Fact]
    public void TheBackgroundIsOneOfTheThreePicturesAndASeedFixesIt()
    {
        using var f = new Fixture();
        CSDownloadWindow.BackgroundSeed = 7;
        var first = f.OpenDownload();
        string? chosen = first.BackgroundName;
        Assert.Contains(chosen, CSDownloadWindow.BackgroundTextures);
        Assert.Equal(chosen, first.uis!.PicLoader!.Texture!.Name);
        UIManager.Singleton.CloseWindow("CSDownloadWindow", true, false);
        Assert.Equal(chosen, f.OpenDownload().BackgroundName);
    }

    [Fact]
    public void TheUpdateWindowAnnouncesTheSizeAndOkStartsTheDownload()
    {
        using var f = new Fixture();
        var w = f.OpenDialog<CSUpdateWindow>("CSUpdateWindow", WindowMsgEnum.updateWindow_TotalSize, 3 * MB / 2);
        var dialog = w.uis!.Update!;
        Assert.Equal("データダウンロード", dialog.titilenameTxt!.Text);
        Assert.Equal("アップデートデータをダウンロードします。\rサイズ：1.5MB\r通信状態のいい場所でダウンロードしてください。Wi-Fiに接続してダウンロードすることをお勧めします。よろしいですか？", dialog.WordTxt!.Text);
        Assert.Equal(("ゲーム終了", "OK"), (dialog.CancleBtn!.Title, dialog.ChallengeBtn!.Title));
        Assert.True(dialog.CloseBtn!.Visible);
        // Nothing is listed: the first "download" ends the update at once.
        dialog.ChallengeBtn.Dispatch(UiEventType.Click);
        Assert.False(UIManager.Singleton.IsWindowOpen("CSUpdateWindow"));
        Assert.Equal(0, ResourceUpdate.Singleton.curDownLoadIndex);
        Assert.False(f.Host.Application.QuitRequested);
    }

    [Theory]
    [InlineData("CancleBtn")]
    [InlineData("CloseBtn")]
    public void TheUpdateWindowsOtherButtonsQuit(string button)
    {
        using var f = new Fixture();
        var dialog = f.OpenDialog<CSUpdateWindow>("CSUpdateWindow", WindowMsgEnum.updateWindow_TotalSize, 10UL).uis!.Update!;
        (button == "CancleBtn" ? dialog.CancleBtn! : dialog.CloseBtn!).Dispatch(UiEventType.Click);
        Assert.True(f.Host.Application.QuitRequested);
    }

    public static TheoryData<string, string?> StoreAddresses => new()
    {
        { "https://store.example/app?id=1", "https://store.example/app?id=1" },
        { "http://store.example/", "http://store.example/" },
        { "", null },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "store.example/app", null },
        { "--help", null },
    };

    [Theory]
    [MemberData(nameof(StoreAddresses))]
    public void TheStoreButtonOpensOnlyAWebAddressAndAlwaysQuits(string reinstallUrl, string? opened)
    {
        using var f = new Fixture();
        ServerList.Singleton.ReInstallUrl = reinstallUrl;
        var w = f.OpenDialog<CSAppDownloadWindow>("CSAppDownloadWindow", 0, null);
        var dialog = w.uis!.Update!;
        Assert.Equal(("ストアへ", "アプリのバージョンアップが必要です。ストアから最新バージョンへ更新してください。", false),
            (dialog.ChallengeBtn!.Title, dialog.WordTxt!.Text, dialog.CloseBtn!.Visible));
        dialog.ChallengeBtn.Dispatch(UiEventType.Click);
        Assert.True(f.Host.Application.QuitRequested);
        Assert.Equal(opened is null ? [] : [opened], f.Host.Application.OpenedUrls);
        Assert.Equal(reinstallUrl.Length > 0 && opened is null, f.Log.Entries.Any(e => e.Message.Contains("is not an http or https address")));
    }

    public static TheoryData<double, string> Sizes => new()
    {
        { 0, "0KB" },
        { 511, "0KB" },
        { 512, "0KB" },    // half a kilobyte goes to the even 0
        { 1536, "2KB" },   // one and a half goes to the even 2
        { 12 * 1024, "12KB" },
        { 1048576, "1024KB" },
        { 1048577, "1MB" },
        { 1.5 * 1048576, "1.5MB" },
        { 1048576 * 2.125, "2.12MB" }, // halves of the last place go to the even neighbour
        { 1048576 * 2.375, "2.38MB" },
        { 1048576 * 12.5, "12.5MB" },
        { 1048576 * 1024.0, "1024MB" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void SizesFormatInTheInvariantCulture(double bytes, string text)
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(text, UpdateSizeText.Format(bytes));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }
}
