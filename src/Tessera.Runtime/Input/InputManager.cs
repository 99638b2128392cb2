using System.Numerics;
using Tessera.Engine.Gestures;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.UI;
using Tessera.UI.Events;

namespace Tessera.Runtime.Input;

/// <summary>Polls the frame's input and calls the handlers registered for mouse buttons, zoom and keys; forwards the
/// scene's drag and pinch gestures unless they began on the UI; reports the UI objects a touch moves over.</summary>
/// <remarks>
/// <para>Driven from outside: <see cref="Init"/> after a scene's recognizers exist, <see cref="handleInput"/> once a
/// frame (both by <see cref="InputManagerDriver"/> on the boot object). Main thread only. Scripts do not see it.</para>
/// <para>Each handler kind is a multicast delegate; registering adds to it, unregistering removes the same handler.
/// A kind is looked at again before each button and key, so a handler that unregisters itself stops further calls.
/// Names kept as given: <c>drapEvt</c>, <c>UnRegisterSceneSwipeHandle</c> (the pinch's unregister),
/// <c>isdrapBeginOnUI</c>, <c>handleUITouch</c>, <c>OnUITouchCallBack</c>.</para>
/// <para>Zoom is the change of the two fingers' distance over 100 pixels, clamped to ±0.3. It is 0 unless exactly two
/// touches are down and one of them moved this frame, and a pinch's first move measures from the distance when the
/// second finger went down; the zoom handlers are still called every frame.</para>
/// </remarks>
public sealed class InputManager : SingletonTemplate<InputManager>
{
    public delegate void MouseCallback(int button, Vector2 mousePosition, float mouseX, float mouseY, float deltaTime);

    public delegate void MouseDownCallback(int button, Vector2 mousePosition);

    public delegate void MouseUpCallback(int button, Vector2 mousePosition);

    public delegate void ZoomCallback(float zoomValue, float deltaTime);

    public delegate void KeyDownCallback(KeyCode key);

    public delegate void KeyCallback(KeyCode key);

    public delegate void SceneDragEvent(DragGesture gesture);

    public delegate void ScenePinchEvent(PinchGesture gesture);

    public delegate void OnUITouchCallBack(UiObject touched);

    private const float ZoomPixels = 100f;
    private const float ZoomLimit = 0.3f;

    private readonly HashSet<DragRecognizer> dragRecognizers = new();
    private readonly HashSet<PinchRecognizer> pinchRecognizers = new();
    private readonly Action<DragGesture> dragFilter;
    private readonly Action<PinchGesture> pinchFilter;
    private readonly Action<UiEvent> touchBeginListener;
    private readonly Action<UiEvent> touchMoveListener;
    private UiStage? listenedStage;
    private bool pinchDown;

    public MouseCallback? onMouse;
    public MouseDownCallback? onMouseDown;
    public MouseUpCallback? onMouseUp;
    public ZoomCallback? onZoom;
    public KeyDownCallback? onKeyDown;
    public KeyCallback? onKey;
    public SceneDragEvent drapEvt = static _ => { };
    public ScenePinchEvent pinchEvt = static _ => { };

    /// <summary>Keyword i selects <see cref="uiTouchCallBacks"/> entry i; both made at the first registration.</summary>
    public List<string>? uiNameKeyWords;
    public List<OnUITouchCallBack?>? uiTouchCallBacks;

    /// <summary>Whether the stage listeners are installed.</summary>
    public bool RegisterUITouch;

    /// <summary>The last UI object reported to the touch-move handlers.</summary>
    public UiObject? OldTouchObj;

    /// <summary>A UI object that follows the touch, or null.</summary>
    public UiObject? uiFollowObj;

    public bool isdrapBeginOnUI;
    public bool isPinchBeginOnUI;

    /// <summary>Every key code in ascending order, built at the first <see cref="handleInput"/>.</summary>
    public List<KeyCode>? keyList;

    public Touch touch0;
    public Touch touch1;
    public float oldDistance;
    public float newDistance;
    public float scrollValue;

    public InputManager()
    {
        dragFilter = OnDragGesture;
        pinchFilter = OnPinchGesture;
        touchBeginListener = UITouchBegin;
        touchMoveListener = handleUITouch;
    }

    /// <summary>Joystick and key movement flags that nothing sets.</summary>
    public bool IsInputMove => false;

    public bool IsKeyMove => false;

    public bool IsJoystickMove => false;

    public void RegisterMouseHandle(MouseCallback handle) => onMouse += handle;

    public void UnRegisterMouseHandle(MouseCallback handle) => onMouse -= handle;

    public void RegisterMouseDownHandle(MouseDownCallback handle) => onMouseDown += handle;

    public void UnRegisterMouseDownHandle(MouseDownCallback handle) => onMouseDown -= handle;

    public void RegisterMouseUpHandle(MouseUpCallback handle) => onMouseUp += handle;

