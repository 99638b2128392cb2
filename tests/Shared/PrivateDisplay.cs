using System.Diagnostics;

namespace Tessera.Tests.Shared;

/// <summary>An X server of the test's own (Xvfb on a display number it picks), so real pointer events reach only the
/// windows the test opened there.</summary>
/// <remarks>The suite's shared virtual screen also shows the windows of every test running beside this one; one of
/// them mapped over the test's window at the wrong moment takes its clicks.</remarks>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;

    /// <summary>The value of DISPLAY for programs that should draw on this server, like ":42".</summary>
    public string Name { get; }

    public PrivateDisplay(int width = 1280, int height = 720)
    {
        // -displayfd makes the server choose a free display and write its number to the given descriptor (here its
        // standard output) once it accepts connections.
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(arg);
        }
        server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it took.");
        }
        Name = ":" + number.Result.Trim();
    }

    /// <summary>Points a child program at this display.</summary>
    public ProcessStartInfo Apply(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Name;
        start.Environment.Remove("XAUTHORITY");
        return start;
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }
}
