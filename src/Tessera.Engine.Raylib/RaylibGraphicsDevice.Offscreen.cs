using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using RL = Raylib_cs;

namespace Tessera.Engine.Raylib;

// Passes that draw into a picture of their own first (forced, smoothed at twice the size, at a lower resolution, or with
// post effects), then show it in their viewport.
public sealed unsafe partial class RaylibGraphicsDevice
{
    // GL's names for the two faces: rlgl's RL_CULL_FACE_FRONT and RL_CULL_FACE_BACK.
    private const int GlCullFront = 0;
    private const int GlCullBack = 1;

    // One picture for each camera and target drawn offscreen; a slot not drawn in a frame is freed at its end.
    private readonly Dictionary<(Camera Camera, RenderTexture? Target), OffscreenSlot> offscreen = new();
    private long offscreenFrame;

    private sealed class OffscreenSlot(RenderTexture picture)
    {
        public RenderTexture Picture { get; set; } = picture;

        public Graphics.Texture2D? Shown { get; set; }

        public float[] Floats { get; set; } = [];

        public long LastFrame { get; set; }
    }

    private void DrawPassOffscreen(RenderFrame frame, RenderPass pass)
    {
        var slot = OffscreenFor(pass);
        var size = pass.OffscreenSize;
        RL.Rlgl.EnableFramebuffer(Target(slot.Picture).Handle.Id);
        // A camera that keeps what is under it starts from a clear picture and is laid over its target.
        bool overlay = pass.ClearMode != CameraClearMode.Color;
        DrawPassInto(frame, pass, new Rectangle(0, 0, size.Width, size.Height), size.Height, CameraClearMode.Color,
            overlay ? new Color32(0, 0, 0, 0) : pass.ClearColor);
        RL.Rlgl.DrawRenderBatchActive();
        uint shown;
        bool storedBottomUp;
        if (pass.Effects.Count > 0)
        {
            shown = TextureOf(RunEffects(slot, pass)).Id;
            storedBottomUp = false;
        }
        else
        {
            shown = Target(slot.Picture).Handle.Texture.Id;
            storedBottomUp = true;
        }
        int targetHeight = BindTarget(frame, pass);
        ShowPicture(shown, pass.Viewport, targetHeight, overlay, storedBottomUp);
        if (pass.Target is not null)
        {
            RL.Rlgl.DisableFramebuffer();
        }
    }

    private OffscreenSlot OffscreenFor(RenderPass pass)
    {
        var key = (pass.Camera, pass.Target);
        var size = pass.OffscreenSize;
        if (!offscreen.TryGetValue(key, out var slot))
        {
            slot = new OffscreenSlot(NewPicture(pass));
            offscreen[key] = slot;
        }
        else if (slot.Picture.Width != size.Width || slot.Picture.Height != size.Height || slot.Picture.Format != pass.OffscreenFormat)
        {
            ReleaseTexture(slot.Picture);
            slot.Picture = NewPicture(pass);
        }
        slot.LastFrame = offscreenFrame;
        return slot;
    }

    private static RenderTexture NewPicture(RenderPass pass) =>
        new(pass.OffscreenSize.Width, pass.OffscreenSize.Height, pass.OffscreenFormat, $"offscreen of {pass.Camera.SceneObject.Name}")
        {
            Filter = TextureFilter.Bilinear, // scaling down from twice the size averages four samples a pixel
        };

    private void ReleaseUnusedOffscreen()
    {
        List<(Camera, RenderTexture?)>? stale = null;
        foreach (var (key, slot) in offscreen)
        {
            if (slot.LastFrame != offscreenFrame)
            {
                (stale ??= new()).Add(key);
            }
        }
        if (stale is null)
        {
            return;
        }
        foreach (var key in stale)
        {
            var slot = offscreen[key];
            ReleaseTexture(slot.Picture);
            if (slot.Shown is not null)
            {
                ReleaseTexture(slot.Shown);
            }
            offscreen.Remove(key);
        }
    }

