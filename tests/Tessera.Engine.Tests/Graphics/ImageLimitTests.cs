using System.Buffers.Binary;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Engine.Tests.Graphics;

/// <summary>Images whose header announces more than the limits are refused before any pixel memory is asked for.</summary>
public sealed class ImageLimitTests
{
    /// <summary>A PNG signature and header announcing the size, followed by a megabyte of nothing: far too little for the size.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var png = new byte[1 << 20];
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8; // bit depth
        png[25] = 6; // RGBA
        return png;
    }

    public static TheoryData<int, int, string> Oversized => new()
    {
        { 16384, 16384, "more than the limit of 8192x8192" },
        { 8193, 1, "more than the limit of 8192x8192" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void AnOversizedHeaderIsRefusedByTheCodecAndTheBundleReader(int width, int height, string said)
    {
        var png = PngClaiming(width, height);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var codec = Assert.Throws<TextureLoadException>(() => ImageCodec.Decode("huge.png", png));
        Assert.Contains(said, codec.Message);
        Assert.Contains("huge.png", codec.Message);

        var writer = new BundleWriter();
        writer.Add("huge", BundleEntryType.Texture, BundlePayloads.EncodeTexturePng(png));
        var bundle = new BundleManager().LoadFromMemory(writer.ToFile(), "st_huge.aab");
        var refused = Assert.Throws<BundleFormatException>(() => bundle.LoadAsset("huge"));
        Assert.Contains(said, refused.Message);
        Assert.Contains("st_huge.aab", refused.Message);
        // Headers, copies of the megabyte and the messages: nothing near the announced picture.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 32 << 20);
    }

    [Fact]
    public void TheLimitsAreASettingOfTheBundleReader()
    {
        var image = new ImageData(300, 2, new byte[300 * 2 * 4]);
        var writer = new BundleWriter();
        writer.Add("wide", BundleEntryType.Texture, BundlePayloads.EncodeTextureRaw(image));
        var file = writer.ToFile();

        var strict = new BundleManager { ImageLimits = new ImageLimits { MaxWidth = 256 } };
        var refused = Assert.Throws<BundleFormatException>(() => strict.LoadFromMemory(file, "st_wide.aab").LoadAsset("wide"));
        Assert.Contains("300x2 pixels, more than the limit of 256x8192", refused.Message);

        var byBytes = new BundleManager { ImageLimits = new ImageLimits { MaxDecodedBytes = 1000 } };
        refused = Assert.Throws<BundleFormatException>(() => byBytes.LoadFromMemory(file, "st_wide.aab").LoadAsset("wide"));
        Assert.Contains("(2400 bytes decoded), more than the limit of 1000 bytes", refused.Message);

        var plain = new BundleManager().LoadFromMemory(file, "st_wide.aab");
        Assert.Equal(300, plain.LoadAsset<ImageData>("wide")!.Width);
    }
}
