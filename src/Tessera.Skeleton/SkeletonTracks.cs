using System.Numerics;

namespace Tessera.Skeleton;

/// <summary>Plays animations on numbered tracks over one skeleton's data: set, queue, mix, and notices of start, end,
/// completion and events.</summary>
/// <remarks>
/// <para>Each frame: <see cref="Update"/> moves time on, then <see cref="Apply"/> poses a skeleton (bones from the setup pose,
/// tracks in number order, later tracks over earlier ones). An entry replacing another fades in over its
/// <see cref="TrackEntry.MixDuration"/> (the pair's mix, else the default, unless set on the entry).</para>
/// <para>Notices of one call run when it has done its work, in the order they happened: for each entry, its events and
/// completions in time order; a replaced entry's end before its successor's start. A handler may set or queue animations;
/// what that causes runs after the notices already waiting.</para>
/// </remarks>
public sealed class SkeletonTracks
{
    private readonly List<TrackEntry?> tracks = new();
    private readonly Dictionary<(string From, string To), float> mixes = new();
    // Notices wait here until the step that caused them is done; plain values, so a frame's loop completions allocate nothing.
    private readonly Queue<Notice> notices = new();
    private bool draining;

    public SkeletonTracks(SkeletonData data)
    {
        Data = data;
        DefaultMix = data.DefaultMix;
    }

    public SkeletonData Data { get; }

    /// <summary>Multiplies every entry's speed.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>The mix (seconds) between animations without a pair of their own.</summary>
    public float DefaultMix { get; set; }

    public int TrackCount => tracks.Count;

    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? End;

    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>Sets the mix from one animation to another by name; false (nothing set) when either is unknown.</summary>
    public bool SetMix(string from, string to, float duration)
    {
        if (Data.FindAnimation(from) is null || Data.FindAnimation(to) is null || !float.IsFinite(duration) || duration < 0)
        {
            return false;
        }
        mixes[(from, to)] = duration;
        return true;
    }

    public float GetMix(string from, string to) => mixes.TryGetValue((from, to), out float mix) ? mix : DefaultMix;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    /// <summary>Plays <paramref name="animation"/> on <paramref name="track"/> now, fading from what played there; queued entries are dropped.</summary>
    /// <exception cref="ArgumentException">An unknown animation name.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A negative track.</exception>
    public TrackEntry SetAnimation(int track, string animation, bool loop)
    {
        var entry = new TrackEntry(this, CheckTrack(track), Find(animation), loop);
        var current = GetCurrent(track);
        if (current is not null)
        {
            current.Next = null;
            entry.MixDuration = GetMix(current.Animation.Name, animation);
        }
        SetCurrent(track, entry);
        Drain();
        return entry;
    }

