namespace Tessera.Engine.Platform;

/// <summary>Writes log lines to a text writer (standard error by default), one line each, exceptions with their stack.</summary>
public sealed class ConsoleLogSink(TextWriter? writer = null) : ILogSink
{
    private readonly TextWriter writer = writer ?? Console.Error;

    public void Write(in LogEntry entry)
    {
        var tag = entry.Severity switch
        {
            LogSeverity.Warning => "WARN ",
            LogSeverity.Error => "ERROR",
            LogSeverity.Exception => "EXCEP",
            LogSeverity.Assert => "ASSRT",
            _ => "LOG  ",
        };
        var line = entry.Exception is null ? $"[{tag}] {entry.Message}" : $"[{tag}] {entry.Message}{Environment.NewLine}{entry.Exception}";
        lock (writer)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }
}
