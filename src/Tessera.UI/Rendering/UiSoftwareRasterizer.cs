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
            var corners = list.TriangleCorners;
            for (int t = batch.FirstTriangle; t < batch.FirstTriangle + batch.TriangleCount; t++)
            {
                DrawTriangle(image, texture, corners[t * 3], corners[t * 3 + 1], corners[t * 3 + 2]);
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

    // Pixel centres inside the triangle (either winding), with texture coordinates and tint interpolated across it.
    private static void DrawTriangle(ImageData target, ImageData texture, UiVertex a, UiVertex b, UiVertex c)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (area == 0)
        {
            return;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(target.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(target.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var px = target.Rgba;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float sx = x + 0.5f, sy = y + 0.5f;
                float wa = ((b.X - sx) * (c.Y - sy) - (b.Y - sy) * (c.X - sx)) / area;
                float wb = ((c.X - sx) * (a.Y - sy) - (c.Y - sy) * (a.X - sx)) / area;
                float wc = 1 - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0)
                {
                    continue;
                }
                float u = a.U * wa + b.U * wb + c.U * wc, v = a.V * wa + b.V * wb + c.V * wc;
                int tx = Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1);
                int ty = Math.Clamp((int)(v * texture.Height), 0, texture.Height - 1);
                int s = (ty * texture.Width + tx) * 4;
                float tr = (a.Color.R * wa + b.Color.R * wb + c.Color.R * wc) / 255f;
                float tg = (a.Color.G * wa + b.Color.G * wb + c.Color.G * wc) / 255f;
                float tb = (a.Color.B * wa + b.Color.B * wb + c.Color.B * wc) / 255f;
                float ta = (a.Color.A * wa + b.Color.A * wb + c.Color.A * wc) / 255f;
                float sa = texture.Rgba[s + 3] / 255f * ta;
                if (sa <= 0)
                {
                    continue;
                }
                int d = (y * target.Width + x) * 4;
                px[d] = Blend(px[d], texture.Rgba[s] * tr, sa);
                px[d + 1] = Blend(px[d + 1], texture.Rgba[s + 1] * tg, sa);
                px[d + 2] = Blend(px[d + 2], texture.Rgba[s + 2] * tb, sa);
                px[d + 3] = (byte)Math.Clamp(px[d + 3] + (255 - px[d + 3]) * sa + 0.5f, 0, 255);
            }
        }
    }

    private static byte Blend(byte dst, float src, float alpha) => (byte)Math.Clamp(dst + (src - dst) * alpha + 0.5f, 0, 255);
}
