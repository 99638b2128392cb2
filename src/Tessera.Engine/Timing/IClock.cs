namespace Tessera.Engine.Timing;

/// <summary>A source of elapsed seconds. The host reads it once per frame and never looks at wall time itself.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never decreases.</summary>
    double CurrentTime { get; }
}
