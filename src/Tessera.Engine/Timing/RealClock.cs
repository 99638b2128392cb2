namespace Tessera.Engine.Timing;

/// <summary>Wall-clock seconds from a <see cref="TimeProvider"/>, for the client.</summary>
public sealed class RealClock : IClock
{
    private readonly TimeProvider timeProvider;
    private readonly long startTimestamp;

    public RealClock() : this(TimeProvider.System)
    {
    }

    public RealClock(TimeProvider timeProvider)
    {
        this.timeProvider = timeProvider;
        startTimestamp = timeProvider.GetTimestamp();
    }

    public double CurrentTime => timeProvider.GetElapsedTime(startTimestamp).TotalSeconds;
}
