namespace Tessera.Engine.Graphics;

/// <summary>One curve of a clip: the object it drives (a path below the animator's object, "" for itself) and the property.</summary>
public sealed record AnimationBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);
