namespace Tessera.Runtime.Scene;

/// <summary>A repeating call's function: true to be called again, false to stop.</summary>
public delegate bool RepeatCallAction();
