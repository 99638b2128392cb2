using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;
using Tessera.UI.Events;
using Tessera.UI.Rendering;

namespace Tessera.UI;

/// <summary>The UI stage: owns the root, turns pointer and touch input into UI events, runs the context's frame work
/// and, after the late updates, builds the frame's draw list for the backend.</summary>
/// <remarks>Touch events reach the touched object and its ancestors: capture listeners root first, then bubble listeners
/// from the object up. A touch's move and end events go to the objects its begin reached (and to those that captured it),
/// wherever the touch goes; click follows an end on the object touched at the begin or inside it, unless the touch dragged.</remarks>
public sealed class UiStage : Behaviour
{
    private sealed class TouchInfo
    {
        public int Id;
        public Vector2 Begin;
        public Vector2 Last;
        public UiObject? Target;
        public UiObject? Dragging;
        public bool ClickCancelled;
        public readonly List<UiObject> Captures = new();
    }

    private readonly Dictionary<int, TouchInfo> touches = new();
    private readonly List<UiObject> chain = new();
    private readonly UiPainter painter = new();
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private UiObject? focus;

    public UiStage(UiContext context)
    {
        Context = context;
        Root = new UiRoot(context);
    }

    /// <summary>The tag of the stage camera's object, by which scene code finds the camera that films the UI.</summary>
    public const string CameraTag = "UICamera";

    public UiContext Context { get; }

    public UiRoot Root { get; }

    /// <summary>The quads of the last frame, in window pixels.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>How far (stage units) a touch moves before it drags or stops counting as a click.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The object with the keyboard focus (an input text, a window), or null.</summary>
    public UiObject? Focus
    {
        get => focus;
        set => SetFocus(value);
    }

    /// <summary>The object under the pointer at the last frame, or null when the pointer is over no UI object.</summary>
    public UiObject? HoverTarget { get; private set; }

    /// <summary>Whether the pointer (or a touch in progress) is on a UI object.</summary>
    public bool IsTouchOnUi => HoverTarget is not null || touches.Values.Any(t => t.Target is not null && t.Target != Root);

    /// <summary>The camera that films the UI, above the scene cameras; its object is the stage's child "StageCamera".</summary>
    public Camera? Camera { get; private set; }

    public UiStageRenderer? Renderer { get; private set; }

    protected override void Awake()
    {
        var cameraObject = Host.CreateObject("StageCamera", SceneObject);
        cameraObject.Layer = Context.UiLayer;
        cameraObject.Tag = CameraTag;
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.ClearMode = CameraClearMode.DepthOnly;
        Camera.Depth = Context.CameraDepth;
        Camera.CullingMask = 1 << Context.UiLayer;
        Camera.NearClip = 0.1f;
        Camera.FarClip = 100f;
        Renderer = cameraObject.AddComponent<UiStageRenderer>();
        Renderer.Stage = this;
        Root.SetStageRecursive(this);
        UpdateRootSize();
    }

