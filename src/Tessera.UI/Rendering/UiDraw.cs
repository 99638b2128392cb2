using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.UI.Rendering;

/// <summary>Shared drawing steps of the UI objects.</summary>
internal static class UiDraw
{
    public static void Sprite(UiPainter painter, in UiTransform t, UiSprite sprite, float x, float y, float w, float h, Color32 color)
    {
        var a = t.Apply(new Vector2(x, y));
        var b = t.Apply(new Vector2(x + w, y + h));
        if (sprite.Borders is not { } border)
        {
            painter.AddQuad(sprite.Texture, a.X, a.Y, b.X, b.Y, sprite.U0, sprite.V0, sprite.U1, sprite.V1, color);
            return;
        }
        // Nine slices: corners keep their pixel size (shrunk together when the box is smaller than both corners).
        float sx = Math.Min(1f, w / Math.Max(1, border.Left + border.Right));
        float sy = Math.Min(1f, h / Math.Max(1, border.Top + border.Bottom));
        Span<float> xs = [a.X, a.X + border.Left * sx * t.ScaleX, b.X - border.Right * sx * t.ScaleX, b.X];
        Span<float> ys = [a.Y, a.Y + border.Top * sy * t.ScaleY, b.Y - border.Bottom * sy * t.ScaleY, b.Y];
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = [sprite.X / tw, (sprite.X + border.Left) / tw, (sprite.X + sprite.Width - border.Right) / tw, (sprite.X + sprite.Width) / tw];
        Span<float> vs = [sprite.Y / th, (sprite.Y + border.Top) / th, (sprite.Y + sprite.Height - border.Bottom) / th, (sprite.Y + sprite.Height) / th];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                painter.AddQuad(sprite.Texture, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1], color);
            }
        }
    }

    public static void Solid(UiPainter painter, UiTexture solid, in UiTransform t, float x, float y, float w, float h, Color32 color)
    {
        var a = t.Apply(new Vector2(x, y));
        var b = t.Apply(new Vector2(x + w, y + h));
        painter.AddQuad(solid, a.X, a.Y, b.X, b.Y, 0.375f, 0.375f, 0.625f, 0.625f, color);
    }

    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
