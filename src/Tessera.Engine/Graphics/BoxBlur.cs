using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>A box blur of an RGBA picture in place: one pass across, one down, each a running sum over 2r + 1 pixels
/// (edges repeat the border pixel).</summary>
public static class BoxBlur
{
    /// <summary>Blurs <paramref name="image"/> by <paramref name="radius"/> pixels; <paramref name="scratch"/> is grown as needed and reused.</summary>
    public static void Apply(ImageData image, int radius, ref byte[] scratch)
    {
        if (radius <= 0 || image.Width == 0 || image.Height == 0)
        {
            return;
        }
        if (scratch.Length < image.Rgba.Length)
        {
            scratch = new byte[image.Rgba.Length];
        }
        Pass(image.Rgba, scratch, image.Width, image.Height, radius, across: true);
        Pass(scratch, image.Rgba, image.Width, image.Height, radius, across: false);
    }

    private static void Pass(byte[] from, byte[] to, int width, int height, int radius, bool across)
    {
        int lines = across ? height : width, length = across ? width : height;
        int step = across ? 4 : width * 4;
        int window = 2 * radius + 1;
        Span<int> sum = stackalloc int[4];
        for (int line = 0; line < lines; line++)
        {
            int start = across ? line * width * 4 : line * 4;
            sum.Clear();
            for (int k = -radius; k <= radius; k++)
            {
                int at = start + Math.Clamp(k, 0, length - 1) * step;
                for (int c = 0; c < 4; c++)
                {
                    sum[c] += from[at + c];
                }
            }
            for (int i = 0; i < length; i++)
            {
                int at = start + i * step;
                for (int c = 0; c < 4; c++)
                {
                    to[at + c] = (byte)(sum[c] / window);
                }
                int leaving = start + Math.Clamp(i - radius, 0, length - 1) * step;
                int entering = start + Math.Clamp(i + radius + 1, 0, length - 1) * step;
                for (int c = 0; c < 4; c++)
                {
                    sum[c] += from[entering + c] - from[leaving + c];
                }
            }
        }
    }
}
