using System.Globalization;
using Tessera.Runtime.Core;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Update;

/// <summary>First step of the hot update: the signed version document, whose body is the newest release.</summary>
public sealed class ResVersionDownload : SingletonTemplate<ResVersionDownload>
{
    public Action? completeAction;
    public string? serverListVersion;

    private int run;

    /// <summary>Starts the chain; <paramref name="action"/> is the login path's continuation, none at boot.</summary>
    public void Download(Action? action)
    {
        completeAction = action;
        serverListVersion = null;
        int mine = ++run;
        string url = BaseConfig.Singleton.ServerListVersionUrl;
        Debugger.Log("ServerListVersionUrl地址:" + url);
        if (string.IsNullOrEmpty(url))
        {
            ServerListDownload.Singleton.Download(action);
            return;
        }
        string name = SignedDocument.NameOf(url);
        SignedDocument.Fetch(url, name, () => mine == run, (body, line) =>
        {
            string token = Tessera.Runtime.Text.StringTools.BytesToString(body);
            if (!long.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out long release) || release != line.Release)
            {
                Failed(url, new UpdateFailure(UpdateFailureKind.Refused, name, $"the body \"{Clip(token)}\" is not the signed release {line.Release}"));
                return;
            }
            ReleaseFloor.Raise(release);
            serverListVersion = token;
            Debugger.Log("最新资源版本:" + token);
            ServerListDownload.Singleton.Download(completeAction);
        }, failure => Failed(url, failure));
    }

    private void Failed(string url, UpdateFailure? failure)
    {
        BaseConfig.Singleton.UpdateCdnUrl();
        Debugger.LogError("serverlist下载失败 " + url + (failure is null ? "" : ": " + failure.Cause));
        UIManager.Singleton.SendWindowMessage(WinResConfig.downloadWindow.name, WindowMsgEnum.downloadWindow_FAIL, failure);
        int mine = run;
        SignedDocument.Retry(() => mine == run, () => Download(completeAction));
    }

    internal static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
