using BenchmarkDotNet.Attributes;
using Tessera.Engine.Content.Bundles;

namespace Tessera.Bench;

/// <summary>Opening a bundle and reading its table of contents: a 1 MB bundle against a 200 MB one with the same 100 entries.</summary>
/// <remarks>Opening reads the header and the table only, so the two should cost the same whatever the data section holds.</remarks>
[MemoryDiagnoser]
public class BundleOpenBenchmarks
{
    private const int Entries = 100;
    private string folder = "";
    private string small = "";
    private string large = "";
    private readonly BundleManager manager = new();

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("tessera-bench-").FullName;
        small = Write("small.aab", 1 << 20);
        large = Write("large.aab", 200 << 20);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int OpenOneMegabyte() => OpenAndClose(small);

    [Benchmark]
    public int OpenTwoHundredMegabytes() => OpenAndClose(large);

    private int OpenAndClose(string path)
    {
        var bundle = manager.LoadFromFile(path);
        int count = bundle.Entries.Count;
        bundle.Unload(true);
        return count;
    }

    private string Write(string name, int totalBytes)
    {
        var writer = new BundleWriter();
        var random = new Random(totalBytes);
        for (int i = 0; i < Entries; i++)
        {
            var payload = new byte[totalBytes / Entries];
            random.NextBytes(payload);
            writer.Add($"entry{i:000}", BundleEntryType.Binary, payload);
        }
        var path = Path.Combine(folder, name);
        writer.WriteFile(path);
        return path;
    }
}
