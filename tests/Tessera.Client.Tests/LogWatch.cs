using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tessera.Client.Tests;

/// <summary>The client's output line by line while it runs.</summary>
internal sealed class LogWatch : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly List<string> seen = new();

    public LogWatch(ProcessStartInfo start)
    {
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The first line from now on that contains <paramref name="text"/>; the frames run until it comes, for at most 20 seconds.</summary>
    public string WaitFor(string text) => WaitForAny(text);

    /// <summary>The first line from now on that contains any of the texts, waiting as <see cref="WaitFor"/> does.</summary>
    public string WaitForAny(params string[] texts)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            if (lines.TryTake(out var line, TimeSpan.FromMilliseconds(100)))
            {
                seen.Add(line);
                if (texts.Any(text => line.Contains(text, StringComparison.Ordinal)))
                {
                    return line;
                }
            }
            else if (process.HasExited)
            {
                break;
            }
        }
        throw new Xunit.Sdk.XunitException($"the client never wrote '{string.Join("' or '", texts)}'; it wrote:\n" + string.Join("\n", seen.TakeLast(40)));
    }

    /// <summary>Everything read so far.</summary>
    public string Seen => string.Join("\n", seen);

    /// <summary>Ends the program at once (a headless run that would go on to its frame limit).</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }

    /// <summary>Sends the program a signal by name ("TERM", "INT"), as a shell or a service manager would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Waits for the program to end by itself (at most 20 seconds) and answers its exit code.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(20_000))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("the client did not end by itself; it wrote:\n" + string.Join("\n", seen.TakeLast(40)));
        }
        process.WaitForExit(); // the output read to its end
        return process.ExitCode;
    }

    public void Stop()
    {
        if (!process.WaitForExit(20_000))
        {
            process.Kill(entireProcessTree: true);
        }
    }

    public void Dispose() => process.Dispose();
}
