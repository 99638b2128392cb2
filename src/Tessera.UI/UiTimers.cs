namespace Tessera.UI;

/// <summary>Delayed and repeating calls on the frame loop (UI time, not scaled by the game's time scale).</summary>
public sealed class UiTimers
{
    private sealed class Entry
    {
        public required Action Action;
        public float Interval;
        public float Left;
        public int Repeat; // 0 = forever
        public bool Removed;
    }

    private readonly List<Entry> entries = new();
    private readonly List<Entry> step = new();

    public int Count => entries.Count;

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/>; adding the same action again restarts it.</summary>
    public void After(float seconds, Action action) => Every(seconds, 1, action);

    /// <summary>Calls <paramref name="action"/> every <paramref name="interval"/> seconds, <paramref name="repeat"/> times (0: until removed).</summary>
    public void Every(float interval, int repeat, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Cancel(action);
        entries.Add(new Entry { Action = action, Interval = Math.Max(0, interval), Left = Math.Max(0, interval), Repeat = Math.Max(0, repeat) });
    }

    public bool IsPending(Action action) => entries.Exists(e => e.Action == action && !e.Removed);

    public void Cancel(Action action)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Action == action)
            {
                entries[i].Removed = true;
                entries.RemoveAt(i);
            }
        }
    }

    public void Clear()
    {
        foreach (var entry in entries)
        {
            entry.Removed = true;
        }
        entries.Clear();
    }

    internal void Update(float delta)
    {
        if (entries.Count == 0)
        {
            return;
        }
        step.Clear();
        step.AddRange(entries);
        foreach (var entry in step)
        {
            if (entry.Removed)
            {
                continue;
            }
            entry.Left -= delta;
            if (entry.Left > 1e-6f)
            {
                continue;
            }
            if (entry.Repeat == 1)
            {
                entry.Removed = true;
                entries.Remove(entry);
            }
            else
            {
                if (entry.Repeat > 1)
                {
                    entry.Repeat--;
                }
                entry.Left += entry.Interval;
            }
            entry.Action();
        }
    }
}
