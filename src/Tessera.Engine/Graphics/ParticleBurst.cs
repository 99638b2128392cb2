namespace Tessera.Engine.Graphics;

/// <summary>A number of particles emitted at once at a time into each cycle of a particle system, repeated
/// <paramref name="Cycles"/> times <paramref name="RepeatInterval"/> seconds apart when the interval is above 0.</summary>
public readonly record struct ParticleBurst(float Time, int Count, float RepeatInterval = 0, int Cycles = 1);
