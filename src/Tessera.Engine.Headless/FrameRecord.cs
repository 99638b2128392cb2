namespace Tessera.Engine.Headless;

/// <summary>What one headless frame would have drawn.</summary>
public sealed record FrameRecord(long Frame, double Time, int ActiveObjects);
