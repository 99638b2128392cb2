using System.Numerics;

namespace Tessera.Engine.Input;

/// <summary>The input of the current frame: pointer, buttons, keys, touches and tilt, filled by the backend and the
/// input sources before the frame's hooks run.</summary>
/// <remarks>
/// Positions are window pixels with the origin at the top left, the same screen points the cameras use. With
/// <see cref="InputSettings.TouchesFromPointer"/> on (desktop), the primary button, the pinch modifier and the wheel
/// also appear as touches 0 and 1, so code written for fingers runs under a mouse; the UI stage then takes the pointer
/// and leaves those touches to the scene.
/// </remarks>
public sealed class InputState
{
    private const int KeySlots = (int)KeyCode.ContextMenu + 1;

    private readonly bool[] keysHeld = new bool[KeySlots];
    private readonly bool[] keysDown = new bool[KeySlots];
    private readonly bool[] keysUp = new bool[KeySlots];
    // One bit a button (0 primary, 1 secondary, 2 middle).
    private int buttonsHeld;
    private int buttonsDown;
    private int buttonsUp;
    private readonly List<Touch> touches = new();
    private readonly List<IInputSource> sources = new();
    private readonly PointerTouches pointerTouches = new();
    private readonly TiltSimulator tilt = new();
    private Vector2 frameStartPointer;
    private int keysHeldCount;
    private int keysDownCount;

    public InputState(InputSettings? settings = null)
    {
        Settings = settings ?? new InputSettings();
    }

    public InputSettings Settings { get; }

    /// <summary>Pointer position in window pixels, origin at the top left (the cameras' screen points).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved this frame, in pixels (y grows downwards).</summary>
    public Vector2 PointerDelta => PointerPosition - frameStartPointer;

