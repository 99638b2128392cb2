using Tessera.Runtime.Core;

namespace Tessera.Runtime.Script;

/// <summary>
/// Keeps an error that the scripts raise frame after frame from flooding the log: its first occurrence goes to the log
/// as usual, repeats are counted and reported as "… repeated N times" at most once a second. An error that has not
/// come back for a second is forgotten, so its next occurrence is logged in full again.
/// </summary>
/// <remarks>Main thread only. Errors are told apart by their message, which carries the script's file and line. One
/// throttle serves every place the runtime calls into the scripts (frame functions, event listeners, socket callbacks);
/// each new script environment gets a fresh one (<see cref="ScriptManager.Errors"/>).</remarks>
public sealed class ScriptErrorThrottle
{
    /// <summary>Seconds between two reports of the same error's repeats.</summary>
    public const double ReportInterval = 1.0;

    private sealed class Seen
    {
        public int Pending;
        public double LastReport;
        public double LastSeen;
    }

    private readonly Dictionary<string, Seen> seen = new(StringComparer.Ordinal);
    private List<string>? forgotten;

    /// <summary>Records an error at time <paramref name="now"/> (seconds); true when it is a repeat the caller should not log.</summary>
    public bool IsRepeat(Exception error, double now)
    {
        Report(now);
        var key = error.Message;
        // A clock that went back (another host) means another run: nothing seen before counts.
        if (seen.TryGetValue(key, out var entry) && now >= entry.LastSeen)
        {
            entry.Pending++;
            entry.LastSeen = now;
            return true;
        }
        if (entry is { Pending: > 0 })
        {
            Debugger.LogError($"{FirstLine(key)} … repeated {entry.Pending} times");
        }
        seen[key] = new Seen { LastReport = now, LastSeen = now };
        return false;
    }

    /// <summary>As <see cref="IsRepeat(Exception, double)"/> on the attached host's unscaled clock.</summary>
    public bool IsRepeat(Exception error) => IsRepeat(error, RuntimeHost.IsAttached ? RuntimeHost.Current.Time.UnscaledTime : 0);

    /// <summary>Logs the counts that are due and forgets errors that stayed away for a second; call it once a frame.</summary>
    public void Report(double now)
    {
        if (seen.Count == 0)
        {
            return;
        }
        foreach (var (key, entry) in seen)
        {
            if (entry.Pending > 0 && now - entry.LastReport >= ReportInterval)
            {
                Debugger.LogError($"{FirstLine(key)} … repeated {entry.Pending} times");
                entry.Pending = 0;
                entry.LastReport = now;
            }
            if (entry.Pending == 0 && now - entry.LastSeen >= ReportInterval)
            {
                (forgotten ??= new()).Add(key);
            }
        }
        if (forgotten is { Count: > 0 })
        {
            foreach (var key in forgotten)
            {
                seen.Remove(key);
            }
            forgotten.Clear();
        }
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        return end < 0 ? message : message[..end];
    }
}
