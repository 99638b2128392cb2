namespace Tessera.SoundEvents;

/// <summary>How an event with several clips chooses the one to play.</summary>
public enum SoundPick
{
    /// <summary>Any clip, at random (from the system's seeded generator).</summary>
    Random,

    /// <summary>Each clip in the order listed, then from the first again.</summary>
    InTurn,
}
