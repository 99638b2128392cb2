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

    private void DrawPassOffscreen(RenderFrame frame, RenderPass pass)
    {
        var picture = pass.Offscreen!;
        var size = pass.OffscreenSize;
        RL.Rlgl.EnableFramebuffer(Target(picture).Handle.Id);
        // A camera that keeps what is under it starts from a clear picture and is laid over its target.
        bool overlay = pass.ClearMode != CameraClearMode.Color;
        DrawPassInto(frame, pass, new Rectangle(0, 0, size.Width, size.Height), size.Height, CameraClearMode.Color,
            overlay ? new Color32(0, 0, 0, 0) : pass.ClearColor);
        RL.Rlgl.DrawRenderBatchActive();
        foreach (var step in pass.EffectStepList)
        {
            Blit(step, frame.ScreenSize);
        }
        var shown = pass.Shown ?? picture;
        int targetHeight = BindTarget(frame, pass);
        ShowPicture(TextureOf(shown).Id, pass.Viewport, targetHeight, overlay, storedBottomUp: shown.FlipsVertically);
        if (pass.Target is not null)
        {
            RL.Rlgl.DisableFramebuffer();
        }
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
