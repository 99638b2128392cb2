namespace Tessera.Engine.Timelines;

/// <summary>What a track does to the object bound to it.</summary>
public enum TimelineTrackKind
{
    /// <summary>The object is active while the time is inside one of the track's clips, inactive outside them.</summary>
    Activation,

    /// <summary>The object's animator plays the clip's animation while the time is inside the clip, posed at the clip's own time.</summary>
    Animation,
}
