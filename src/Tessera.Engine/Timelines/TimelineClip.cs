namespace Tessera.Engine.Timelines;

/// <summary>A stretch of a track: from <see cref="Start"/> for <see cref="Duration"/> seconds; animation clips name the animation played.</summary>
public sealed record TimelineClip(double Start, double Duration, string? Animation = null)
{
    public double End => Start + Duration;

    /// <summary>True when <paramref name="time"/> is inside the clip (its end belongs to the next clip).</summary>
    public bool Contains(double time) => time >= Start && time < End;
}
