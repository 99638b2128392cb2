using System.Numerics;

namespace Tessera.Engine.Gestures;

/// <summary>One event of a one-finger drag. The recognizer reuses one instance: copy what is kept past the handler.</summary>
public sealed class DragGesture
{
    public GesturePhase Phase { get; internal set; }

    /// <summary>The finger's touch id.</summary>
    public int FingerId { get; internal set; }

    /// <summary>Where the finger went down, in screen pixels from the top left.</summary>
    public Vector2 StartPosition { get; internal set; }

    /// <summary>Where the finger is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this drag (from the press for <see cref="GesturePhase.Started"/>).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Movement since the press.</summary>
    public Vector2 TotalDelta => Position - StartPosition;
}
