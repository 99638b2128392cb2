using System.Numerics;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Gestures;

/// <summary>Recognizes a one-finger drag from the frame's touches and raises <see cref="Gesture"/> for each phase.</summary>
/// <remarks>A drag is followed from a finger that goes down alone; it starts once the finger is
/// <see cref="StartPixels"/> from its press. A second finger, the finger's lift or its cancel end the drag; a lost touch
/// or window focus cancels it. Handlers run inside the recognizer's update.</remarks>
public sealed class DragRecognizer : Behaviour
{
    private readonly DragGesture gesture = new();
    private bool tracking;
    private bool started;
    private int finger;
    private Vector2 start;
    private Vector2 last;

    /// <summary>Raised for every phase of a drag.</summary>
    public event Action<DragGesture>? Gesture;

    /// <summary>Pixels the finger moves before the drag starts; null takes the input settings'.</summary>
    public float? StartPixels { get; set; }

    /// <summary>Whether a drag has started and not yet ended.</summary>
    public bool IsDragging => started;

    protected internal override void Update() => Recognize(Host.Input);

    /// <summary>Reads one frame of touches; the behaviour calls it each frame.</summary>
    public void Recognize(InputState input)
    {
        var touches = input.GetTouchSpan();
        if (!tracking)
        {
            if (touches.Length == 1 && touches[0].Phase == TouchPhase.Began)
            {
                tracking = true;
                started = false;
                finger = touches[0].FingerId;
                start = last = touches[0].Position;
            }
            return;
        }
        if (!input.HasFocus)
        {
            Stop(GesturePhase.Cancelled, last);
            return;
        }
        int index = -1;
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].FingerId == finger)
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            Stop(GesturePhase.Cancelled, last);
            return;
        }
        ref readonly var touch = ref touches[index];
        if (touch.Phase == TouchPhase.Canceled)
        {
            Stop(GesturePhase.Cancelled, touch.Position);
            return;
        }
        if (touch.Phase == TouchPhase.Ended || touches.Length > 1)
        {
            Stop(GesturePhase.Ended, touch.Position);
            return;
        }
        var position = touch.Position;
        if (position == last)
        {
            return;
        }
        if (started)
        {
            Raise(GesturePhase.Changed, position, position - last);
        }
        else
        {
            float threshold = StartPixels ?? input.Settings.DragStartPixels;
            if (Vector2.DistanceSquared(position, start) < threshold * threshold)
            {
                return;
            }
            started = true;
            Raise(GesturePhase.Started, position, position - start);
        }
        last = position;
    }

    protected internal override void OnDisable()
    {
        if (tracking)
        {
            Stop(GesturePhase.Cancelled, last);
        }
    }

    private void Stop(GesturePhase phase, Vector2 position)
    {
        tracking = false;
        if (started)
        {
            started = false;
            Raise(phase, position, position - last);
        }
    }

    private void Raise(GesturePhase phase, Vector2 position, Vector2 delta)
    {
        gesture.Phase = phase;
        gesture.FingerId = finger;
        gesture.StartPosition = start;
        gesture.Position = position;
        gesture.Delta = delta;
        Gesture?.Invoke(gesture);
    }
}
