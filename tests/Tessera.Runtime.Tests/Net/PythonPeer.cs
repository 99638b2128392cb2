using System.Diagnostics;

namespace Tessera.Runtime.Tests.Net;

/// <summary>The scripted Python peer of Fixtures/frame_peer.py: one command line in, one answer line out.</summary>
internal sealed class PythonPeer : IDisposable
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(60);
    private readonly Process process;

    public PythonPeer()
    {
        var script = Path.Combine(AppContext.BaseDirectory, "Net", "Fixtures", "frame_peer.py");
        var start = new ProcessStartInfo("python3", ["-u", script])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        var first = ReadAnswer();
        if (!first.StartsWith("port ", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("peer did not report its port: " + first);
        }
        Port = int.Parse(first["port ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    /// <summary>Sends one command and returns the peer's answer.</summary>
    public string Do(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        return ReadAnswer();
    }

    /// <summary>Sends one command that must answer "ok".</summary>
    public void Ok(string command)
    {
        var answer = Do(command);
        Assert.True(answer == "ok", $"peer answered '{answer}' to '{command}'");
    }

    public void SendAsync(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
    }

    public string ReadAnswer()
    {
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(AnswerTimeout).GetAwaiter().GetResult();
        return line ?? throw new InvalidOperationException("the peer ended");
    }

    public void Dispose()
    {
        try
        {
            process.StandardInput.WriteLine("quit");
            process.StandardInput.Close();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
            }
        }
        catch (IOException)
        {
            process.Kill();
        }
        process.Dispose();
    }
}
