namespace Tessera.Skeleton;

/// <summary>One animation playing (or queued) on a track, with its timing, mix and notices.</summary>
/// <remarks>Notices run after the state's update or call that caused them, the entry's own handlers before the state's.
/// Kept as given: the field name <c>completeAction</c>.</remarks>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletonTracks state, int track, SkeletonClip animation, bool loop)
    {
        State = state;
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public SkeletonTracks State { get; }

    public int TrackIndex { get; }

    public SkeletonClip Animation { get; }

    public bool Loop { get; set; }

    /// <summary>For a queued entry: seconds after the end of the previous entry's animation at which this one starts (below 0 starts it earlier, overlapping the mix).</summary>
    public float Delay { get; set; }

    /// <summary>Seconds over which this entry fades in over the one it replaced.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of the mix done.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The entry being faded out, or null.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds played since the entry started (scaled by its time scale).</summary>
    public float TrackTime { get; set; }

    /// <summary>The track time at which the entry ends and leaves the track; infinite by default.</summary>
    public float TrackEnd { get; set; } = float.PositiveInfinity;

    /// <summary>The animation time shown: the track time wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float duration = Animation.Duration;
            if (duration <= 0)
            {
                return 0;
            }
            return Loop ? TrackTime % duration : MathF.Min(TrackTime, duration);
        }
    }

    /// <summary>Whether the animation has played through at least once.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    /// <summary>One function run by whoever asked for it at a completion; the state itself never calls it.</summary>
    public Action<TrackEntry>? completeAction;

    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? End;

    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal float LastTime { get; set; } = -1;

    internal bool Started { get; set; }

    internal bool Ended { get; set; }

    internal void RaiseStart() => Start?.Invoke(this);

    internal void RaiseEnd() => End?.Invoke(this);

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => $"{TrackIndex}: {Animation.Name}";
}
