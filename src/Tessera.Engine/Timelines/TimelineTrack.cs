namespace Tessera.Engine.Timelines;

/// <summary>One output of a timeline: its stream name, what it drives and its clips in time order.</summary>
public sealed class TimelineTrack
{
    public TimelineTrack(string name, TimelineTrackKind kind, IReadOnlyList<TimelineClip> clips)
    {
        Name = name;
        Kind = kind;
        Clips = clips;
    }

    /// <summary>The stream name bindings are made by.</summary>
    public string Name { get; }

    public TimelineTrackKind Kind { get; }

    public IReadOnlyList<TimelineClip> Clips { get; }

    /// <summary>The clip at <paramref name="time"/>, or null between clips.</summary>
    public TimelineClip? ClipAt(double time)
    {
        foreach (var clip in Clips)
        {
            if (clip.Contains(time))
            {
                return clip;
            }
        }
        return null;
    }
}
