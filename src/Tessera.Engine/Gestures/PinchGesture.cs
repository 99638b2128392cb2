using System.Numerics;

namespace Tessera.Engine.Gestures;

/// <summary>One event of a two-finger pinch. The recognizer reuses one instance: copy what is kept past the handler.</summary>
public sealed class PinchGesture
{
    public GesturePhase Phase { get; internal set; }

    public int FingerId0 { get; internal set; }

    public int FingerId1 { get; internal set; }

    /// <summary>The point between the two fingers, in screen pixels from the top left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement of that point since the previous event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The fingers' distance when the second went down (or, when they landed together, when the pinch started).</summary>
    public float StartDistance { get; internal set; }

    /// <summary>The fingers' distance now, in pixels.</summary>
    public float Distance { get; internal set; }

    /// <summary>Change of the distance since the previous event (since the second finger went down for <see cref="GesturePhase.Started"/>).</summary>
    public float DistanceDelta { get; internal set; }

    /// <summary><see cref="Distance"/> over <see cref="StartDistance"/>.</summary>
    public float Scale => StartDistance > 0 ? Distance / StartDistance : 1f;
}
