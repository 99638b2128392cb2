namespace Tessera.Engine.Routines;

/// <summary>Yield to resume on the first frame at which this many seconds of game (scaled) time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
