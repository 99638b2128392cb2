using System.Globalization;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Update.Windows;

/// <summary>Asks before a download over mobile data: the announced size, "ゲーム終了" (quits) and "OK" (downloads).</summary>
public sealed class CSUpdateWindow : UpdateDialogWindow
{
    public CSUpdateWindow() : base(WinResConfig.updateWindow.name)
    {
    }

    protected override string ChallengeText => CSLanuageText.updateRightBtn;

    protected override bool ShowsCloseButton => true;

    protected override void OnChallenge()
    {
        UIManager.Singleton.CloseWindow(WinResConfig.updateWindow.name);
        ResourceUpdate.Singleton.DownLoadNext(false);
    }

    public override void HandleMessage(int msgId, object? para)
    {
        if (msgId != WindowMsgEnum.updateWindow_TotalSize)
        {
            return;
        }
        ulong total = para switch
        {
            ulong u => u,
            long l when l >= 0 => (ulong)l,
            string s when ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong parsed) => parsed,
            _ => 0,
        };
        SetWord(string.Format(CultureInfo.InvariantCulture, CSLanuageText.updateWord, UpdateSizeText.Format(total)));
    }
}
