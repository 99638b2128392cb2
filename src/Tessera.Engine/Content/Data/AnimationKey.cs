namespace Tessera.Engine.Content.Data;

/// <summary>One key of an animation curve; values between keys are interpolated linearly.</summary>
public readonly record struct AnimationKey(float Time, float Value);
