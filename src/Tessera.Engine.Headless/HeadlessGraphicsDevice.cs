using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Engine.Headless;

/// <summary>A GPU stand-in: render targets are pixel arrays in memory that passes clear but never draw shapes into.</summary>
/// <remarks>Enough for logic that reads back (captures, pooled targets) to run without a window; what shapes would be drawn is in the frame records.</remarks>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    private byte[] screen = [];
    private Size screenSize;

    public int RenderTargetsCreated { get; private set; }

    public void CreateRenderTarget(RenderTexture texture)
    {
        if (texture.DeviceHandle is null)
        {
            texture.DeviceHandle = new byte[texture.Width * texture.Height * 4];
            texture.Device = this;
            RenderTargetsCreated++;
        }
    }

    public void ReleaseTexture(Texture texture) => texture.DeviceHandle = null;

    public void ReleaseMesh(Mesh mesh) => mesh.DeviceHandle = null;

    public ImageData ReadPixels(RenderTexture texture)
    {
        CreateRenderTarget(texture);
        return new ImageData(texture.Width, texture.Height, ((byte[])texture.DeviceHandle!).ToArray());
    }

    /// <summary>The screen as the passes of the last frame cleared it.</summary>
    public ImageData ReadScreen() => new(Math.Max(1, screenSize.Width), Math.Max(1, screenSize.Height),
        screen.Length > 0 ? screen.ToArray() : new byte[4 * Math.Max(1, screenSize.Width) * Math.Max(1, screenSize.Height)]);

    /// <summary>Estimates text size with <see cref="TextMetrics.Estimate"/>: no glyphs are made without a window.</summary>
    public Vector2 MeasureText(Font font, string text, float fontSize) => TextMetrics.Estimate(text, fontSize);

    internal void BeginFrame(Size size)
    {
        if (size != screenSize)
        {
            screenSize = size;
            screen = new byte[Math.Max(1, size.Width) * Math.Max(1, size.Height) * 4];
        }
        Array.Clear(screen);
    }

    internal void Clear(RenderPass pass)
    {
        if (pass.ClearMode != CameraClearMode.Color)
        {
            return;
        }
        byte[] pixels;
        int width, height;
        if (pass.Target is { } target)
        {
            CreateRenderTarget(target);
            pixels = (byte[])target.DeviceHandle!;
            (width, height) = (target.Width, target.Height);
        }
        else
        {
            pixels = screen;
            (width, height) = (screenSize.Width, screenSize.Height);
        }
        var area = Rectangle.Intersect(pass.Viewport, new Rectangle(0, 0, width, height));
        var c = pass.ClearColor;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            for (int x = area.Left; x < area.Right; x++)
            {
                int i = (y * width + x) * 4;
                pixels[i] = c.R;
                pixels[i + 1] = c.G;
                pixels[i + 2] = c.B;
                pixels[i + 3] = c.A;
            }
        }
    }
}
