using Tessera.Runtime.Core;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Update.Windows;

/// <summary>Sends the player to the store when the installed application is too old; it stays until the game ends.</summary>
public sealed class CSAppDownloadWindow : UpdateDialogWindow
{
    public CSAppDownloadWindow() : base(WinResConfig.appDownloadWindow.name)
    {
    }

    protected override string ChallengeText => CSLanuageText.appDownloadGo;

    protected override bool ShowsCloseButton => false;

    protected override void OnInit()
    {
        base.OnInit();
        SetWord(CSLanuageText.appDownloadWord);
    }

    // The store address comes from the server list: only an absolute web address goes to the desktop's opener, anything
    // else could name a local file or another program's scheme. The game ends either way.
    protected override void OnChallenge()
    {
        string url = ServerList.Singleton.ReInstallUrl;
        if (!string.IsNullOrEmpty(url))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                RuntimeHost.Current.Application.OpenUrl(uri.AbsoluteUri);
            }
            else
            {
                Debugger.LogError($"ReInstallUrl \"{UpdateNames.Show(ResVersionDownload.Clip(url))}\" of the server list is not an http or https address; it is not opened");
            }
        }
        QuitApplication();
    }
}
