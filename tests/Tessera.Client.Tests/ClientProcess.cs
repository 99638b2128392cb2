using System.Diagnostics;

namespace Tessera.Client.Tests;

/// <summary>Runs the real client (or another program of the test folder) with dotnet and collects its output.</summary>
internal static class ClientProcess
{
    /// <summary>The start of a program of the test folder, output redirected; callers may still change its environment.</summary>
    public static ProcessStartInfo StartOf(string program, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.WorkingDirectory = AppContext.BaseDirectory;
        return start;
    }

    /// <summary>The start of the client with these arguments. Without "--cdn" the client starts its installed scripts at once
    /// ("--no-update"): the boot's update would otherwise meet whatever CDN another run serves on the configured port.</summary>
    public static ProcessStartInfo Start(params string[] args) =>
        StartOf("tessera-client.dll", args.Contains("--cdn") ? args : [.. args, "--no-update"]);

    /// <summary>Runs the client with these arguments to its end.</summary>
    public static (int Code, string Output) Run(params string[] args) => Run(Start(args));

    /// <summary>Runs a prepared start to its end: its exit code and its standard output followed by its error output.</summary>
    public static (int Code, string Output) Run(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        // Both streams are read at once so a full pipe never stalls the program.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not stop");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>A "--game-server" address on a free loopback port, so a run never meets the server of another test on the default port.</summary>
    public static string FreeGameServer()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return $"127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
    }
}
