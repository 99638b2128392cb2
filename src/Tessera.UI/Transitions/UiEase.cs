namespace Tessera.UI.Transitions;

/// <summary>Easing curves for transitions and value tweens.</summary>
public enum UiEase
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicOut,
    SineInOut,
    BackOut,
}
