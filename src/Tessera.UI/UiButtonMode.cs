namespace Tessera.UI;

public enum UiButtonMode
{
    /// <summary>Pressed while held, up again when released.</summary>
    Common,
    /// <summary>Each click toggles <see cref="UiButton.Selected"/>.</summary>
    Check,
    /// <summary>A click selects; only code unselects.</summary>
    Radio,
}
