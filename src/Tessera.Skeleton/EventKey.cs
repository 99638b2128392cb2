namespace Tessera.Skeleton;

/// <summary>One keyed firing of an event in an animation.</summary>
public sealed record EventKey(float Time, EventData Data, int Int, float Float, string String);
