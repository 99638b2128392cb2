using BenchmarkDotNet.Attributes;
using StbImageSharp;
using StbImageWriteSharp;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;

namespace Tessera.Bench;

/// <summary>One 1024x1024 PNG texture loaded out of a bundle of 200 entries, against reading the bare PNG file and decoding it the same way.</summary>
/// <remarks>Each bundle run opens the file, reads the table, loads and decodes the one entry and closes the bundle, so nothing is cached between runs.</remarks>
[MemoryDiagnoser]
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
    public int ReadAllBytesAndDecode()
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(pngPath), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new ImageData(image.Width, image.Height, image.Data).Width;
    }

    [Benchmark]
    public int LoadFromBundle()
    {
        var bundle = manager.LoadFromFile(bundlePath);
        int width = bundle.LoadAsset<ImageData>("hero")!.Width;
        bundle.Unload(true);
        return width;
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