    public void UnRegisterMouseUpHandle(MouseUpCallback handle) => onMouseUp -= handle;

    public void RegisterZoomHandle(ZoomCallback handle) => onZoom += handle;

    public void UnRegisterZoomHandle(ZoomCallback handle) => onZoom -= handle;

    public void RegisterKeyDownHandle(KeyDownCallback handle) => onKeyDown += handle;

    public void UnRegisterKeyDownHandle(KeyDownCallback handle) => onKeyDown -= handle;

    public void RegisterKeyHandle(KeyCallback handle) => onKey += handle;

    public void UnRegisterKeyHandle(KeyCallback handle) => onKey -= handle;

    public void RegisterSceneDragHandle(SceneDragEvent handle) => drapEvt += handle;

    // The do-nothing starter stays, so the kind is never empty.
    public void UnRegisterSceneDragHandle(SceneDragEvent handle) => drapEvt = (drapEvt - handle) ?? (static _ => { });

    public void RegisterScenePinchHandle(ScenePinchEvent handle) => pinchEvt += handle;

    public void UnRegisterSceneSwipeHandle(ScenePinchEvent handle) => pinchEvt = (pinchEvt - handle) ?? (static _ => { });

    /// <summary>Subscribes to the drag and pinch recognizers of the loaded scenes, each once; destroyed ones are forgotten.</summary>
    public void Init()
    {
        dragRecognizers.RemoveWhere(static r => r.IsDestroyed);
        pinchRecognizers.RemoveWhere(static r => r.IsDestroyed);
        foreach (var root in RuntimeHost.Current.Scenes.AllRoots())
        {
            foreach (var drag in root.GetComponentsInChildren<DragRecognizer>())
            {
                if (dragRecognizers.Add(drag))
                {
                    drag.Gesture += dragFilter;
                }
            }
            foreach (var pinch in root.GetComponentsInChildren<PinchRecognizer>())
            {
                if (pinchRecognizers.Add(pinch))
                {
                    pinch.Gesture += pinchFilter;
                }
            }
        }
    }

    /// <summary>Polls the input state and calls the handlers; once a frame.</summary>
    public void handleInput(float deltaTime)
    {
        keyList ??= BuildKeyList();
        var input = RuntimeHost.Current.Input;
        var position = input.PointerPosition;
        if (input.AnyMouseButton)
        {
            for (int button = 0; button < 3; button++)
            {
                if (onMouse is { } mouse && input.GetMouseButton(button))
                {
                    mouse(button, position, input.GetAxis("Mouse X"), input.GetAxis("Mouse Y"), deltaTime);
                }
            }
        }
        if (input.AnyMouseButtonDown)
        {
            for (int button = 0; button < 3; button++)
            {
                if (onMouseDown is { } down && input.GetMouseButtonDown(button))
                {
                    down(button, position);
                }
            }
        }
        if (input.AnyMouseButtonUp)
        {
            for (int button = 0; button < 3; button++)
            {
                if (onMouseUp is { } up && input.GetMouseButtonUp(button))
                {
                    up(button, position);
                }
            }
        }
        if (onZoom is { } zoom)
        {
            UpdateZoom(input); // calls no handler, so the handlers read above are the ones to call
            zoom(scrollValue, deltaTime);
        }
        if (onKeyDown is not null && input.AnyKeyDown)
        {
            foreach (var key in keyList)
            {
                if (onKeyDown is { } keyDown && input.GetKeyDown(key))
                {
                    keyDown(key);
                }
            }
        }
        if (onKey is not null && input.AnyKey)
        {
            foreach (var key in keyList)
            {
                if (onKey is { } held && input.GetKey(key))
                {
                    held(key);
                }
            }
        }
    }

    public void RegisterUITouchMoveHandle(string name, OnUITouchCallBack handle)
    {
        uiNameKeyWords ??= new List<string>();
        uiTouchCallBacks ??= new List<OnUITouchCallBack?>();
        int index = uiNameKeyWords.IndexOf(name);
        if (index >= 0)
        {
            uiTouchCallBacks[index] += handle;
        }
        else
        {
            uiNameKeyWords.Add(name);
            uiTouchCallBacks.Add(handle);
        }
        if (!RegisterUITouch)
        {
            listenedStage = RuntimeHost.Ui.Stage;
            listenedStage.Root.OnTouchBegin.Add(touchBeginListener);
            listenedStage.Root.OnTouchMove.Add(touchMoveListener);
            RegisterUITouch = true;
        }
    }

    public void UnRegisterUITouchMoveHandle(string name, OnUITouchCallBack handle)
    {
        if (uiNameKeyWords is null || uiTouchCallBacks is null)
        {
            return;
        }
        int index = uiNameKeyWords.IndexOf(name);
        if (index < 0)
        {
            return;
        }
        uiTouchCallBacks[index] -= handle;
        if (uiTouchCallBacks[index] is null)
        {
            uiNameKeyWords.RemoveAt(index);
            uiTouchCallBacks.RemoveAt(index);
        }
        if (uiNameKeyWords.Count == 0 && RegisterUITouch)
        {
            if (listenedStage is { } stage)
            {
                stage.Root.OnTouchBegin.Remove(touchBeginListener);
                stage.Root.OnTouchMove.Remove(touchMoveListener);
            }
            listenedStage = null;
            OldTouchObj = null;
            RegisterUITouch = false;
        }
    }

