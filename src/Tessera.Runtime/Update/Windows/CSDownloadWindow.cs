using System.Globalization;
using Tessera.Engine.Graphics;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.UI;
using Tessera.UI.Rendering;

namespace Tessera.Runtime.Update.Windows;

/// <summary>The window of the hot update: first the checking text, then the size, speed and percentage of the download
/// over one of three background pictures.</summary>
/// <remarks>
/// Main thread only. The numbers follow the update's events (<see cref="EventID.OnBeginDownloadResFiles"/>,
/// <see cref="EventID.OnResFileDownloading"/>, <see cref="EventID.OnResFileDownloaded"/>); the texts are drawn only
/// while the size, speed and percentage fields are all shown, so reports before the download message change the
/// numbers and nothing on screen. A speed sampler runs every <see cref="intervale"/> seconds of UI time while the window
/// is bound.
/// </remarks>
public sealed class CSDownloadWindow : BaseWindow
{
    /// <summary>The background pictures, one chosen at random each time the window is shown.</summary>
    public static readonly string[] BackgroundTextures = ["92305001", "92305005", "92305008"];

    /// <summary>When set, the background choice is made from this seed (the same picture every time), so screens compare.</summary>
    public static int? BackgroundSeed { get; set; }

    public UIExport_ResDownloadByName? uis;

    /// <summary>Bytes to download in this update.</summary>
    public ulong totalFileSize;

    /// <summary>Bytes of the files finished so far.</summary>
    public ulong downloadedFileSize;

    /// <summary>Bytes shown as done, the running file included; never decreases.</summary>
    public ulong tempTotalSize;

    /// <summary><see cref="tempTotalSize"/> at the last speed sample.</summary>
    public ulong passDownloadSize;

    /// <summary>Seconds since the last speed sample.</summary>
    public float passTime;

    /// <summary>Seconds between speed samples.</summary>
    public float intervale = 0.1f;

    private readonly Action sampler;
    private readonly EventAction begin;
    private readonly EventAction downloaded;
    private readonly EventAction downloading;
    private object? background;
    private bool holdsPackage;

    public CSDownloadWindow() : base(WinResConfig.downloadWindow.name)
    {
        sampler = SampleSpeed;
        begin = OnBegin;
        downloaded = OnDownloaded;
        downloading = OnDownloading;
    }

    /// <summary>The name of the background the window shows, or null before it is shown.</summary>
    public string? BackgroundName { get; private set; }

    protected override void OnInit()
    {
        var config = WinResConfig.downloadWindow;
        holdsPackage = true; // the page takes a reference on the package, also when the component is missing
        contentPane = UIManager.Singleton.CreateUIPage(config.package, config.comName, true);
        if (contentPane is null)
        {
            Debugger.LogError($"{config.name}: the package {config.package} has no component {config.comName}");
            return;
        }
        uis = new UIExport_ResDownloadByName(contentPane);
        var events = EventDispatcher.Singleton;
        events.AddListener(EventID.OnBeginDownloadResFiles, begin);
        events.AddListener(EventID.OnResFileDownloaded, downloaded);
        events.AddListener(EventID.OnResFileDownloading, downloading);
        RuntimeHost.Ui.Timers.After(intervale, sampler);
    }

    protected override void OnShown()
    {
        var random = BackgroundSeed is int seed ? new Random(seed) : Random.Shared;
        string name = BackgroundTextures[random.Next(BackgroundTextures.Length)];
        if (background is not null)
        {
            ResHelper.UnloadTexture(background);
        }
        background = ResHelper.LoadTexture(name);
        BackgroundName = name;
        if (uis?.PicLoader is not { } loader)
        {
            return;
        }
        if (background is Texture2D texture)
        {
            loader.Texture = new UiTexture(name, texture.Image);
        }
        else
        {
            Debugger.LogError($"{Name}: no background texture {name} (st_{name}{IOTools.abSuffix}); the package's picture stays");
        }
    }

    public override void HandleMessage(int msgId, object? para)
    {
        if (uis is null)
        {
            return;
        }
        switch (msgId)
        {
            case WindowMsgEnum.downloadWindow_INIT:
                SetText(uis.SizeTxt, CSLanuageText.downloadCheckText);
                SetVisible(uis.SizeTxt, true);
                SetVisible(uis.SpeedTxt, false);
                SetVisible(uis.PercentageTxt, false);
                SetVisible(uis.ResDownLoadProgressBar, false);
                break;
            case WindowMsgEnum.downloadWindow_DOWNLOADING:
                SetVisible(uis.ResDownLoadProgressBar, true);
                SetVisible(uis.PicLoader, true);
                SetVisible(uis.SizeTxt, true);
                SetVisible(uis.SpeedTxt, true);
                SetVisible(uis.PercentageTxt, true);
                if (uis.ResDownLoadProgressBar is { } bar)
                {
                    bar.Value = 0;
                }
                DrawPanel(ToBytes(para), 0);
                break;
            case WindowMsgEnum.downloadWindow_FAIL when para is UpdateFailure failure:
                // Only a refusal or a full disk says why; a plain network failure retries and changes nothing here.
                SetText(uis.SizeTxt, failure.Kind == UpdateFailureKind.DiskFull ? CSLanuageText.diskFullText : CSLanuageText.verifyFailText);
                SetVisible(uis.SizeTxt, true);
                break;
        }
    }

