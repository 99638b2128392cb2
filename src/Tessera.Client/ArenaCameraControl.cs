using System.Numerics;
using Tessera.Engine.Gestures;
using Tessera.Engine.Graphics;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Input;

namespace Tessera.Client;

/// <summary>The arena camera's input, set through the input manager: a drag pans it (not one begun on a UI panel),
/// the wheel or a pinch zooms it; presses and keys are logged with where they landed.</summary>
public sealed class ArenaCameraControl : Behaviour
{
    /// <summary>World units the camera moves per pixel dragged.</summary>
    public float PanPerPixel { get; set; } = 0.01f;

    /// <summary>Degrees of field of view per unit of zoom value.</summary>
    public float FieldOfViewPerZoom { get; set; } = 20f;

    public float MinFieldOfView { get; set; } = 20f;

    public float MaxFieldOfView { get; set; } = 80f;

    private Camera? camera;
    private bool zooming;
    private InputManager.SceneDragEvent? onDrag;
    private InputManager.ZoomCallback? onZoom;
    private InputManager.MouseDownCallback? onDown;
    private InputManager.KeyDownCallback? onKey;

    protected override void Start()
    {
        camera = GetComponent<Camera>();
        var manager = InputManager.Singleton;
        manager.RegisterSceneDragHandle(onDrag = Pan);
        manager.RegisterZoomHandle(onZoom = Zoom);
        manager.RegisterMouseDownHandle(onDown = (button, at) => Debugger.Log($"arena: press {button} at ({at.X:0}, {at.Y:0})"));
        manager.RegisterKeyDownHandle(onKey = key => Debugger.Log($"arena: key {key} down"));
    }

    protected override void OnDestroy()
    {
        var manager = InputManager.Singleton;
        if (onDrag is not null)
        {
            manager.UnRegisterSceneDragHandle(onDrag);
            manager.UnRegisterZoomHandle(onZoom!);
            manager.UnRegisterMouseDownHandle(onDown!);
            manager.UnRegisterKeyDownHandle(onKey!);
        }
    }

    private void Pan(DragGesture drag)
    {
        if (drag.Phase is GesturePhase.Started or GesturePhase.Changed)
        {
            // Dragging the ground along: the camera moves against the finger (screen y grows downwards).
            Transform.LocalPosition += new Vector3(-drag.Delta.X, drag.Delta.Y, 0) * PanPerPixel;
        }
        else if (drag.Phase == GesturePhase.Ended)
        {
            var p = Transform.LocalPosition;
            Debugger.Log($"arena camera: panned to ({p.X:0.00}, {p.Y:0.00})");
        }
    }

    private void Zoom(float zoomValue, float deltaTime)
    {
        if (camera is null)
        {
            return;
        }
        if (zoomValue != 0)
        {
            camera.FieldOfView = Math.Clamp(camera.FieldOfView - zoomValue * FieldOfViewPerZoom, MinFieldOfView, MaxFieldOfView);
            zooming = true;
        }
        else if (zooming && Host.Input.Touches.Count == 0)
        {
            zooming = false;
            Debugger.Log($"arena camera: zoomed to a field of view of {camera.FieldOfView:0.0}");
        }
    }
}
