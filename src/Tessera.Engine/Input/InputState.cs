using System.Numerics;

namespace Tessera.Engine.Input;

/// <summary>The input of the current frame: pointer, buttons, keys and touches, filled by the backend before the frame's hooks run.</summary>
public sealed class InputState
{
    private readonly HashSet<int> keysHeld = new();
    private readonly HashSet<int> keysDown = new();
    private readonly HashSet<int> keysUp = new();
    private readonly bool[] buttonsHeld = new bool[3];
    private readonly bool[] buttonsDown = new bool[3];
    private readonly bool[] buttonsUp = new bool[3];
    private readonly List<Touch> touches = new();

    /// <summary>Pointer position in window pixels, origin at the top left (the cameras' screen points).</summary>
    public Vector2 PointerPosition { get; private set; }

    public float ScrollDelta { get; private set; }

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Device tilt; desktop backends simulate it.</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    public bool GetKey(int key) => keysHeld.Contains(key);

    public bool GetKeyDown(int key) => keysDown.Contains(key);

    public bool GetKeyUp(int key) => keysUp.Contains(key);

    public bool GetMouseButton(int button) => (uint)button < 3 && buttonsHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < 3 && buttonsDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < 3 && buttonsUp[button];

    /// <summary>Clears the one-frame edges; called by the host at the start of each frame.</summary>
    internal void BeginFrame()
    {
        keysDown.Clear();
        keysUp.Clear();
        Array.Clear(buttonsDown);
        Array.Clear(buttonsUp);
        ScrollDelta = 0;
        TypedText = "";
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var phase = touches[i].Phase;
            if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touches.RemoveAt(i);
            }
            else if (phase is TouchPhase.Began or TouchPhase.Moved)
            {
                touches[i] = touches[i] with { Phase = TouchPhase.Stationary };
            }
        }
    }

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void PressButton(int button)
    {
        if (!buttonsHeld[button])
        {
            buttonsHeld[button] = true;
            buttonsDown[button] = true;
        }
    }

    public void ReleaseButton(int button)
    {
        if (buttonsHeld[button])
        {
            buttonsHeld[button] = false;
            buttonsUp[button] = true;
        }
    }

    public void PressKey(int key)
    {
        if (keysHeld.Add(key))
        {
            keysDown.Add(key);
        }
    }

    public void ReleaseKey(int key)
    {
        if (keysHeld.Remove(key))
        {
            keysUp.Add(key);
        }
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void AddTypedText(string text) => TypedText += text;

    public void SetTouch(Touch touch)
    {
        int index = touches.FindIndex(t => t.FingerId == touch.FingerId);
        if (index >= 0)
        {
            touches[index] = touch;
        }
        else
        {
            touches.Add(touch);
        }
    }
}