    /// <summary>The size, speed and percentage texts, drawn only while all three fields are shown.</summary>
    private void DrawPanel(ulong size, double bytesPerSecond)
    {
        if (uis is not { SizeTxt: { Visible: true } sizeTxt, SpeedTxt: { Visible: true } speedTxt, PercentageTxt: { Visible: true } percentageTxt })
        {
            return;
        }
        sizeTxt.Text = string.Format(CultureInfo.InvariantCulture, CSLanuageText.downloadSizeText, UpdateSizeText.Format(tempTotalSize), UpdateSizeText.Format(size));
        speedTxt.Text = string.Format(CultureInfo.InvariantCulture, CSLanuageText.downloadSpeedText, UpdateSizeText.Format(bytesPerSecond) + "/S");
        float percent = UpdateSizeText.Percent(tempTotalSize, totalFileSize);
        uis.ResDownLoadProgressBar?.AnimateTo(percent, 0.2f);
        percentageTxt.Text = UpdateSizeText.Progress(percent);
    }

    private void SampleSpeed()
    {
        passTime += intervale;
        if (tempTotalSize > passDownloadSize)
        {
            DrawPanel(totalFileSize, (tempTotalSize - passDownloadSize) / (double)passTime);
            passTime = 0;
            passDownloadSize = tempTotalSize;
        }
        else if (passTime > 1f)
        {
            DrawPanel(totalFileSize, 0);
            passTime = 0;
        }
        if (uis is not null)
        {
            RuntimeHost.Ui.Timers.After(intervale, sampler);
        }
    }

    private void OnBegin(int evtId, object? para)
    {
        Debugger.LogError("总文件大小为：" + para);
        totalFileSize = ToBytes(para);
    }

    private void OnDownloading(int evtId, object? para)
    {
        // "received|size" of the running file.
        string text = para as string ?? "";
        int bar = text.IndexOf('|');
        if (!ulong.TryParse(bar < 0 ? text : text[..bar], NumberStyles.None, CultureInfo.InvariantCulture, out ulong received))
        {
            return;
        }
        ulong shown = received + downloadedFileSize;
        if (shown <= tempTotalSize)
        {
            return; // an older or smaller report (the final report of 1) leaves the bar and the texts as they are
        }
        tempTotalSize = shown;
        float percent = UpdateSizeText.Percent(shown, totalFileSize);
        uis?.ResDownLoadProgressBar?.AnimateTo(percent, 0.2f);
        SetText(uis?.PercentageTxt, UpdateSizeText.Progress(percent));
    }

    private void OnDownloaded(int evtId, object? para)
    {
        Debugger.LogError("文件下载成功，大小为：" + para);
        downloadedFileSize += ToBytes(para);
        tempTotalSize = downloadedFileSize;
        SetText(uis?.PercentageTxt, UpdateSizeText.Progress(UpdateSizeText.Percent(downloadedFileSize, totalFileSize)));
    }

    protected override void OnClose()
    {
        ServerListDownload.Singleton.downText = null;
        var events = EventDispatcher.Singleton;
        events.RemoveListener(EventID.OnBeginDownloadResFiles, begin);
        events.RemoveListener(EventID.OnResFileDownloaded, downloaded);
        events.RemoveListener(EventID.OnResFileDownloading, downloading);
        if (RuntimeHost.HasUi)
        {
            RuntimeHost.Ui.Timers.Cancel(sampler);
        }
        uis?.Dispose();
        contentPane?.Dispose();
        contentPane = null;
        if (background is not null)
        {
            ResHelper.UnloadTexture(background);
            background = null;
        }
        if (holdsPackage)
        {
            holdsPackage = false;
            UIManager.Singleton.RemovePackage(WinResConfig.downloadWindow.package, false);
        }
        uis = null;
    }

    // Totals arrive as the update's unsigned number or as the event's decimal text.
    private static ulong ToBytes(object? para) => para switch
    {
        ulong u => u,
        long l when l >= 0 => (ulong)l,
        int i when i >= 0 => (ulong)i,
        double d when d >= 0 && double.IsFinite(d) => (ulong)d,
        string s when ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong parsed) => parsed,
        _ => 0,
    };

    private static void SetText(UiTextField? field, string text)
    {
        if (field is not null)
        {
            field.Text = text;
        }
    }

    private static void SetVisible(UiObject? item, bool visible)
    {
        if (item is not null)
        {
            item.Visible = visible;
        }
    }
}
