namespace Tessera.Engine.Headless;

/// <summary>What one headless frame would have drawn.</summary>
public sealed record FrameRecord(long Frame, double Time, int ActiveObjects)
{
    /// <summary>The camera passes, in drawing order.</summary>
    public IReadOnlyList<PassRecord> Passes { get; init; } = [];

    /// <summary>The blits carried out before the first pass, in order.</summary>
    public IReadOnlyList<BlitRecord> Blits { get; init; } = [];
}
