namespace Tessera.Engine.Graphics;

/// <summary>A named moment in a clip; the animator raises it when playback passes its time.</summary>
public readonly record struct AnimationEvent(float Time, string Name);
