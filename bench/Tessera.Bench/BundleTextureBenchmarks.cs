using BenchmarkDotNet.Attributes;
using StbImageSharp;
using StbImageWriteSharp;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;

namespace Tessera.Bench;

/// <summary>One 1024x1024 PNG texture loaded out of a bundle of 200 entries, against reading the bare PNG file and decoding it the same way.</summary>
/// <remarks>Each bundle run opens the file, reads the table, loads and decodes the one entry and closes the bundle, so
/// nothing is cached between runs. The decode is nearly all of both sides, so the "bytes" group times the same work
/// without it: opening the bundle and reading the entry's stored bytes, against reading the bare file; the cold row
/// also starts from a new manager (the OS page cache stays warm on both sides).</remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BundleTextureBenchmarks
{
    private string folder = "";
    private string pngPath = "";
    private string bundlePath = "";
    private readonly BundleManager manager = new();

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("tessera-bench-").FullName;
        var png = Png(1024, 1024, seed: 7);
        pngPath = Path.Combine(folder, "hero.png");
        File.WriteAllBytes(pngPath, png);
        var writer = new BundleWriter();
        for (int i = 0; i < 199; i++)
        {
            writer.Add($"other{i:000}", BundleEntryType.Texture, BundlePayloads.EncodeTexturePng(Png(64, 64, seed: i)));
        }
        writer.Add("hero", BundleEntryType.Texture, BundlePayloads.EncodeTexturePng(png));
        bundlePath = Path.Combine(folder, "st_many.aab");
        writer.WriteFile(bundlePath);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("decode")]
    public int ReadAllBytesAndDecode()
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(pngPath), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new ImageData(image.Width, image.Height, image.Data).Width;
    }

    [Benchmark]
    [BenchmarkCategory("decode")]
    public int LoadFromBundle()
    {
        var bundle = manager.LoadFromFile(bundlePath);
        int width = bundle.LoadAsset<ImageData>("hero")!.Width;
        bundle.Unload(true);
        return width;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("bytes")]
    public int ReadAllBytes() => File.ReadAllBytes(pngPath).Length;

    /// <summary>Open, read the table, read the one entry's stored bytes undecoded, close.</summary>
    [Benchmark]
    [BenchmarkCategory("bytes")]
    public int OpenAndReadEntry()
    {
        var bundle = manager.LoadFromFile(bundlePath);
        int length = bundle.ReadEntryBytes(bundle.Find("hero", BundleEntryType.Texture)!).Length;
        bundle.Unload(true);
        return length;
    }

    /// <summary>As above through a new manager each time, so no open file handle is kept from an earlier run.</summary>
    [Benchmark]
    [BenchmarkCategory("bytes")]
    public int ColdOpenAndReadEntry()
    {
        var bundle = new BundleManager().LoadFromFile(bundlePath);
        int length = bundle.ReadEntryBytes(bundle.Find("hero", BundleEntryType.Texture)!).Length;
        bundle.Unload(true);
        return length;
    }

    // A picture with some structure and some noise, so the PNG neither collapses to nothing nor is pure noise.
    private static byte[] Png(int width, int height, int seed)
    {
        var random = new Random(seed);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)(x ^ y);
                rgba[i + 1] = (byte)((x * 3 + y) / 4);
                rgba[i + 2] = (byte)random.Next(64);
                rgba[i + 3] = 255;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
