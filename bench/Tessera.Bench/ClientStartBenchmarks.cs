using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Tessera.Bench;

/// <summary>Process start of the real client to its first drawn frame and to the first frame call of the sample's
/// <c>Main</c>, against a bare Raylib-cs program (this assembly's "bare-window" mode) opening the same 1280 x 720 window and
/// drawing one frame.</summary>
/// <remarks>Each run is a fresh process in a window, so it needs a display (run under xvfb-run). The client boots
/// through the hot update against its embedded CDN on a free port: with nothing to update (the data folder was updated
/// once in the set-up), and with a small update (release 1 to 2, a fresh data folder each run). A run ends when the
/// program writes its line; the process is then stopped outside the measured time.</remarks>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ClientStartBenchmarks
{
    /// <summary>The bare program's line, the same as the client's (Tessera.Client.ClientApp.FirstFrameLine).</summary>
    public const string FirstFrameLine = "first frame drawn";
    private const string MainFrameLine = "Main: WaitForNextFrameCall at the end of the frame";

    private string root = null!;
    private string client = null!;
    private string updated = null!;
    private string? fresh;
    private string cdn = null!;
    private Process? running;

    [GlobalSetup]
    public void Setup()
    {
        root = RepositoryRoot();
        BenchProcess.Run("dotnet", "build", "-c", "Release", "--nologo", "-v", "q", Path.Combine(root, "src", "Tessera.Client"));
        client = Path.Combine(root, "src", "Tessera.Client", "bin", "Release", "net10.0", "tessera-client.dll");
        cdn = $"http://127.0.0.1:{FreePort()}";
        updated = Directory.CreateTempSubdirectory("tessera-bench-start-").FullName;
        BenchProcess.Run("dotnet", client, "--headless", "--frames", "200", "--data", updated, "--cdn", cdn);
        if (!File.Exists(Path.Combine(updated, "Config", "res", "resversion")))
        {
            throw new InvalidOperationException("the set-up's update did not finish: " + updated);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(updated, recursive: true);

    [IterationSetup(Target = nameof(ClientToMainWithASmallUpdate))]
    public void FreshData() => fresh = Directory.CreateTempSubdirectory("tessera-bench-fresh-").FullName;

    [IterationCleanup]
    public void StopRun()
    {
        if (running is { } process)
        {
            process.WaitForExit(10_000);
            process.Dispose();
            running = null;
        }
        if (fresh is not null && Directory.Exists(fresh))
        {
            Directory.Delete(fresh, recursive: true);
        }
        fresh = null;
    }

    [Benchmark(Baseline = true)]
    public string BareRaylibFirstFrame() =>
        RunUntil(FirstFrameLine, Path.Combine(root, "bench", "Tessera.Bench", "bin", "Release", "net10.0", "Tessera.Bench.dll"), "bare-window");

    [Benchmark]
    public string ClientFirstFrame() => RunUntil(FirstFrameLine, client, "--data", updated, "--cdn", cdn);

    [Benchmark]
    public string ClientToMainNothingToUpdate() => RunUntil(MainFrameLine, client, "--data", updated, "--cdn", cdn);

    [Benchmark]
    public string ClientToMainWithASmallUpdate() => RunUntil(MainFrameLine, client, "--data", fresh!, "--cdn", cdn);

    // Starts the program and returns when it writes the line (the client logs to its error output, the bare program to
    // its standard output); the program is stopped, and waited for after the run.
    private string RunUntil(string line, string program, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.Start();
        running = process;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (lines.TryTake(out var text, 50))
            {
                if (text.Contains(line, StringComparison.Ordinal))
                {
                    process.Kill(entireProcessTree: true);
                    return text;
                }
            }
            else if (process.HasExited)
            {
                break;
            }
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException($"{program} did not write '{line}' within 60 s");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Tessera.slnx not found above " + AppContext.BaseDirectory);
    }
}