    protected override void Update()
    {
        UpdateRootSize();
        ProcessInput(Host.Input);
        Context.Update(Host.Time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        UpdateRootSize();
        Render();
    }

    protected override void OnDestroy() => DisposeTree();

    /// <summary>Builds <see cref="DrawList"/> from the tree as it is now.</summary>
    public void Render()
    {
        painter.Begin();
        if (Root.IsShown)
        {
            var t = new UiTransform(Root.ScaleX, Root.ScaleY, Root.X, Root.Y);
            painter.Alpha = Root.Alpha;
            Root.Paint(painter, t);
        }
        painter.End(DrawList);
        DrawList.TargetWidth = Host.Screen.Width;
        DrawList.TargetHeight = Host.Screen.Height;
    }

    /// <summary>Fits the root to the window as the cameras do: the design resolution scaled into the letterboxed content area.</summary>
    public void UpdateRootSize()
    {
        int w = Math.Max(1, Host.Screen.Width), h = Math.Max(1, Host.Screen.Height);
        var area = GraphicsSystem.Letterbox(w, h, Context.DesignWidth, Context.DesignHeight);
        float scale = (float)area.Width / Context.DesignWidth;
        Root.SetScale(scale, scale);
        Root.SetPosition(area.X, area.Y);
        Root.SetSize(Context.DesignWidth, Context.DesignHeight);
        if (Camera is not null && Renderer is not null)
        {
            Renderer.Area = area;
            Camera.OrthographicSize = area.Height / 2f;
            Camera.Transform.Position = new System.Numerics.Vector3(area.Width / 2f, -area.Height / 2f, -10);
        }
    }

    /// <summary>Converts window pixels (origin top left) to stage units.</summary>
    public Vector2 WindowToStage(Vector2 window) => new((window.X - Root.X) / Root.ScaleX, (window.Y - Root.Y) / Root.ScaleY);

    /// <summary>The deepest touchable object at a stage point, or null when only the root is there.</summary>
    public UiObject? HitTest(Vector2 stagePoint)
    {
        if (!Root.IsShown || !Root.Touchable)
        {
            return null;
        }
        var hit = Root.HitTest(stagePoint);
        return hit == Root ? null : hit;
    }

    /// <summary>Feeds one touch step in stage units; the stage calls it from the input, tools and tests may call it directly.</summary>
    public void HandleTouch(int touchId, TouchPhase phase, Vector2 stagePoint)
    {
        switch (phase)
        {
            case TouchPhase.Began:
                TouchBegin(touchId, stagePoint);
                break;
            case TouchPhase.Moved:
                TouchMove(touchId, stagePoint);
                break;
            case TouchPhase.Ended:
                TouchEnd(touchId, stagePoint, cancelled: false);
                break;
            case TouchPhase.Canceled:
                TouchEnd(touchId, stagePoint, cancelled: true);
                break;
        }
    }

    /// <summary>Sends a wheel step to the object under a stage point and its ancestors.</summary>
    public void HandleWheel(Vector2 stagePoint, float delta)
    {
        var target = HitTest(stagePoint) ?? Root;
        Bubble(target, UiEventType.MouseWheel, -1, stagePoint, null, delta);
    }

    /// <summary>Makes the touch drag <paramref name="obj"/> from now on (a window dragged by its drag area).</summary>
    public void StartDrag(UiObject obj, int touchId)
    {
        if (touches.TryGetValue(touchId, out var info))
        {
            info.Dragging = obj;
            info.ClickCancelled = true;
        }
    }

    /// <summary>The touch no longer ends in a click (a list scrolled with it).</summary>
    public void CancelClick(int touchId)
    {
        if (touches.TryGetValue(touchId, out var info))
        {
            info.ClickCancelled = true;
        }
    }

    public void SetFocus(UiObject? value)
    {
        if (focus == value)
        {
            return;
        }
        var old = focus;
        focus = value;
        old?.Dispatch(UiEventType.FocusOut);
        value?.Dispatch(UiEventType.FocusIn);
    }

    /// <summary>Puts an engine object held by a graph where the stage camera films that window point, on the UI layer.</summary>
    internal void PlaceHeld(SceneObject obj, Vector2 windowPoint)
    {
        var area = Renderer?.Area ?? default;
        obj.Transform.Position = new System.Numerics.Vector3(windowPoint.X - area.X, -(windowPoint.Y - area.Y), 0);
        if (obj.Layer != Context.UiLayer)
        {
            obj.SetLayerRecursively(Context.UiLayer);
        }
        // Every frame, so children the object made since are drawn in the UI's order too.
        MarkHeld(obj, true);
    }

    /// <summary>Marks the renderers of <paramref name="obj"/> and its children as drawn by a holder (the stage renderer
    /// draws them at the graph's place in the UI's order), or gives them back to the cameras.</summary>
    internal static void MarkHeld(SceneObject obj, bool held)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Tessera.Engine.Graphics.Renderer renderer)
            {
                renderer.DrawnByHolder = held;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            MarkHeld(children[i], held);
        }
    }

    internal void AddTouchCapture(int touchId, UiObject obj)
    {
        if (touches.TryGetValue(touchId, out var info) && !info.Captures.Contains(obj))
        {
            info.Captures.Add(obj);
        }
    }

    internal void ForgetObject(UiObject obj)
    {
        if (focus == obj)
        {
            focus = null;
        }
        if (HoverTarget == obj)
        {
            HoverTarget = null;
        }
        foreach (var info in touches.Values)
        {
            if (info.Target == obj)
            {
                info.Target = null;
            }
            if (info.Dragging == obj)
            {
                info.Dragging = null;
            }
            info.Captures.Remove(obj);
        }
    }

    internal void DisposeTree()
    {
        touches.Clear();
        focus = null;
        HoverTarget = null;
        Root.Dispose();
    }

    // The stage takes the pointer (as touch 0) or the device's touches, never both: on a desktop the touches are made
    // from the same pointer, and taking both would make one press two UI touches.
    private void ProcessInput(InputState input)
    {
        var pointer = WindowToStage(input.PointerPosition);
        HoverTarget = HitTest(pointer);
        if (input.ScrollDelta != 0)
        {
            HandleWheel(pointer, input.ScrollDelta);
        }
        if (!input.Settings.TouchesFromPointer)
        {
            foreach (var touch in input.Touches)
            {
                if (touch.Phase != TouchPhase.Stationary)
                {
                    HandleTouch(touch.FingerId, touch.Phase, WindowToStage(touch.Position));
                }
            }
            return;
        }
        if (input.GetMouseButtonDown(0))
        {
            HandleTouch(0, TouchPhase.Began, pointer);
        }
        else if (input.GetMouseButton(0) && pointer != lastPointer)
        {
            HandleTouch(0, TouchPhase.Moved, pointer);
        }
        if (input.GetMouseButtonUp(0))
        {
            HandleTouch(0, TouchPhase.Ended, pointer);
        }
        lastPointer = pointer;
    }

    private void TouchBegin(int id, Vector2 point)
    {
        if (!touches.TryGetValue(id, out var info))
        {
            info = new TouchInfo { Id = id };
            touches[id] = info;
        }
        var target = HitTest(point) ?? Root;
        info.Begin = info.Last = point;
        info.Target = target;
        info.Dragging = null;
        info.ClickCancelled = false;
        info.Captures.Clear();
        UiObject? focusable = null;
        for (var o = target; o is not null; o = o.Parent)
        {
            if (o.Focusable)
            {
                focusable = o;
                break;
            }
        }
        SetFocus(focusable);
        Bubble(target, UiEventType.TouchBegin, id, point, null);
    }

    private void TouchMove(int id, Vector2 point)
    {
        if (!touches.TryGetValue(id, out var info) || point == info.Last)
        {
            return;
        }
        var delta = point - info.Last;
        info.Last = point;
        if (info.Dragging is { IsDisposed: false } dragged)
        {
            MoveDragged(dragged, delta);
            dragged.Dispatch(UiEventType.DragMove);
            return;
        }
        if (info.Target is not null)
        {
            Bubble(info.Target, UiEventType.TouchMove, id, point, null);
        }
        SendToCaptures(info, UiEventType.TouchMove, point);
        if (Vector2.Distance(point, info.Begin) > DragThreshold)
        {
            info.ClickCancelled |= info.Target is not null && FindDraggable(info.Target) is not null;
            var draggable = info.Target is null ? null : FindDraggable(info.Target);
            if (draggable is not null && info.Dragging is null)
            {
                var e = Context.RentEvent();
                try
                {
                    e.Reset(UiEventType.DragStart, draggable, id, point, null);
                    e.Stage = this;
                    draggable.FindListener(UiEventType.DragStart)?.Invoke(e, capturePhase: false);
                    if (!e.IsDefaultPrevented && info.Dragging is null)
                    {
                        info.Dragging = draggable;
                        MoveDragged(draggable, point - info.Begin);
                    }
                }
                finally
                {
                    Context.ReturnEvent(e);
                }
            }
        }
    }

    private void TouchEnd(int id, Vector2 point, bool cancelled)
    {
        if (!touches.Remove(id, out var info))
        {
            return;
        }
        info.Last = point;
        if (info.Target is not null && !info.Target.IsDisposed)
        {
            Bubble(info.Target, UiEventType.TouchEnd, id, point, null);
        }
        SendToCaptures(info, UiEventType.TouchEnd, point);
        if (info.Dragging is { IsDisposed: false } dragged)
        {
            dragged.Dispatch(UiEventType.DragEnd);
            return;
        }
        if (cancelled || info.ClickCancelled || info.Target is null || info.Target.IsDisposed || info.Target == Root)
        {
            return;
        }
        var hit = HitTest(point);
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o == info.Target)
            {
                Bubble(info.Target, UiEventType.Click, id, point, null);
                return;
            }
        }
    }

    private static UiObject? FindDraggable(UiObject target)
    {
        for (var o = target; o is not null; o = o.Parent)
        {
            if (o.Draggable)
            {
                return o;
            }
        }
        return null;
    }

    private static void MoveDragged(UiObject obj, Vector2 stageDelta)
    {
        var parentTransform = obj.Parent?.StageTransform() ?? Rendering.UiTransform.Identity;
        if (obj.Parent is UiRoot)
        {
            parentTransform = Rendering.UiTransform.Identity;
        }
        obj.SetPosition(obj.X + stageDelta.X / parentTransform.ScaleX, obj.Y + stageDelta.Y / parentTransform.ScaleY);
    }

    private void SendToCaptures(TouchInfo info, UiEventType type, Vector2 point)
    {
        if (info.Captures.Count == 0)
        {
            return;
        }
        foreach (var obj in info.Captures.ToArray())
        {
            if (obj.IsDisposed || IsInChain(info.Target, obj))
            {
                continue; // the chain already reached it
            }
            var listener = obj.FindListener(type);
            if (listener is null)
            {
                continue;
            }
            var e = Context.RentEvent();
            try
            {
                e.Reset(type, obj, info.Id, point, null);
                e.Stage = this;
                listener.Invoke(e, capturePhase: false);
            }
            finally
            {
                Context.ReturnEvent(e);
            }
        }
    }

    private static bool IsInChain(UiObject? target, UiObject obj)
    {
        for (var o = target; o is not null; o = o.Parent)
        {
            if (o == obj)
            {
                return true;
            }
        }
        return false;
    }

    private void Bubble(UiObject target, UiEventType type, int touchId, Vector2 point, object? data, float delta = 0)
    {
        chain.Clear();
        for (var o = target; o is not null; o = o.Parent)
        {
            chain.Add(o);
        }
        var path = chain.ToArray(); // listeners may change the tree while the event travels
        var e = Context.RentEvent();
        try
        {
            e.Reset(type, target, touchId, point, data);
            e.Delta = delta;
            e.Stage = this;
            for (int i = path.Length - 1; i >= 0 && !e.IsPropagationStopped; i--)
            {
                var listener = path[i].FindListener(type);
                if (listener is { HasCapture: true })
                {
                    listener.Invoke(e, capturePhase: true);
                }
            }
            for (int i = 0; i < path.Length && !e.IsPropagationStopped; i++)
            {
                var listener = path[i].FindListener(type);
                if (listener is { HasBubble: true })
                {
                    listener.Invoke(e, capturePhase: false);
                }
            }
        }
        finally
        {
            Context.ReturnEvent(e);
        }
    }
}
