namespace Tessera.UI.Transitions;

/// <summary>What a transition item changes on its target.</summary>
public enum UiTransitionProperty
{
    X,
    Y,
    Alpha,
    ScaleX,
    ScaleY,
    Width,
    Height,
    /// <summary>Switches visibility at the item's time (values above 0.5 show).</summary>
    Visible,
}