    /// <summary>Queues <paramref name="animation"/> after the last entry of <paramref name="track"/>, <paramref name="delay"/> seconds
    /// after that one's animation ends; on an empty track it starts after <paramref name="delay"/> seconds.</summary>
    public TrackEntry AddAnimation(int track, string animation, bool loop, float delay)
    {
        var entry = new TrackEntry(this, CheckTrack(track), Find(animation), loop) { Delay = float.IsFinite(delay) ? delay : 0 };
        var last = GetCurrent(track);
        if (last is null)
        {
            entry.TrackTime = -Math.Max(0, entry.Delay);
            SetCurrent(track, entry);
            Drain();
            return entry;
        }
        while (last.Next is not null)
        {
            last = last.Next;
        }
        entry.MixDuration = GetMix(last.Animation.Name, animation);
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends every entry on every track (end notices run) and leaves the tracks empty.</summary>
    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            EndTrack(i);
        }
        tracks.Clear();
        Drain();
    }

    public void ClearTrack(int track)
    {
        if (track >= 0 && track < tracks.Count)
        {
            EndTrack(track);
            Drain();
        }
    }

    /// <summary>Removes every handler of the state's own notices (entries keep theirs).</summary>
    public void clearEvent()
    {
        Start = null;
        End = null;
        Complete = null;
        Event = null;
    }

    /// <summary>Moves every track <paramref name="delta"/> seconds on, starting queued entries when their time comes.</summary>
    public void Update(float delta)
    {
        if (!(delta > 0))
        {
            return;
        }
        for (int t = 0; t < tracks.Count; t++)
        {
            var entry = tracks[t];
            if (entry is null)
            {
                continue;
            }
            float step = delta * TimeScale * entry.TimeScale;
            Advance(entry, step);
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += delta * TimeScale * from.TimeScale;
                entry.MixTime += delta * TimeScale;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    Notify(from, NoticeKind.End);
                }
            }
            // A queued entry may start (with the time left over), and so may its own successor, within one step.
            while (entry.Next is { } next && entry.Animation.Duration + next.Delay <= entry.TrackTime)
            {
                float over = entry.TrackTime - (entry.Animation.Duration + next.Delay);
                entry.Next = null;
                next.TrackTime = 0;
                SetCurrent(t, next);
                if (over > 0)
                {
                    Advance(next, over * next.TimeScale);
                }
                entry = next;
            }
            if (entry.TrackTime >= entry.TrackEnd)
            {
                EndTrack(t);
            }
        }
        Drain();
    }

    /// <summary>Poses <paramref name="skeleton"/> from the setup pose by every track; call <see cref="Skeleton.UpdateWorldTransform"/> after.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        foreach (var entry in tracks)
        {
            if (entry is null || entry.TrackTime < 0)
            {
                continue;
            }
            if (entry.MixingFrom is { } from && entry.MixDuration > 0)
            {
                ApplyClip(skeleton, from, 1, slots: false);
                float alpha = Math.Clamp(entry.MixTime / entry.MixDuration, 0, 1);
                ApplyClip(skeleton, entry, alpha, slots: alpha >= 0.5f);
                if (alpha < 0.5f)
                {
                    ApplySlots(skeleton, from, 1);
                }
            }
            else
            {
                ApplyClip(skeleton, entry, 1, slots: true);
            }
        }
    }

    private int CheckTrack(int track) => track >= 0 ? track : throw new ArgumentOutOfRangeException(nameof(track), track, "a track number cannot be negative");

    private SkeletonClip Find(string animation) =>
        Data.FindAnimation(animation) ?? throw new ArgumentException($"the skeleton '{Data.Name}' has no animation '{animation}'", nameof(animation));

    private void SetCurrent(int track, TrackEntry entry)
    {
        while (tracks.Count <= track)
        {
            tracks.Add(null);
        }
        var current = tracks[track];
        tracks[track] = entry;
        if (current is not null)
        {
            // A fade goes from what is shown now; an entry still fading out of another ends here.
            if (current.MixingFrom is { } older)
            {
                current.MixingFrom = null;
                Notify(older, NoticeKind.End);
            }
            if (entry.MixDuration > 0 && current.TrackTime >= 0)
            {
                entry.MixingFrom = current;
            }
            else
            {
                Notify(current, NoticeKind.End);
            }
        }
        if (entry.TrackTime >= 0)
        {
            StartEntry(entry);
        }
    }

    private void StartEntry(TrackEntry entry)
    {
        entry.Started = true;
        entry.LastTime = 0;
        Notify(entry, NoticeKind.Start);
    }

    private void EndTrack(int track)
    {
        if (tracks[track] is not { } entry)
        {
            return;
        }
        tracks[track] = null;
        if (entry.MixingFrom is { } from)
        {
            entry.MixingFrom = null;
            Notify(from, NoticeKind.End);
        }
        Notify(entry, NoticeKind.End);
    }

    // Moves one entry on and queues its events and completions in time order.
    private void Advance(TrackEntry entry, float step)
    {
        float before = entry.TrackTime;
        entry.TrackTime += step;
        if (!entry.Started)
        {
            if (entry.TrackTime < 0)
            {
                return;
            }
            StartEntry(entry);
            before = 0;
        }
        float now = entry.TrackTime;
        float duration = entry.Animation.Duration;
        var keys = entry.Animation.Events;
        if (!entry.Loop || duration <= 0)
        {
            foreach (var key in keys)
            {
                if (key.Time >= before && key.Time < now || key.Time == duration && before < duration && now >= duration && key.Time >= before)
                {
                    QueueEvent(entry, key);
                }
            }
            if (before < duration && now >= duration || duration <= 0 && before == 0 && now > 0)
            {
                Notify(entry, NoticeKind.Complete);
            }
            return;
        }
        int firstLoop = (int)MathF.Floor(before / duration), lastLoop = (int)MathF.Floor(now / duration);
        for (int loop = firstLoop; loop <= lastLoop; loop++)
        {
            float start = loop * duration;
            foreach (var key in keys)
            {
                float at = start + key.Time;
                if (at >= before && at < now && key.Time < duration)
                {
                    QueueEvent(entry, key);
                }
            }
            float end = start + duration;
            if (end > before && end <= now)
            {
                // A key on the last instant of a loop fires before that loop's completion.
                foreach (var key in keys)
                {
                    if (key.Time == duration)
                    {
                        QueueEvent(entry, key);
                    }
                }
                Notify(entry, NoticeKind.Complete);
            }
        }
    }

    private void QueueEvent(TrackEntry entry, EventKey key)
    {
        notices.Enqueue(new Notice(NoticeKind.Event, entry, new SkeletonEvent(key.Data, key.Time, key.Int, key.Float, key.String)));
    }

    private void Notify(TrackEntry entry, NoticeKind kind) => notices.Enqueue(new Notice(kind, entry, null));

    private void Drain()
    {
        if (draining)
        {
            return;
        }
        draining = true;
        try
        {
            while (notices.TryDequeue(out var notice))
            {
                // The entry's own handlers first, then the state's.
                var entry = notice.Entry;
                switch (notice.Kind)
                {
                    case NoticeKind.Start:
                        entry.RaiseStart();
                        Start?.Invoke(entry);
                        break;
                    case NoticeKind.End:
                        entry.RaiseEnd();
                        End?.Invoke(entry);
                        break;
                    case NoticeKind.Complete:
                        entry.RaiseComplete();
                        Complete?.Invoke(entry);
                        break;
                    case NoticeKind.Event:
                        entry.RaiseEvent(notice.Event!);
                        Event?.Invoke(entry, notice.Event!);
                        break;
                }
            }
        }
        finally
        {
            draining = false;
        }
    }

    private static void ApplyClip(Skeleton skeleton, TrackEntry entry, float alpha, bool slots) =>
        ApplyClip(skeleton, entry.Animation, entry.AnimationTime, alpha, slots);

    private static void ApplySlots(Skeleton skeleton, TrackEntry entry, float alpha) =>
        ApplySlots(skeleton, entry.Animation, entry.AnimationTime, alpha);

    internal static void ApplyClip(Skeleton skeleton, SkeletonClip clip, float time, float alpha, bool slots)
    {
        foreach (var timeline in clip.BoneTimelines)
        {
            var bone = skeleton.BoneArray[timeline.Bone];
            var data = bone.Data;
            var value = timeline.Evaluate(time);
            switch (timeline.Kind)
            {
                case BoneTimelineKind.Rotate:
                    float target = data.Rotation + value.X;
                    float turn = target - bone.Rotation;
                    turn -= MathF.Round(turn / 360) * 360; // the shorter way round
                    bone.Rotation += turn * alpha;
                    break;
                case BoneTimelineKind.Translate:
                    bone.X += (data.X + value.X - bone.X) * alpha;
                    bone.Y += (data.Y + value.Y - bone.Y) * alpha;
                    break;
                case BoneTimelineKind.Scale:
                    bone.ScaleX += (data.ScaleX * value.X - bone.ScaleX) * alpha;
                    bone.ScaleY += (data.ScaleY * value.Y - bone.ScaleY) * alpha;
                    break;
            }
        }
        if (slots)
        {
            ApplySlots(skeleton, clip, time, alpha);
        }
    }

    private static void ApplySlots(Skeleton skeleton, SkeletonClip clip, float time, float alpha)
    {
        foreach (var timeline in clip.AttachmentTimelines)
        {
            if (skeleton.ExpressionHolds(timeline.Slot))
            {
                continue;
            }
            int key = KeyIndex.Find(timeline.Times, time);
            var slot = skeleton.SlotArray[timeline.Slot];
            string? name = key < 0 ? slot.Data.Attachment : timeline.Names[key];
            slot.Attachment = name is null ? null : skeleton.GetAttachment(timeline.Slot, name);
        }
        foreach (var timeline in clip.ColorTimelines)
        {
            var slot = skeleton.SlotArray[timeline.Slot];
            slot.Color = Vector4.Lerp(slot.Color, timeline.Evaluate(time), alpha);
        }
        if (clip.DrawOrders.Length > 0)
        {
            int key = KeyIndex.Find(clip.DrawOrderTimes, time);
            if (key >= 0)
            {
                skeleton.SetDrawOrder(clip.DrawOrders[key].Order);
            }
        }
    }

    private enum NoticeKind : byte
    {
        Start,
        End,
        Complete,
        Event,
    }

    private readonly record struct Notice(NoticeKind Kind, TrackEntry Entry, SkeletonEvent? Event);
}
