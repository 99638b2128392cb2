namespace Tessera.Engine.Platform;

/// <summary>The engine's log: a switch, and the sinks that get every line while it is on.</summary>
/// <remarks>Thread-safe: sinks are swapped as a whole array, and the switch is a volatile flag.</remarks>
public sealed class EngineLog
{
    private volatile ILogSink[] sinks = [];
    private volatile bool enabled = true;

    /// <summary>When false, nothing reaches the sinks.</summary>
    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public void AddSink(ILogSink sink)
    {
        lock (this)
        {
            sinks = [.. sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (this)
        {
            sinks = sinks.Where(s => s != sink).ToArray();
        }
    }

    public void Write(LogSeverity severity, string message, object? context = null)
    {
        if (!enabled)
        {
            return;
        }
        var entry = new LogEntry(severity, message, context, null);
        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
    }

    public void Info(string message, object? context = null) => Write(LogSeverity.Log, message, context);

    public void Warning(string message, object? context = null) => Write(LogSeverity.Warning, message, context);

    public void Error(string message, object? context = null) => Write(LogSeverity.Error, message, context);

    public void Exception(Exception exception, object? context = null)
    {
        if (!enabled)
        {
            return;
        }
        var entry = new LogEntry(LogSeverity.Exception, $"{exception.GetType().Name}: {exception.Message}", context, exception);
        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
    }
}
