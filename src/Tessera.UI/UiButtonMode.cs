namespace Tessera.UI;

public enum UiButtonMode
{
    /// <summary>Pressed while held, up again when released.</summary>
    Push,
    /// <summary>Each click toggles <see cref="UiButton.Selected"/>.</summary>
    Toggle,
    /// <summary>A click selects; only code unselects.</summary>
    Choice,
}
