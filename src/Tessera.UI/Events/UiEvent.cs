using System.Numerics;

namespace Tessera.UI.Events;

/// <summary>One event as a listener sees it; the stage reuses the object between dispatches, so keep no reference to it.</summary>
public sealed class UiEvent
{
    internal UiEvent()
    {
    }

    public UiEventType Type { get; internal set; }

    /// <summary>The object whose listener is running.</summary>
    public UiObject CurrentObject { get; internal set; } = null!;

    /// <summary>The object the event is about (the touched object for touch events).</summary>
    public UiObject Target { get; internal set; } = null!;

    /// <summary>True while capture listeners run (root towards the initiator).</summary>
    public bool IsCapturePhase { get; internal set; }

    /// <summary>The touch or pointer id; -1 for events without a touch.</summary>
    public int TouchId { get; internal set; } = -1;

    /// <summary>Where the touch is, in stage coordinates.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Wheel steps for <see cref="UiEventType.MouseWheel"/>, otherwise 0.</summary>
    public float Delta { get; internal set; }

    /// <summary>Extra data: the item object for <see cref="UiEventType.ItemClick"/>.</summary>
    public object? Data { get; internal set; }

    public bool IsPropagationStopped { get; private set; }

    public bool IsDefaultPrevented { get; private set; }

    internal UiStage? Stage { get; set; }

    /// <summary>Stops the event from reaching further objects (the current object's other listeners still run).</summary>
    public void StopPropagation() => IsPropagationStopped = true;

    /// <summary>Cancels what the toolkit would do next (for <see cref="UiEventType.DragStart"/>: the drag itself).</summary>
    public void PreventDefault() => IsDefaultPrevented = true;

    /// <summary>During touch begin: the sender also gets this touch's move and end events wherever the touch goes.</summary>
    public void KeepTouch()
    {
        if (TouchId >= 0)
        {
            Stage?.AddTouchCapture(TouchId, CurrentObject);
        }
    }

    internal void Reset(UiEventType type, UiObject initiator, int touchId, Vector2 position, object? data)
    {
        Type = type;
        Target = initiator;
        CurrentObject = initiator;
        TouchId = touchId;
        Position = position;
        Data = data;
        Delta = 0;
        IsCapturePhase = false;
        IsPropagationStopped = false;
        IsDefaultPrevented = false;
    }
}
