using System.Numerics;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Gestures;

/// <summary>Recognizes a two-finger pinch from the frame's touches and raises <see cref="Gesture"/> for each phase.</summary>
/// <remarks>A pinch is followed from the moment exactly two fingers are down; it starts once their distance has changed
/// by <see cref="StartPixels"/>. Either finger's lift ends it; a cancelled or lost touch, or lost window focus, cancels it.
/// Further fingers are ignored. Handlers run inside the recognizer's update.</remarks>
public sealed class PinchRecognizer : Behaviour
{
    private readonly PinchGesture gesture = new();
    private bool tracking;
    private bool started;
    private int finger0;
    private int finger1;
    private float downDistance;
    private float lastDistance;
    private Vector2 lastCentre;

    /// <summary>Raised for every phase of a pinch.</summary>
    public event Action<PinchGesture>? Gesture;

    /// <summary>Pixels the distance changes before the pinch starts; null takes the input settings'.</summary>
    public float? StartPixels { get; set; }

    public bool IsPinching => started;

    protected internal override void Update() => Recognize(Host.Input);

    /// <summary>Reads one frame of touches; the behaviour calls it each frame.</summary>
    public void Recognize(InputState input)
    {
        var touches = input.Touches;
        if (!tracking)
        {
            if (touches.Count == 2 && IsDown(touches[0]) && IsDown(touches[1]))
            {
                tracking = true;
                started = false;
                finger0 = touches[0].FingerId;
                finger1 = touches[1].FingerId;
                downDistance = lastDistance = Vector2.Distance(touches[0].Position, touches[1].Position);
                lastCentre = (touches[0].Position + touches[1].Position) / 2;
            }
            return;
        }
        if (!input.HasFocus || !input.TryGetTouch(finger0, out var a) || !input.TryGetTouch(finger1, out var b))
        {
            Stop(GesturePhase.Cancelled);
            return;
        }
        if (a.Phase == TouchPhase.Canceled || b.Phase == TouchPhase.Canceled)
        {
            Stop(GesturePhase.Cancelled);
            return;
        }
        float distance = Vector2.Distance(a.Position, b.Position);
        var centre = (a.Position + b.Position) / 2;
        if (a.Phase == TouchPhase.Ended || b.Phase == TouchPhase.Ended)
        {
            if (started)
            {
                Raise(GesturePhase.Ended, centre, distance);
            }
            tracking = started = false;
            return;
        }
        if (a.Phase != TouchPhase.Moved && b.Phase != TouchPhase.Moved)
        {
            return;
        }
        if (!started)
        {
            float threshold = StartPixels ?? input.Settings.PinchStartPixels;
            if (Math.Abs(distance - downDistance) < threshold)
            {
                return;
            }
            started = true;
            Raise(GesturePhase.Started, centre, distance, downDistance);
            return;
        }
        Raise(GesturePhase.Changed, centre, distance);
    }

    protected internal override void OnDisable()
    {
        if (tracking)
        {
            Stop(GesturePhase.Cancelled);
        }
    }

    private static bool IsDown(Touch t) => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);

    private void Stop(GesturePhase phase)
    {
        tracking = false;
        if (started)
        {
            started = false;
            Raise(phase, lastCentre, lastDistance);
        }
    }

    private void Raise(GesturePhase phase, Vector2 centre, float distance, float? from = null)
    {
        gesture.Phase = phase;
        gesture.FingerId0 = finger0;
        gesture.FingerId1 = finger1;
        gesture.Position = centre;
        gesture.Delta = centre - lastCentre;
        // Fingers that landed together measure their scale from the start of the pinch.
        if (phase == GesturePhase.Started)
        {
            gesture.StartDistance = downDistance >= 1f ? downDistance : distance;
        }
        gesture.Distance = distance;
        gesture.DistanceDelta = distance - (from ?? lastDistance);
        lastDistance = distance;
        lastCentre = centre;
        Gesture?.Invoke(gesture);
    }
}
