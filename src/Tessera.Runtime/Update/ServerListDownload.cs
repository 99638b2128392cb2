using System.Globalization;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Update;

/// <summary>Second step of the hot update: the signed server list, then the choice between the update and the caller's action.</summary>
public sealed class ServerListDownload : SingletonTemplate<ServerListDownload>
{
    public const string ServerListName = "ServerList.json_";

    public Action? completeAction;
    public string? downText;

    private int run;

    /// <summary>The server list's file name on this platform.</summary>
    public static string DocumentName => ServerListName + IOTools.PlatformFolderName;

    /// <summary>The list's address on the CDN in use, with the version token escaped into the query.</summary>
    public static string AddressFor(string token) =>
        BaseConfig.Singleton.AvailableCdnUrl + "/serverList/" + DocumentName + "?version=" + Uri.EscapeDataString(token ?? "");

    public void Download(Action? action)
    {
        completeAction = action;
        downText = null;
        int mine = ++run;
        string url = AddressFor(ResVersionDownload.Singleton.serverListVersion ?? "");
        Debugger.Log("ServerList地址:" + url);
        SignedDocument.Fetch(url, DocumentName, () => mine == run, (body, line) =>
        {
            string text = Tessera.Runtime.Text.StringTools.BytesToString(body);
            var list = ServerList.Singleton;
            var saved = (list.AppVersion, list.ResVersion, list.TestVersion, list.IsPassed, list.ReInstallUrl, list.AuthServerUrl);
            if (!list.Parse(text, out string? error))
            {
                Failed(url, new UpdateFailure(UpdateFailureKind.Refused, DocumentName, error!));
                return;
            }
            if (!long.TryParse(list.ResVersion, NumberStyles.None, CultureInfo.InvariantCulture, out long release) || release != line.Release)
            {
                (list.AppVersion, list.ResVersion, list.TestVersion, list.IsPassed, list.ReInstallUrl, list.AuthServerUrl) = saved;
                Failed(url, new UpdateFailure(UpdateFailureKind.Refused, DocumentName, $"ResVersion \"{ResVersionDownload.Clip(list.ResVersion)}\" is not the signed release {line.Release}"));
                return;
            }
            ReleaseFloor.Raise(release);
            downText = text;
            Debugger.Log("渠道号:" + BaseConfig.Singleton.ChannelId);
            Debugger.Log("serverlist下载成功:" + text);
            Arrived();
        }, failure => Failed(url, failure));
    }

    private void Arrived()
    {
        if (completeAction is null)
        {
            if (Launch.Singleton?.vexaGame is null)
            {
                if (needShowDownloadWindow())
                {
                    ShowDownloadWindow();
                }
                AppUpdate.Singleton.Enter();
            }
            return;
        }
        if (needShowDownloadWindow())
        {
            completeAction = null;
            ShowDownloadWindow();
            AppUpdate.Singleton.Enter();
            return;
        }
        completeAction();
    }

    private void Failed(string url, UpdateFailure? failure)
    {
        BaseConfig.Singleton.UpdateCdnUrl();
        Debugger.LogError("serverlist下载失败 " + url + (failure is null ? "" : ": " + failure.Cause));
        UIManager.Singleton.SendWindowMessage(WinResConfig.downloadWindow.name, WindowMsgEnum.downloadWindow_FAIL, failure);
        int mine = run;
        SignedDocument.Retry(() => mine == run, () => Download(completeAction));
    }

    /// <summary>Opens the download window on the loading layer in its checking state.</summary>
    public void ShowDownloadWindow() => OpenUpdateWindow(WinResConfig.downloadWindow.name, WindowMsgEnum.downloadWindow_INIT, null);

    /// <summary>Opens one of the update windows with their common parameters and sends it <paramref name="message"/>.</summary>
    internal static void OpenUpdateWindow(string name, int message, object? data)
    {
        var ui = UIManager.Singleton;
        ui.OpenWindow(name, UILayer.Loading, true, 0, true, false, 0, null);
        ui.SendWindowMessage(name, message, data);
    }

    /// <summary>Whether the application or the resources must be updated.</summary>
    public bool needShowDownloadWindow()
    {
        if (NeedUpdate(ServerList.Singleton.GetAppBigVersion(), BaseConfig.Singleton.GetAppBigVersion()))
        {
            return true;
        }
        string local = ResourceUpdate.Singleton.GetLocalResVersion();
        string server = ServerList.Singleton.ResVersion;
        if (local == server)
        {
            return false;
        }
        return ResourceUpdate.ParseVersion(local, "local") is { } l && ResourceUpdate.ParseVersion(server, "server") is { } s && l < s;
    }

    /// <summary>True when the server's big version (major.minor) is newer than the local one.</summary>
    public bool NeedUpdate(string server, string local) => BigVersion.NeedUpdate(server, local);
}
