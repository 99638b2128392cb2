namespace Tessera.Engine.Platform;

/// <summary>Keeps every line in memory, for tests and for an in-game console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }

    public bool Contains(string fragment, LogSeverity? severity = null) =>
        Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (severity is null || e.Severity == severity));

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }
}
