using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Raylib.Tests;

/// <summary>Pixel checks with a tolerance, since drivers round colours and edges differently.</summary>
internal static class Pixels
{
    public static Color32 At(ImageData image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    /// <summary>The pixel at a point given in 0..1 of the image's width and height, origin top left.</summary>
    public static Color32 At(ImageData image, float u, float v) =>
        At(image, Math.Clamp((int)(u * image.Width), 0, image.Width - 1), Math.Clamp((int)(v * image.Height), 0, image.Height - 1));

    public static bool Near(Color32 actual, Color32 expected, int tolerance = 12) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    public static void AssertNear(Color32 expected, Color32 actual, string where, int tolerance = 12) =>
        Assert.True(Near(actual, expected, tolerance), $"{where}: expected about {expected}, found {actual}");

    /// <summary>How many pixels of the image are near <paramref name="color"/>.</summary>
    public static int Count(ImageData image, Color32 color, int tolerance = 12)
    {
        int n = 0;
        for (int i = 0; i < image.Rgba.Length; i += 4)
        {
            if (Near(new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], 255), color, tolerance))
            {
                n++;
            }
        }
        return n;
    }
}
