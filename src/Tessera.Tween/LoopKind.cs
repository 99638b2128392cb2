namespace Tessera.Tween;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopKind
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,

    /// <summary>Play the next loop backwards, then forwards again, and so on.</summary>
    BackAndForth,
}
