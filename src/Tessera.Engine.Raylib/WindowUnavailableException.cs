namespace Tessera.Engine.Raylib;

/// <summary>The desktop window could not be opened (no display, no GL driver). <see cref="Reason"/> is the cause
/// alone, without the advice the message adds, for callers that give their own.</summary>
public sealed class WindowUnavailableException(string message, string? reason = null) : Exception(message)
{
    public string Reason { get; } = reason ?? message;
}
