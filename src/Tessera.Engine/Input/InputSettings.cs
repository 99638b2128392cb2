namespace Tessera.Engine.Input;

/// <summary>How desktop input stands in for a phone's: the pointer axes, touches made from the mouse, and a simulated gyroscope.</summary>
public sealed class InputSettings
{
    /// <summary>"Mouse X" and "Mouse Y" are this frame's pointer movement in pixels times this.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>Whether the primary button, the pinch modifier and the wheel make touches 0 and 1 (desktop backends).</summary>
    public bool TouchesFromPointer { get; set; } = true;

    /// <summary>Held when the primary button goes down, it adds touch 1 mirrored about the press point, so a drag pinches.</summary>
    public KeyCode PinchModifier { get; set; } = KeyCode.LeftControl;

    /// <summary>Pixels the two wheel touches move apart (or together) per wheel notch.</summary>
    public float WheelPinchPixels { get; set; } = 10f;

    /// <summary>Distance of the two wheel touches when a wheel pinch begins.</summary>
    public float WheelPinchStartDistance { get; set; } = 200f;

    /// <summary>Frames without a wheel notch after which a wheel pinch ends.</summary>
    public int WheelPinchIdleFrames { get; set; } = 8;

    /// <summary>Pixels a finger moves before a drag starts.</summary>
    public float DragStartPixels { get; set; } = 8f;

    /// <summary>Pixels two fingers' distance changes before a pinch starts.</summary>
    public float PinchStartPixels { get; set; } = 8f;

    /// <summary>Where the desktop gyroscope's tilt comes from.</summary>
    public TiltSimulation TiltSimulation { get; set; } = TiltSimulation.Keys;

    /// <summary>Held with the arrow keys, it tilts the simulated device.</summary>
    public KeyCode TiltModifier { get; set; } = KeyCode.LeftAlt;

    /// <summary>Degrees a second the arrow keys tilt the device by.</summary>
    public float TiltKeySpeed { get; set; } = 45f;

    /// <summary>The largest tilt, in degrees, about either axis (at the window's edge in pointer mode).</summary>
    public float MaxTilt { get; set; } = 30f;
}
