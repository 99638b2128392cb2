using Tessera.Engine.Content.Data;

namespace Tessera.UI.Rendering;

/// <summary>Draws a draw list into an image on the CPU (nearest sampling, alpha blending); for previews written to files and for
/// checking what the UI draws without a window. Backend textures (render textures, video) have no pixels here and are skipped.</summary>
public static class UiSoftwareRasterizer
{
    public static ImageData Render(UiDrawList list, int width, int height, Color32 background)
    {
        var image = new ImageData(width, height, new byte[width * height * 4]);
        for (int i = 0; i < width * height; i++)
        {
            image.Rgba[i * 4] = background.R;
            image.Rgba[i * 4 + 1] = background.G;
            image.Rgba[i * 4 + 2] = background.B;
            image.Rgba[i * 4 + 3] = background.A;
        }
        var vertices = list.Vertices;
        byte[] scratch = [];
        foreach (var batch in list.Batches)
        {
            if (batch.Blur > 0)
            {
                Engine.Graphics.BoxBlur.Apply(image, (int)MathF.Round(batch.Blur / 2), ref scratch);
                continue;
            }
            if (batch.Texture?.Image is not { } texture)
            {
                continue;
            }
            for (int q = batch.FirstQuad; q < batch.FirstQuad + batch.QuadCount; q++)
            {
                var a = vertices[q * 4];
                var c = vertices[q * 4 + 2];
                DrawQuad(image, texture, a, c);
            }
        }
        return image;
    }

    private static void DrawQuad(ImageData target, ImageData texture, UiVertex a, UiVertex c)
    {
        int x0 = Math.Max(0, (int)MathF.Ceiling(a.X - 0.5f)), x1 = Math.Min(target.Width, (int)MathF.Ceiling(c.X - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(a.Y - 0.5f)), y1 = Math.Min(target.Height, (int)MathF.Ceiling(c.Y - 0.5f));
        float w = c.X - a.X, h = c.Y - a.Y;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        var tint = a.Color;
        for (int y = y0; y < y1; y++)
        {
            float v = a.V + (c.V - a.V) * ((y + 0.5f - a.Y) / h);
            int ty = Math.Clamp((int)(v * texture.Height), 0, texture.Height - 1);
            for (int x = x0; x < x1; x++)
            {
                float u = a.U + (c.U - a.U) * ((x + 0.5f - a.X) / w);
                int tx = Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1);
                int s = (ty * texture.Width + tx) * 4;
                float sa = texture.Rgba[s + 3] * tint.A / (255f * 255f);
                if (sa <= 0)
                {
                    continue;
                }
                int d = (y * target.Width + x) * 4;
                var px = target.Rgba;
                px[d] = Blend(px[d], texture.Rgba[s] * tint.R / 255f, sa);
                px[d + 1] = Blend(px[d + 1], texture.Rgba[s + 1] * tint.G / 255f, sa);
                px[d + 2] = Blend(px[d + 2], texture.Rgba[s + 2] * tint.B / 255f, sa);
                px[d + 3] = (byte)Math.Clamp(px[d + 3] + (255 - px[d + 3]) * sa + 0.5f, 0, 255);
            }
        }
    }

    private static byte Blend(byte dst, float src, float alpha) => (byte)Math.Clamp(dst + (src - dst) * alpha + 0.5f, 0, 255);
}
