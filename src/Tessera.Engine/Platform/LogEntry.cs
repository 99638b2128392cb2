namespace Tessera.Engine.Platform;

/// <summary>One line of the engine log; <see cref="Context"/> is the object the line is about, passed through unchanged.</summary>
public readonly record struct LogEntry(LogSeverity Severity, string Message, object? Context, Exception? Exception);
