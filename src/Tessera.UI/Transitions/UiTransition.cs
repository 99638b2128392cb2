namespace Tessera.UI.Transitions;

/// <summary>A named animation of a component ("in", "out", ...): items that move properties of the component or its children over time,
/// driven by the frame loop through the context.</summary>
public sealed class UiTransition
{
    private readonly List<UiTransitionItem> items;
    private UiObject?[] targets = [];
    private Action? onComplete;
    private int timesLeft;

    public UiTransition(string name, IEnumerable<UiTransitionItem> items)
    {
        Name = name;
        this.items = items.ToList();
        TotalDuration = this.items.Count == 0 ? 0 : this.items.Max(i => i.End);
    }

    public string Name { get; }

    public UiComponent? Owner { get; internal set; }

    public IReadOnlyList<UiTransitionItem> Items => items;

    /// <summary>Seconds from the start to the end of the last item (without delay and repeats).</summary>
    public float TotalDuration { get; }

    public bool IsPlaying { get; private set; }

    internal float Elapsed { get; private set; }

    internal float Delay { get; private set; }

    /// <summary>Starts (or restarts) the transition; <paramref name="completed"/> runs after the last pass ends.</summary>
    /// <param name="passes">How often to play; 0 or less repeats until stopped.</param>
    public void Play(Action? completed = null, int passes = 1, float startAfter = 0)
    {
        var owner = Owner ?? throw new InvalidOperationException($"Transition '{Name}' belongs to no component.");
        if (IsPlaying)
        {
            Stop(jumpToEnd: false, runCompleted: false);
        }
        targets = new UiObject?[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            targets[i] = items[i].Target.Length == 0 ? owner : owner.GetChild(items[i].Target);
        }
        this.onComplete = completed;
        timesLeft = passes;
        Delay = Math.Max(0, startAfter);
        Elapsed = 0;
        IsPlaying = true;
        owner.Context.Transitions.Add(this);
        if (Delay == 0)
        {
            Apply(0);
        }
    }

    /// <summary>Stops playing; with <paramref name="jumpToEnd"/> the properties jump to their end values, with
    /// <paramref name="runCompleted"/> the completion callback runs.</summary>
    public void Stop(bool jumpToEnd = true, bool runCompleted = false)
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        Owner?.Context.Transitions.Remove(this);
        if (jumpToEnd)
        {
            Apply(TotalDuration);
        }
        var callback = onComplete;
        onComplete = null;
        if (runCompleted)
        {
            callback?.Invoke();
        }
    }

    /// <summary>Moves time on by <paramref name="delta"/> seconds; true while still playing.</summary>
    internal bool Advance(float delta)
    {
        Elapsed += delta;
        float t = Elapsed - Delay;
        if (t < 0)
        {
            return true;
        }
        if (t < TotalDuration)
        {
            Apply(t);
            return true;
        }
        Apply(TotalDuration);
        if (timesLeft != 1)
        {
            if (timesLeft > 1)
            {
                timesLeft--;
            }
            Elapsed = Delay + (TotalDuration > 0 ? (t - TotalDuration) % TotalDuration : 0);
            return true;
        }
        IsPlaying = false;
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke();
        return false;
    }

    private void Apply(float t)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var target = targets.Length > i ? targets[i] : null;
            if (target is null || target.IsDisposed || t < item.Time)
            {
                continue;
            }
            float p = item.Duration > 0 ? UiEasing.Evaluate(item.Ease, (t - item.Time) / item.Duration) : 1f;
            float value = item.From + (item.To - item.From) * p;
            switch (item.Property)
            {
                case UiTransitionProperty.X: target.X = value; break;
                case UiTransitionProperty.Y: target.Y = value; break;
                case UiTransitionProperty.Alpha: target.Alpha = value; break;
                case UiTransitionProperty.ScaleX: target.ScaleX = value; break;
                case UiTransitionProperty.ScaleY: target.ScaleY = value; break;
                case UiTransitionProperty.Width: target.Width = value; break;
                case UiTransitionProperty.Height: target.Height = value; break;
                case UiTransitionProperty.Visible: target.Visible = item.To > 0.5f; break;
            }
        }
    }

    internal bool Touches(UiObject obj) => IsPlaying && (Owner == obj || Array.IndexOf(targets, obj) >= 0);
}
