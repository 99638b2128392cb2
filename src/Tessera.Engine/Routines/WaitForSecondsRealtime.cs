namespace Tessera.Engine.Routines;

/// <summary>Yield to resume on the first frame at which this many unscaled seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
