namespace Tessera.Tween;

/// <summary>The clock a tween runs on.</summary>
public enum TimeKind
{
    /// <summary>Game time: scaled by the host's time scale, stopped at scale 0.</summary>
    Game,

    /// <summary>UI time: unscaled, runs on while the game is slowed or paused.</summary>
    Ui,
}
