using Tessera.Runtime.Core;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Update;

/// <summary>The application version check between the server list and the resource update.</summary>
public sealed class AppUpdate : SingletonTemplate<AppUpdate>
{
    public void Enter()
    {
        Debugger.LogError("需要考虑覆盖安装新版本的情况，所有这里需要判断如果本地版本号低的话，需要清空下载目录");
        string local = BaseConfig.Singleton.GetAppBigVersion();
        string server = ServerList.Singleton.GetAppBigVersion();
        Debugger.Log("远端版本：" + server + "  本地版本：" + local);
        if (!NeedUpdate(server, local))
        {
            Debugger.Log("app不需要更新，准备检查资源更新....");
            ResourceUpdate.Singleton.Enter();
            return;
        }
        Debugger.Log("app需要更新，浏览器打开更新页面....");
        var ui = UIManager.Singleton;
        ui.SetNeedLoadPackage(WinResConfig.appDownloadWindow.name, new List<string> { "CommonResource" });
        ServerListDownload.OpenUpdateWindow(WinResConfig.downloadWindow.name, WindowMsgEnum.downloadWindow_INIT, null);
        ui.OpenWindow(WinResConfig.appDownloadWindow.name, UILayer.Loading, true, 0, true, false, 0, null);
    }

    public bool NeedUpdate(string server, string local) => BigVersion.NeedUpdate(server, local);
}
