using System.Numerics;

namespace Tessera.Engine.Input;

/// <summary>One finger this frame; positions are window pixels from the top left, as the pointer's.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
