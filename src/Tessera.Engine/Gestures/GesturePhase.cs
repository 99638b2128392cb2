namespace Tessera.Engine.Gestures;

/// <summary>Where a gesture is in its life: it starts once past its threshold, changes with each move, and ends when a
/// finger lifts or is cancelled when a touch or the window focus is lost.</summary>
public enum GesturePhase
{
    None,
    Started,
    Changed,
    Ended,
    Cancelled,
}
