namespace Tessera.Tween;

/// <summary>Tweens, intervals and callbacks placed on one timeline and played as one tween.</summary>
/// <remarks>
/// Fill it before its first step. A tween put into a sequence belongs to it: its id no longer names it, its own
/// time kind and pause are not used, and its kill callback runs when the sequence dies. Endless and speed-based
/// tweens cannot be placed. A sequence eases linearly unless told otherwise; its loops replay the whole timeline.
/// </remarks>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = new();
    private float lastStart;
    private float time;
    private int loopSeen;

    internal Sequence(TweenSystem system) : base(system, 0)
    {
        SetEase(Ease.Linear);
    }

    /// <summary>Places <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Places <paramref name="tween"/> at the start of the last tween appended or joined.</summary>
    public Sequence Join(Tween tween) => Place(lastStart, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="seconds"/> on the timeline.</summary>
    public Sequence Insert(float seconds, Tween tween) => Place(seconds, tween);

    /// <summary>Adds an empty stretch at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureOpen();
        if (seconds > 0)
        {
            SetDuration(Duration + seconds);
        }
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float seconds, Action callback)
    {
        EnsureOpen();
        AddEntry(new Entry(Start(seconds), null, callback));
        return this;
    }

    private Sequence Place(float seconds, Tween tween)
    {
        EnsureOpen();
        if (ReferenceEquals(tween, this) || tween is Sequence { entries.Count: > 0 } nested && nested.Contains(this))
        {
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        }
        if (!ReferenceEquals(tween.System, System) || !tween.IsActive || tween.InSequence || tween.HasStarted)
        {
            throw new ArgumentException($"Tween {tween.Id} cannot be placed: only a live, unstarted tween of the same system that is in no other sequence can.", nameof(tween));
        }
        if (float.IsPositiveInfinity(tween.Span) || tween.LoopsLeft < 0)
        {
            throw new ArgumentException($"Tween {tween.Id} loops forever and has no end to place.", nameof(tween));
        }
        float start = Start(seconds);
        System.Adopt(tween);
        lastStart = start;
        AddEntry(new Entry(start, tween, null));
        return this;
    }

    private void AddEntry(Entry entry)
    {
        // Kept in start order (stable), so callbacks at the same time run in the order they were added.
        int i = entries.Count;
        while (i > 0 && entries[i - 1].Start > entry.Start)
        {
            i--;
        }
        entries.Insert(i, entry);
        float end = entry.Start + (entry.Tween?.Span ?? 0);
        if (end > Duration)
        {
            SetDuration(end);
        }
    }

    private bool Contains(Sequence other)
    {
        foreach (var entry in entries)
        {
            if (ReferenceEquals(entry.Tween, other) || entry.Tween is Sequence inner && inner.Contains(other))
            {
                return true;
            }
        }
        return false;
    }

    private void EnsureOpen()
    {
        if (HasStarted || !IsActive)
        {
            throw new InvalidOperationException($"Sequence {Id} has started or ended; it can no longer be filled.");
        }
    }

    private static float Start(float seconds) => float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;

    private protected override void Apply(float eased)
    {
        float now = eased * Duration;
        bool forward = now >= time;
        if (CompletedLoops != loopSeen)
        {
            loopSeen = CompletedLoops;
            if (LoopKind == LoopKind.Restart)
            {
                // A new loop replays from the start: everything is passed again.
                foreach (var entry in entries)
                {
                    entry.Fired = false;
                    entry.Tween?.Rewind();
                }
                time = 0;
                forward = true;
            }
        }
        if (forward)
        {
            for (int i = 0; i < entries.Count && IsActive; i++)
            {
                Show(entries[i], now, forward: true);
            }
        }
        else
        {
            for (int i = entries.Count - 1; i >= 0 && IsActive; i--)
            {
                Show(entries[i], now, forward: false);
            }
        }
        time = now;
    }

    private static void Show(Entry entry, float now, bool forward)
    {
        if (entry.Tween is null)
        {
            if (forward && !entry.Fired && entry.Start <= now)
            {
                entry.Fired = true;
                entry.Callback!();
            }
            return;
        }
        if (now < entry.Start && !entry.Tween.HasStarted)
        {
            return;
        }
        entry.Tween.SeekTo(Math.Clamp(now - entry.Start, 0, entry.Tween.Span), forward);
    }

    private protected override void Died()
    {
        foreach (var entry in entries)
        {
            entry.Tween?.Finish(completed: false);
        }
    }

    private sealed class Entry
    {
        public Entry(float start, Tween? tween, Action? callback)
        {
            Start = start;
            Tween = tween;
            Callback = callback;
        }

        public float Start { get; }

        public Tween? Tween { get; }

        public Action? Callback { get; }

        public bool Fired { get; set; }
    }
}
