using StbImageWriteSharp;
using Tessera.Engine.Content.Data;

namespace Tessera.UI.Tests;

internal static class UiTestImages
{
    public static byte[] Png(ImageData image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static Color32 Pixel(ImageData image, int x, int y)
    {
        int o = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2], image.Rgba[o + 3]);
    }

    /// <summary>Compares a pixel with a tolerance per channel (drawing may round differently).</summary>
    public static void AssertPixel(ImageData image, int x, int y, Color32 expected, int tolerance = 6)
    {
        var actual = Pixel(image, x, y);
        bool close = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance
            && Math.Abs(actual.B - expected.B) <= tolerance && Math.Abs(actual.A - expected.A) <= tolerance;
        Assert.True(close, $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }
}
