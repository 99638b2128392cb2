using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessera.Runtime.Update;

namespace Tessera.Bench;

/// <summary>LZMA "alone" files of 32 MB of mixed data (text-like runs and noise): <see cref="ZipTool"/> against
/// <c>xz --format=lzma</c> at the same preset (6), both ways, file to file.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
[MemoryDiagnoser]
public class LzmaBenchmarks
{
    private string folder = null!;
    private string plain = null!;
    private string packed = null!;

    [Params("compress", "decompress")]
    public string Way { get; set; } = "compress";

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("tessera-bench-lzma-").FullName;
        plain = Path.Combine(folder, "plain");
        packed = Path.Combine(folder, "packed.lzma");
        var random = new Random(11);
        var bytes = new byte[32 * 1024 * 1024];
        const string words = "the card strikes the hero for seven damage and the crowd cheers ";
        for (int i = 0; i < bytes.Length;)
        {
            int run = Math.Min(bytes.Length - i, random.Next(64, 4096));
            if (random.Next(3) == 0)
            {
                random.NextBytes(bytes.AsSpan(i, run));
            }
            else
            {
                for (int k = 0; k < run; k++)
                {
                    bytes[i + k] = (byte)words[(i + k) % words.Length];
                }
            }
            i += run;
        }
        File.WriteAllBytes(plain, bytes);
        ZipTool.CompressFile(plain, packed);
        BenchProcess.Run("sh", "-c", $"xz --format=lzma -6 -z -c \"{plain}\" > \"{folder}/size.lzma\"");
        Console.WriteLine($"// sizes: plain {bytes.Length}, ours {new FileInfo(packed).Length}, xz {new FileInfo(Path.Combine(folder, "size.lzma")).Length}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void Xz()
    {
        if (Way == "compress")
        {
            BenchProcess.Run("sh", "-c", $"xz --format=lzma -6 -z -c \"{plain}\" > \"{folder}/xz.lzma\"");
        }
        else
        {
            BenchProcess.Run("sh", "-c", $"xz --format=lzma -d -c \"{packed}\" > \"{folder}/xz.out\"");
        }
    }

    [Benchmark]
    public void ZipToolFile()
    {
        if (Way == "compress")
        {
            ZipTool.CompressFile(plain, Path.Combine(folder, "ours.lzma"));
        }
        else
        {
            ZipTool.DecompressFile(packed, Path.Combine(folder, "ours.out"));
        }
    }
}
