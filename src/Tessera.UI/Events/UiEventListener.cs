namespace Tessera.UI.Events;

/// <summary>The callbacks of one event type on one object, in the order they were added; a callback is added at most once per phase.</summary>
public sealed class UiEventListener
{
    private readonly List<Action<UiEvent>> bubble = new();
    private readonly List<Action<UiEvent>> capture = new();
    private Action<UiEvent>[] bubbleSnapshot = [];
    private Action<UiEvent>[] captureSnapshot = [];
    private bool bubbleDirty;
    private bool captureDirty;

    internal UiEventListener(UiObject owner, UiEventType type)
    {
        Owner = owner;
        Type = type;
    }

    public UiObject Owner { get; }

    public UiEventType Type { get; }

    public bool IsEmpty => bubble.Count == 0 && capture.Count == 0;

    internal bool HasCapture => capture.Count > 0;

    internal bool HasBubble => bubble.Count > 0;

    public void Add(Action<UiEvent> callback)
    {
        if (!bubble.Contains(callback))
        {
            bubble.Add(callback);
            bubbleDirty = true;
        }
    }

    public void Remove(Action<UiEvent> callback) => bubbleDirty |= bubble.Remove(callback);

    public void AddCapturing(Action<UiEvent> callback)
    {
        if (!capture.Contains(callback))
        {
            capture.Add(callback);
            captureDirty = true;
        }
    }

    public void RemoveCapturing(Action<UiEvent> callback) => captureDirty |= capture.Remove(callback);

    /// <summary>Replaces every bubble callback by <paramref name="callback"/>.</summary>
    public void Replace(Action<UiEvent> callback)
    {
        bubble.Clear();
        bubble.Add(callback);
        bubbleDirty = true;
    }

    public void Clear()
    {
        bubble.Clear();
        capture.Clear();
        bubbleDirty = captureDirty = true;
    }

    // Snapshots let callbacks add or remove listeners while a dispatch runs; they are rebuilt only after a change.
    internal void Invoke(UiEvent e, bool capturePhase)
    {
        Action<UiEvent>[] list;
        if (capturePhase)
        {
            if (captureDirty)
            {
                captureSnapshot = capture.ToArray();
                captureDirty = false;
            }
            list = captureSnapshot;
        }
        else
        {
            if (bubbleDirty)
            {
                bubbleSnapshot = bubble.ToArray();
                bubbleDirty = false;
            }
            list = bubbleSnapshot;
        }
        e.CurrentObject = Owner;
        e.IsCapturePhase = capturePhase;
        foreach (var callback in list)
        {
            callback(e);
        }
    }
}