    /// <summary>Makes <paramref name="ui"/> follow the touch; only when nothing followed before is it also added to the UI root.</summary>
    public void RegisterTouchFollow(UiObject ui)
    {
        if (uiFollowObj is null)
        {
            RuntimeHost.Ui.Stage.Root.AddChild(ui);
        }
        uiFollowObj = ui;
    }

    /// <summary>Stops following; the object stays where it is.</summary>
    public void UnRegisterTouchFollow() => uiFollowObj = null;

    /// <summary>Calls the mouse-down handlers as button 0 at <paramref name="pos"/>.</summary>
    public void SendMouseDown(Vector2 pos)
    {
        if (onMouseDown is null)
        {
            RuntimeHost.Log.Error("onMouseDown is null");
            return;
        }
        onMouseDown(0, pos);
    }

    public Vector3 MousePosition()
    {
        var p = RuntimeHost.Current.Input.PointerPosition;
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>The UI object under the touch, or null.</summary>
    public UiObject? GetUITouchTarget() => RuntimeHost.HasUi ? RuntimeHost.Ui.Stage.HoverTarget : null;

    private static List<KeyCode> BuildKeyList()
    {
        var values = Enum.GetValues<KeyCode>();
        Array.Sort(values);
        return new List<KeyCode>(values.Distinct());
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void UpdateZoom(InputState input)
    {
        var touches = input.GetTouchSpan();
        if (touches.Length == 0 && !pinchDown)
        {
            scrollValue = 0;
            return;
        }
        int down = 0;
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }
            if (down == 0)
            {
                touch0 = touches[i];
            }
            else if (down == 1)
            {
                touch1 = touches[i];
            }
            down++;
        }
        if (down != 2)
        {
            if (pinchDown || scrollValue != 0)
            {
                oldDistance = newDistance = 0;
                scrollValue = 0;
                pinchDown = false;
            }
            return;
        }
        float distance = Vector2.Distance(touch0.Position, touch1.Position);
        if (!pinchDown)
        {
            // The second finger just went down (or zoom handlers just came): the first move measures from here.
            pinchDown = true;
            oldDistance = newDistance = distance;
        }
        if (touch0.Phase == TouchPhase.Moved || touch1.Phase == TouchPhase.Moved)
        {
            newDistance = distance;
            scrollValue = Math.Clamp((newDistance - oldDistance) / ZoomPixels, -ZoomLimit, ZoomLimit);
            oldDistance = newDistance;
        }
        else
        {
            scrollValue = 0;
        }
    }

    private static bool IsTouchOnUi() => RuntimeHost.HasUi && RuntimeHost.Ui.Stage.IsTouchOnUi;

    private void OnDragGesture(DragGesture gesture)
    {
        if (gesture.Phase == GesturePhase.Started)
        {
            isdrapBeginOnUI = IsTouchOnUi();
        }
        if (gesture.Phase == GesturePhase.Ended)
        {
            isdrapBeginOnUI = false;
            drapEvt(gesture);
            return;
        }
        if (!isdrapBeginOnUI)
        {
            drapEvt(gesture);
        }
    }

    private void OnPinchGesture(PinchGesture gesture)
    {
        if (gesture.Phase == GesturePhase.Started)
        {
            isPinchBeginOnUI = IsTouchOnUi();
        }
        if (gesture.Phase == GesturePhase.Ended)
        {
            isPinchBeginOnUI = false;
            pinchEvt(gesture);
            return;
        }
        if (!isPinchBeginOnUI)
        {
            pinchEvt(gesture);
        }
    }

    // Installed again at every touch begin; the toolkit adds a callback once, so this never doubles the reports.
    private void UITouchBegin(UiEvent e) => listenedStage?.Root.OnTouchMove.Add(touchMoveListener);

    private void handleUITouch(UiEvent e)
    {
        var stage = listenedStage;
        if (stage is null)
        {
            return;
        }
        if (uiFollowObj is { IsDisposed: false } follow)
        {
            follow.SetPosition(e.Position.X, e.Position.Y);
        }
        var target = stage.HoverTarget;
        if (target is null || target == OldTouchObj || uiNameKeyWords is null || uiTouchCallBacks is null)
        {
            return;
        }
        for (int i = 0; i < uiNameKeyWords.Count; i++)
        {
            if (target.Name is { } name && name.Contains(uiNameKeyWords[i], StringComparison.Ordinal))
            {
                uiTouchCallBacks[i]?.Invoke(target);
                OldTouchObj = target;
            }
        }
    }
}
