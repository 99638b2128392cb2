namespace Tessera.Engine.Platform;

public enum LogSeverity
{
    Log,
    Warning,
    Error,
    Exception,
    Assert,
}
