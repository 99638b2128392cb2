using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessera.Cdn;
using Tessera.Engine.Headless;
using Tessera.Runtime.Core;
using Tessera.Runtime.Update;

namespace Tessera.Bench;

/// <summary>Downloading a set of files one at a time from <c>tessera serve</c>'s server to disk: <see cref="HttpDownload"/> in a frame
/// loop stepped as fast as it goes (streaming each file through MD5), against one <c>curl</c> fetching them in turn on one
/// kept-alive connection.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
[MemoryDiagnoser]
public class HttpDownloadBenchmarks
{
    private string root = null!;
    private string target = null!;
    private string curlConfig = null!;
    private CdnServer server = null!;
    private HeadlessHost host = null!;
    private string[] urls = null!;

    [Params("500x4KB", "20x8MB")]
    public string Set { get; set; } = "500x4KB";

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("tessera-bench-http-").FullName;
        target = Path.Combine(root, "out");
        string tree = Path.Combine(root, "tree");
        Directory.CreateDirectory(tree);
        Directory.CreateDirectory(target);
        var (count, size) = Set == "500x4KB" ? (500, 4 * 1024) : (20, 8 * 1024 * 1024);
        var random = new Random(5);
        var bytes = new byte[size];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(tree, $"f{i}.bin"), bytes);
        }
        server = CdnServer.StartAsync(tree, IPAddress.Loopback, 0, _ => { }).GetAwaiter().GetResult();
        urls = Enumerable.Range(0, count).Select(i => $"{server.BaseUrl}/f{i}.bin").ToArray();
        curlConfig = Path.Combine(root, "curl.cfg");
        File.WriteAllLines(curlConfig, urls.Select((url, i) => $"url = \"{url}\"\noutput = \"{Path.Combine(target, $"c{i}.bin")}\""));

        host = new HeadlessHost();
        RuntimeHost.Attach(host);
        host.CreateObject("Launch").AddComponent<CoroutineManager>();
        host.StepFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Curl() => BenchProcess.Run("curl", "-s", "-S", "-f", "-K", curlConfig);

    [Benchmark]
    public long HttpDownloadToDisk()
    {
        int next = 0;
        long bytes = 0;
        bool failed = false;
        void Start()
        {
            int i = next++;
            HttpDownload.RequestFile(urls[i], 300, Path.Combine(target, $"h{i}.bin"), 0, long.MaxValue, request =>
            {
                bytes += request.FileLength;
                if (next < urls.Length)
                {
                    Start();
                }
            }, () => failed = true, null);
        }
        Start();
        while (CoroutineManager.Count > 0 && !failed)
        {
            host.StepFrames(1, 0);
        }
        if (failed || next != urls.Length)
        {
            throw new InvalidOperationException("a download failed");
        }
        return bytes;
    }
}
