using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Tessera.Bench;

/// <summary>MD5 of a 100 MB file as the downloads hash it (128 KiB reads through one incremental hash), against <c>md5sum</c>.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10, invocationCount: 1)]
[MemoryDiagnoser]
public class Md5Benchmarks
{
    private string file = null!;

    [GlobalSetup]
    public void Setup()
    {
        file = Path.Combine(Path.GetTempPath(), "tessera-bench-md5-" + Guid.NewGuid().ToString("N"));
        var bytes = new byte[100 * 1024 * 1024];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(file);

    [Benchmark(Baseline = true)]
    public void Md5sum() => BenchProcess.Run("md5sum", file);

    [Benchmark]
    public string IncrementalMd5()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[128 * 1024];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            md5.AppendData(buffer, 0, read);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }
}