    /// <summary>Wheel notches this frame; positive away from the player.</summary>
    public float ScrollDelta { get; private set; }

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>The same touches as a span, for per-frame readers that should not go through an interface; valid until the input changes.</summary>
    public ReadOnlySpan<Touch> GetTouchSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches);

    /// <summary>Whether the window has the keyboard and pointer; losing it releases everything held and cancels the touches.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether the device has a gyroscope (a simulated one counts).</summary>
    public bool SupportsGyroscope { get; set; } = true;

    public Gyroscope Gyroscope { get; } = new();

    /// <summary>Gravity in device axes, in g: follows the gyroscope.</summary>
    public Vector3 Acceleration => Gyroscope.Gravity;

    /// <summary>The frame's unscaled length in seconds, for sources that work out rates.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Whether any key is held (one look, whatever the number of keys).</summary>
    public bool AnyKey => keysHeldCount > 0;

    /// <summary>Whether any key went down this frame.</summary>
    public bool AnyKeyDown => keysDownCount > 0;

    public bool GetKey(KeyCode key) => (uint)key < KeySlots && keysHeld[(int)key];

    public bool GetKeyDown(KeyCode key) => (uint)key < KeySlots && keysDown[(int)key];

    public bool GetKeyUp(KeyCode key) => (uint)key < KeySlots && keysUp[(int)key];

    public bool GetMouseButton(int button) => (uint)button < 3 && (buttonsHeld >> button & 1) != 0;

    public bool GetMouseButtonDown(int button) => (uint)button < 3 && (buttonsDown >> button & 1) != 0;

    public bool GetMouseButtonUp(int button) => (uint)button < 3 && (buttonsUp >> button & 1) != 0;

    /// <summary>Whether any button is held (one look for all three).</summary>
    public bool AnyMouseButton => buttonsHeld != 0;

    /// <summary>Whether any button went down this frame.</summary>
    public bool AnyMouseButtonDown => buttonsDown != 0;

    /// <summary>Whether any button was let go this frame.</summary>
    public bool AnyMouseButtonUp => buttonsUp != 0;

    /// <summary>"Mouse X" and "Mouse Y": this frame's pointer movement times <see cref="InputSettings.MouseAxisScale"/>, "Mouse Y" positive upwards.</summary>
    /// <exception cref="ArgumentException">No axis of that name.</exception>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * Settings.MouseAxisScale,
        "Mouse Y" => -PointerDelta.Y * Settings.MouseAxisScale,
        _ => throw new ArgumentException($"There is no input axis '{name}'; the axes are \"Mouse X\" and \"Mouse Y\".", nameof(name)),
    };

    /// <summary>Adds a source applied every frame after the backend's own events.</summary>
    public void AddSource(IInputSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    public void RemoveSource(IInputSource source) => sources.Remove(source);

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void PressButton(int button)
    {
        if ((uint)button < 3 && !GetMouseButton(button))
        {
            buttonsHeld |= 1 << button;
            buttonsDown |= 1 << button;
        }
    }

    public void ReleaseButton(int button)
    {
        if (GetMouseButton(button))
        {
            buttonsHeld &= ~(1 << button);
            buttonsUp |= 1 << button;
        }
    }

    public void PressKey(KeyCode key)
    {
        if (Slot(key) is int i && !keysHeld[i])
        {
            keysHeld[i] = true;
            keysHeldCount++;
            if (!keysDown[i])
            {
                keysDown[i] = true;
                keysDownCount++;
            }
        }
    }

    public void ReleaseKey(KeyCode key)
    {
        if (Slot(key) is int i && keysHeld[i])
        {
            keysHeld[i] = false;
            keysHeldCount--;
            keysUp[i] = true;
        }
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void AddTypedText(string text) => TypedText += text;

    /// <summary>Sets one touch of this frame (a device's finger, or a test's).</summary>
    public void SetTouch(Touch touch)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == touch.FingerId)
            {
                touches[i] = touch;
                return;
            }
        }
        touches.Add(touch);
    }

    /// <summary>The touch of a finger this frame, if it is down (or lifted this frame).</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in touches)
        {
            if (t.FingerId == fingerId)
            {
                touch = t;
                return true;
            }
        }
        touch = default;
        return false;
    }

    /// <summary>Gains or loses the window focus. Losing it releases held buttons and keys and cancels every touch.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }
        HasFocus = focused;
        if (focused)
        {
            return;
        }
        for (int b = 0; b < 3; b++)
        {
            ReleaseButton(b);
        }
        for (int k = 0; k < KeySlots; k++)
        {
            if (keysHeld[k])
            {
                ReleaseKey((KeyCode)k);
            }
        }
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                touches[i] = touches[i] with { Phase = TouchPhase.Canceled, DeltaPosition = Vector2.Zero };
            }
        }
        pointerTouches.Forget();
    }

    /// <summary>Clears the one-frame edges; called by the host at the start of each frame.</summary>
    internal void BeginFrame(float deltaTime)
    {
        FrameDeltaTime = deltaTime;
        if (keysDownCount > 0 || keysUp.AsSpan().Contains(true))
        {
            Array.Clear(keysDown);
            Array.Clear(keysUp);
            keysDownCount = 0;
        }
        buttonsDown = 0;
        buttonsUp = 0;
        ScrollDelta = 0;
        TypedText = "";
        frameStartPointer = PointerPosition;
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var phase = touches[i].Phase;
            if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touches.RemoveAt(i);
            }
            else if (phase is TouchPhase.Began or TouchPhase.Moved)
            {
                touches[i] = touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }
    }

    /// <summary>Applies the sources, then derives the pointer's touches and the simulated tilt; called by the host after the backend polled.</summary>
    internal void EndPoll(long frame, int screenWidth, int screenHeight)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i].Apply(this, frame);
        }
        if (Settings.TouchesFromPointer)
        {
            pointerTouches.Update(this);
        }
        tilt.Update(this, screenWidth, screenHeight, FrameDeltaTime);
    }

    private static int? Slot(KeyCode key) => (uint)key < KeySlots ? (int)key : null;
}
