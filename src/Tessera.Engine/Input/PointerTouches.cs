using System.Numerics;

namespace Tessera.Engine.Input;

/// <summary>Makes touches from a mouse: the primary button is touch 0; the pinch modifier held at the press adds touch 1
/// mirrored about the press point; wheel notches spread or close two touches around the pointer.</summary>
internal sealed class PointerTouches
{
    public const int Primary = 0;
    public const int Mirror = 1;

    private bool pressed;
    private bool mirrored;
    private bool endPending;
    private Vector2 pressPoint;
    private Vector2 last;
    private bool wheeling;
    private Vector2 wheelCentre;
    private float wheelDistance;
    private float wheelPending;
    private int wheelIdle;

    public void Update(InputState input)
    {
        var settings = input.Settings;
        var pointer = input.PointerPosition;
        if (endPending)
        {
            // A press and release in one frame: the touch began last frame and ends now.
            endPending = false;
            EndPress(input, pointer);
        }
        if (input.GetMouseButtonDown(0))
        {
            if (wheeling)
            {
                EndWheel(input, TouchPhase.Canceled);
            }
            pressed = true;
            pressPoint = last = pointer;
            mirrored = input.GetKey(settings.PinchModifier);
            input.SetTouch(new Touch(Primary, pointer, Vector2.Zero, TouchPhase.Began));
            if (mirrored)
            {
                input.SetTouch(new Touch(Mirror, pointer, Vector2.Zero, TouchPhase.Began));
            }
            if (input.GetMouseButtonUp(0))
            {
                endPending = true;
            }
            return;
        }
        if (pressed)
        {
            if (input.GetMouseButtonUp(0))
            {
                EndPress(input, pointer);
            }
            else if (pointer != last)
            {
                var delta = pointer - last;
                last = pointer;
                input.SetTouch(new Touch(Primary, pointer, delta, TouchPhase.Moved));
                if (mirrored)
                {
                    input.SetTouch(new Touch(Mirror, 2 * pressPoint - pointer, -delta, TouchPhase.Moved));
                }
            }
            return;
        }
        UpdateWheel(input, settings, pointer);
    }

    /// <summary>Focus went: the input state cancelled the touches already.</summary>
    public void Forget()
    {
        pressed = mirrored = endPending = wheeling = false;
        wheelPending = 0;
    }

    private void EndPress(InputState input, Vector2 pointer)
    {
        if (!pressed)
        {
            return;
        }
        pressed = false;
        input.SetTouch(new Touch(Primary, pointer, pointer - last, TouchPhase.Ended));
        if (mirrored)
        {
            input.SetTouch(new Touch(Mirror, 2 * pressPoint - pointer, last - pointer, TouchPhase.Ended));
        }
        mirrored = false;
    }

    private void UpdateWheel(InputState input, InputSettings settings, Vector2 pointer)
    {
        float notches = input.ScrollDelta;
        if (!wheeling)
        {
            if (notches == 0 || settings.WheelPinchPixels <= 0)
            {
                return;
            }
            // The touches go down this frame; the notch moves them in the next, as a pinch's fingers land before they spread.
            wheeling = true;
            wheelCentre = pointer;
            wheelDistance = settings.WheelPinchStartDistance;
            wheelPending = notches;
            wheelIdle = 0;
            var half = new Vector2(wheelDistance / 2, 0);
            input.SetTouch(new Touch(Primary, wheelCentre - half, Vector2.Zero, TouchPhase.Began));
            input.SetTouch(new Touch(Mirror, wheelCentre + half, Vector2.Zero, TouchPhase.Began));
            return;
        }
        float move = wheelPending + notches;
        wheelPending = 0;
        if (move == 0)
        {
            if (++wheelIdle >= settings.WheelPinchIdleFrames)
            {
                EndWheel(input, TouchPhase.Ended);
            }
            return;
        }
        wheelIdle = 0;
        float old = wheelDistance;
        wheelDistance = Math.Max(2f, wheelDistance + move * settings.WheelPinchPixels);
        var step = new Vector2((wheelDistance - old) / 2, 0);
        var halfNow = new Vector2(wheelDistance / 2, 0);
        input.SetTouch(new Touch(Primary, wheelCentre - halfNow, -step, TouchPhase.Moved));
        input.SetTouch(new Touch(Mirror, wheelCentre + halfNow, step, TouchPhase.Moved));
    }

    private void EndWheel(InputState input, TouchPhase phase)
    {
        wheeling = false;
        var half = new Vector2(wheelDistance / 2, 0);
        input.SetTouch(new Touch(Primary, wheelCentre - half, Vector2.Zero, phase));
        input.SetTouch(new Touch(Mirror, wheelCentre + half, Vector2.Zero, phase));
    }
}
