namespace Tessera.Engine.Headless;

/// <summary>One call the headless audio device received.</summary>
public sealed record AudioEvent(long Frame, string Source, string Action, string? Clip);
