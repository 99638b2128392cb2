using Tessera.Runtime.Core;
using Tessera.Runtime.UI;
using Tessera.UI;
using Tessera.UI.Events;

namespace Tessera.Runtime.Update.Windows;

/// <summary>What the update window and the application-update window share: the dialog layout of
/// <see cref="WinResConfig.updateWindow"/>, its title and button texts, the buttons' clicks and the release on close.</summary>
public abstract class UpdateDialogWindow : BaseWindow
{
    public UIExport_UpdateWindowByName? uis;

    private readonly Action<UiEvent> cancelClicked;
    private readonly Action<UiEvent> closeClicked;
    private readonly Action<UiEvent> challengeClicked;
    private bool holdsPackage;

    protected UpdateDialogWindow(string name) : base(name)
    {
        cancelClicked = _ => QuitApplication();
        closeClicked = _ => QuitApplication();
        challengeClicked = _ => OnChallenge();
    }

    /// <summary>The dialog's content ("Update"), or null when the layout lacks it.</summary>
    protected UIExport_UpdateByName? Dialog => uis?.Update;

    /// <summary>The text of the confirm button.</summary>
    protected abstract string ChallengeText { get; }

    /// <summary>Whether the close button quits (it is hidden otherwise).</summary>
    protected abstract bool ShowsCloseButton { get; }

    /// <summary>What the confirm button does.</summary>
    protected abstract void OnChallenge();

    protected override void OnInit()
    {
        var config = WinResConfig.updateWindow;
        holdsPackage = true; // the page takes a reference on the package, also when the component is missing
        contentPane = UIManager.Singleton.CreateUIPage(config.package, config.comName, true);
        if (contentPane is null)
        {
            Debugger.LogError($"{Name}: the package {config.package} has no component {config.comName}");
            return;
        }
        uis = new UIExport_UpdateWindowByName(contentPane);
        if (Dialog is not { } dialog)
        {
            Debugger.LogError($"{Name}: the component {config.comName} has no child Update");
            return;
        }
        if (dialog.titilenameTxt is { } title)
        {
            title.Text = CSLanuageText.updateTitle;
        }
        SetButtonText(dialog.CancleBtn, CSLanuageText.updateLeftBtn);
        SetButtonText(dialog.ChallengeBtn, ChallengeText);
        if (!ShowsCloseButton && dialog.CloseBtn is { } close)
        {
            close.Visible = false;
        }
    }

    protected override void OnShown()
    {
        if (Dialog is not { } dialog)
        {
            return;
        }
        dialog.CancleBtn?.OnClick.Add(cancelClicked);
        if (ShowsCloseButton)
        {
            dialog.CloseBtn?.OnClick.Add(closeClicked);
        }
        dialog.ChallengeBtn?.OnClick.Add(challengeClicked);
    }

    protected override void OnClose()
    {
        uis?.Dispose();
        contentPane?.Dispose();
        contentPane = null;
        if (holdsPackage)
        {
            holdsPackage = false;
            UIManager.Singleton.RemovePackage(WinResConfig.updateWindow.package, false);
        }
        uis = null;
    }

    /// <summary>Sets the dialog's text field "WordTxt".</summary>
    protected void SetWord(string text)
    {
        if (Dialog?.WordTxt is { } word)
        {
            word.Text = text;
        }
    }

    protected static void QuitApplication()
    {
        Debugger.Log("the player left the update: the game ends");
        RuntimeHost.Current.Application.Quit();
    }

    private static void SetButtonText(UiButton? button, string text)
    {
        if (button?.GetChild("NameTxt") is UiTextField name)
        {
            name.Text = text;
        }
    }
}
