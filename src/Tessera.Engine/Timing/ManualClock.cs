namespace Tessera.Engine.Timing;

/// <summary>A clock that moves only when told, for tests and headless runs.</summary>
public sealed class ManualClock : IClock
{
    public double CurrentTime { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative values are refused).</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        CurrentTime += seconds;
    }
}
