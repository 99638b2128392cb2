namespace Tessera.SoundEvents;

/// <summary>A named control of an event: its value, from <see cref="Min"/> to <see cref="Max"/>, moves the volume and pitch scales in a straight line between their two ends.</summary>
public sealed class SoundEventParameter
{
    public required string Name { get; init; }

    public float Min { get; init; }

    public float Max { get; init; } = 1f;

    /// <summary>The value of a new instance.</summary>
    public float Default { get; init; }

    /// <summary>Volume scale at <see cref="Min"/> and at <see cref="Max"/>.</summary>
    public (float AtMin, float AtMax) Volume { get; init; } = (1f, 1f);

    /// <summary>Pitch scale at <see cref="Min"/> and at <see cref="Max"/>.</summary>
    public (float AtMin, float AtMax) Pitch { get; init; } = (1f, 1f);

    /// <summary>Where a value lies between the ends, 0..1 (values outside are held at the ends).</summary>
    internal float Position(float value) => Math.Clamp((value - Min) / (Max - Min), 0f, 1f);
}