    // Reads the picture back as floats, top row first, hands it to the effects and uploads what they leave.
    private Graphics.Texture2D RunEffects(OffscreenSlot slot, RenderPass pass)
    {
        int width = slot.Picture.Width, height = slot.Picture.Height, count = width * height * 4;
        if (slot.Floats.Length != count)
        {
            slot.Floats = new float[count];
        }
        var floats = slot.Floats;
        uint id = Target(slot.Picture).Handle.Texture.Id;
        bool half = slot.Picture.Format == RenderTextureFormat.RgbaHalf;
        int row = width * 4;
        void* data = RL.Rlgl.ReadTexturePixels(id, width, height, half ? RL.PixelFormat.UncompressedR16G16B16A16 : RL.PixelFormat.UncompressedR8G8B8A8);
        try
        {
            for (int y = 0; y < height; y++)
            {
                int from = (height - 1 - y) * row, to = y * row;
                if (half)
                {
                    var source = (Half*)data;
                    for (int i = 0; i < row; i++)
                    {
                        floats[to + i] = (float)source[from + i];
                    }
                }
                else
                {
                    var source = (byte*)data;
                    for (int i = 0; i < row; i++)
                    {
                        floats[to + i] = source[from + i] / 255f;
                    }
                }
            }
        }
        finally
        {
            RL.Raylib.MemFree(data);
        }
        var image = new PostEffectImage(width, height, floats, half);
        foreach (var effect in pass.Effects)
        {
            try
            {
                effect.Apply(image);
            }
            catch (Exception ex)
            {
                host?.Log.Exception(ex, effect);
            }
        }
        var bytes = new byte[count];
        for (int i = 0; i < count; i++)
        {
            float v = floats[i];
            bytes[i] = v >= 1 ? (byte)255 : v > 0 ? (byte)(v * 255 + 0.5f) : (byte)0;
        }
        var result = new ImageData(width, height, bytes);
        if (slot.Shown is { } shown && shown.Width == width && shown.Height == height)
        {
            shown.SetPixels(result);
        }
        else
        {
            if (slot.Shown is not null)
            {
                ReleaseTexture(slot.Shown);
            }
            slot.Shown = new Graphics.Texture2D($"effects of {pass.Camera.SceneObject.Name}", result) { Filter = TextureFilter.Bilinear };
        }
        return slot.Shown;
    }

    // Draws a whole texture over vp (pixels from the top left) of the bound target, copied or laid over what is there.
    private void ShowPicture(uint texture, Rectangle vp, int targetHeight, bool overlay, bool storedBottomUp)
    {
        RL.Rlgl.DrawRenderBatchActive();
        int glY = targetHeight - (vp.Y + vp.Height);
        RL.Rlgl.Viewport(vp.X, glY, vp.Width, vp.Height);
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, 1, 0, 1, -1, 1)));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        RL.Rlgl.DisableDepthTest();
        SetBlend(RL.BlendMode.Alpha, force: true);
        if (!overlay)
        {
            RL.Rlgl.DisableColorBlend();
        }
        float vTop = storedBottomUp ? 1 : 0, vBottom = storedBottomUp ? 0 : 1;
        EmitQuad(texture, Matrix4x4.Identity, new Color32(255, 255, 255, 255), 0, 0, 1, 1, 0, vTop, 1, vBottom);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
    }

    // A framebuffer whose colour is in half floats, with a depth buffer, in the shape raylib's own targets have.
    private static RL.RenderTexture2D LoadHalfFloatTarget(int width, int height)
    {
        var target = new RL.RenderTexture2D { Id = RL.Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            return target;
        }
        RL.Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new RL.Texture2D
        {
            Id = RL.Rlgl.LoadTexture(null, width, height, RL.PixelFormat.UncompressedR16G16B16A16, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = RL.PixelFormat.UncompressedR16G16B16A16,
        };
        // raylib's own targets mark their depth buffer with format 19, and its validity check wants a format.
        target.Depth = new RL.Texture2D { Id = RL.Rlgl.LoadTextureDepth(width, height, true), Width = width, Height = height, Mipmaps = 1, Format = (RL.PixelFormat)19 };
        RL.Rlgl.FramebufferAttach(target.Id, target.Texture.Id, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        RL.Rlgl.FramebufferAttach(target.Id, target.Depth.Id, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Renderbuffer, 0);
        if (!RL.Rlgl.FramebufferComplete(target.Id))
        {
            RL.Rlgl.UnloadFramebuffer(target.Id);
            RL.Rlgl.UnloadTexture(target.Texture.Id);
            target = default;
        }
        RL.Rlgl.DisableFramebuffer();
        return target;
    }
}
