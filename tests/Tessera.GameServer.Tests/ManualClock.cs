namespace Tessera.GameServer.Tests;

/// <summary>A clock that moves only when the test moves it; it starts at an odd time so nothing may assume zero.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long ticks = new DateTimeOffset(2031, 5, 17, 3, 41, 7, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
