namespace Tessera.Engine.Platform;

/// <summary>Receives the lines the engine log lets through. Called on whichever thread logged.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
