namespace Tessera.Skeleton;

/// <summary>A keyed drawing order: slot indices from back to front.</summary>
public sealed record DrawOrderKey(float Time, int[] Order);
