using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessera.Cdn;
using Tessera.Engine.Headless;
using Tessera.Engine.Hosting;
using Tessera.Engine.Timing;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Update;
using Tessera.Tools.Release;

namespace Tessera.Bench;

/// <summary>The whole hot update (version document, server list, difference list, the files, "resversion") of a signed
/// release from <c>tessera serve</c>'s server, in a frame loop paced at the real 40 frames per second, against one
/// <c>curl</c> fetching the same addresses in turn. The end is "resversion" written; the 0.3 s pause before the game is
/// left out.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
[MemoryDiagnoser]
public class UpdateChainBenchmarks
{
    private string root = null!;
    private string keys = null!;
    private string curlConfig = null!;
    private CdnServer server = null!;
    private readonly List<string> requested = new();
    private int iteration;

    /// <summary>500 files of 4 KB (they travel in one combined file) or 20 of 8 MB (each on its own).</summary>
    [Params("500x4KB", "20x8MB")]
    public string Set { get; set; } = "500x4KB";

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("tessera-bench-update-").FullName;
        keys = Directory.CreateDirectory(Path.Combine(root, "keys")).FullName;
        ReleaseKeys.Generate(keys);
        Directory.CreateDirectory(Path.Combine(root, "builtin", "Config"));
        File.Copy(Path.Combine(keys, ReleaseKeys.PublicFileName), Path.Combine(root, "builtin", "Config", "update_key.pem"));
        string tree = Path.Combine(root, "tree");
        var (count, size) = Set == "500x4KB" ? (500, 4 * 1024) : (20, 8 * 1024 * 1024);
        string release1 = Directory.CreateDirectory(Path.Combine(root, "release1")).FullName;
        File.WriteAllText(Path.Combine(release1, "readme.txt"), "release 1");
        string release2 = Directory.CreateDirectory(Path.Combine(root, "release2")).FullName;
        var random = new Random(5);
        var bytes = new byte[size];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(release2, $"f{i}.bin"), bytes);
        }
        var publisher = new ReleasePublisher(TimeProvider.System, _ => { });
        foreach (var (release, folder) in new[] { (1L, release1), (2L, release2) })
        {
            publisher.Publish([folder], tree, new ReleaseOptions { ResVersion = release, AppVersion = "1.0.0", KeyFile = Path.Combine(keys, ReleaseKeys.PrivateFileName) });
        }
        server = CdnServer.StartAsync(tree, IPAddress.Loopback, 0, line =>
        {
            lock (requested)
            {
                requested.Add(line);
            }
        }).GetAwaiter().GetResult();
        // One run records what the chain asks for; curl then fetches exactly those addresses.
        RunChain();
        string[] paths;
        lock (requested)
        {
            paths = requested.Select(line => line.Split('"')[1].Split(' ')[1].Split('?')[0]).ToArray();
        }
        curlConfig = Path.Combine(root, "curl.cfg");
        File.WriteAllLines(curlConfig, paths.Select((path, i) => $"url = \"{server.BaseUrl}{path}\"\noutput = \"{Path.Combine(root, "curl", i.ToString())}\""));
        Directory.CreateDirectory(Path.Combine(root, "curl"));
        Console.WriteLine($"// the chain asks for {paths.Length} addresses: {string.Join(' ', paths.Take(8))}{(paths.Length > 8 ? " ..." : "")}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Curl() => BenchProcess.Run("curl", "-s", "-S", "-f", "-K", curlConfig);

    [Benchmark]
    public long WholeChainAt40Fps() => RunChain();

    // A fresh client (data folder, singletons, host on the real clock) updates release 1 to 2; returns the frames it took.
    private long RunChain()
    {
        SingletonResets.ResetAllForTests();
        string data = Path.Combine(root, "data" + iteration++);
        var settings = new HostSettings { DataDirectory = data, InstallDirectory = Directory.CreateDirectory(Path.Combine(data, "install")).FullName, TargetFrameRate = 40 };
        using var host = new GameHost(new HeadlessBackend(), new RealClock(), settings);
        host.BuiltinResources.AddRoot(Path.Combine(root, "builtin"));
        RuntimeHost.Attach(host);
        try
        {
            IOTools.Init();
            host.CreateObject("Launch").AddComponent<CoroutineManager>();
            var config = BaseConfig.Singleton;
            config.AppVersion = "1.0.0";
            config.ResVersion = "1";
            config.BaseIndexServerUrl = config.BaseIndexServerUrl2 = config.AvailableCdnUrl = server.BaseUrl;
            config.ServerListVersionUrl = server.BaseUrl + "/serverList/version";
            lock (requested)
            {
                requested.Clear();
            }
            ResVersionDownload.Singleton.Download(null);
            string resversion = IOTools.GetUpdateBasePath() + IOTools.ResVersionFileName;
            var pace = Stopwatch.StartNew();
            long frames = 0;
            while (!File.Exists(resversion))
            {
                if (ResourceUpdate.Singleton.Stopped is not null || pace.Elapsed > TimeSpan.FromMinutes(2))
                {
                    throw new InvalidOperationException("the update did not end: " + (ResourceUpdate.Singleton.Stopped?.ToString() ?? "timed out"));
                }
                host.RunFrame();
                frames++;
                var wait = TimeSpan.FromSeconds(frames / 40.0) - pace.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }
            return frames;
        }
        finally
        {
            RuntimeHost.DetachForTests();
            Directory.Delete(data, recursive: true);
        }
    }
}
