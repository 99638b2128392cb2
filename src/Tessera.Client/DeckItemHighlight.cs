using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Input;
using Tessera.UI;

namespace Tessera.Client;

/// <summary>Lights up the deck's card items under a moving finger, through the input manager's UI touch-move handlers.</summary>
public sealed class DeckItemHighlight : Behaviour
{
    /// <summary>The keyword in the names of the objects that light up.</summary>
    public const string Keyword = "CardItem";

    private InputManager.OnUITouchCallBack? handler;
    private UiButton? lit;
    private int count;

    protected override void Start()
    {
        handler = Light;
        InputManager.Singleton.RegisterUITouchMoveHandle(Keyword, handler);
    }

    protected override void OnDestroy()
    {
        if (handler is not null)
        {
            InputManager.Singleton.UnRegisterUITouchMoveHandle(Keyword, handler);
        }
    }

    private void Light(UiObject touched)
    {
        if (lit is { IsDisposed: false } previous && previous != touched)
        {
            previous.Selected = false;
        }
        lit = touched as UiButton;
        if (lit is not null)
        {
            lit.Selected = true;
        }
        Debugger.Log($"deck: {touched.Name} lights up under the finger ({++count})");
    }
}
