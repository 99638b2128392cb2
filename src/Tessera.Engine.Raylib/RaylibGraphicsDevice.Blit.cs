using System.Drawing;
using System.Numerics;
using Tessera.Engine.Graphics;
using RL = Raylib_cs;

namespace Tessera.Engine.Raylib;

// Blits: one quad in clip space over a rectangle of a render target or the window, through a blit shader. The box
// blur lives here once and serves blur blits (post effects) and the blurred backdrop of pop-ups alike.
public sealed unsafe partial class RaylibGraphicsDevice
{
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    private static readonly int[] Across = [1, 0], Down = [0, 1];
    private RL.Shader blitCopy, blitBright, blitBlur;
    private int copyTint, brightThreshold, blurRadius, blurDirection;

    private void InitialiseBlits()
    {
        blitCopy = RL.Raylib.LoadShaderFromMemory(ShaderSources.BlitVertex, ShaderSources.BlitCopy);
        blitBright = RL.Raylib.LoadShaderFromMemory(ShaderSources.BlitVertex, ShaderSources.BlitBright);
        blitBlur = RL.Raylib.LoadShaderFromMemory(ShaderSources.BlitVertex, ShaderSources.BlitBlur);
        if (!RL.Raylib.IsShaderValid(blitCopy) || !RL.Raylib.IsShaderValid(blitBright) || !RL.Raylib.IsShaderValid(blitBlur))
        {
            throw new InvalidOperationException("The blit shaders did not compile on this GPU driver; see the raylib log above.");
        }
        copyTint = RL.Raylib.GetShaderLocation(blitCopy, "tint");
        brightThreshold = RL.Raylib.GetShaderLocation(blitBright, "threshold");
        blurRadius = RL.Raylib.GetShaderLocation(blitBlur, "radius");
        blurDirection = RL.Raylib.GetShaderLocation(blitBlur, "direction");
    }

    private void DisposeBlits()
    {
        RL.Raylib.UnloadShader(blitCopy);
        RL.Raylib.UnloadShader(blitBright);
        RL.Raylib.UnloadShader(blitBlur);
    }

    /// <summary>The radius in pixels of a blur material: half its "_Size", as the backdrop's material gives it.</summary>
    internal static int BlurRadius(float size) => float.IsFinite(size) ? Math.Max(0, (int)MathF.Round(size / 2)) : 0;

    /// <summary>Carries out one blit now; the pass state is left unbound.</summary>
    public void Blit(in BlitStep step, Size screen)
    {
        RequireReady();
        RL.Rlgl.DrawRenderBatchActive();
        var (fbo, height) = step.Destination is { } d ? (Target(d).Handle.Id, d.Height) : (0u, screen.Height);
        var material = step.Material;
        if (material.Shader == BuiltinShader.Blur)
        {
            Blur(step.Source, fbo, height, step.Rect, BlurRadius(material.GetFloat("_Size")));
            return;
        }
        RL.Shader shader;
        switch (material.Shader)
        {
            case BuiltinShader.BrightPass:
                shader = blitBright;
                RL.Raylib.SetShaderValue(shader, brightThreshold, material.GetFloat("_Threshold", 1), RL.ShaderUniformDataType.Float);
                break;
            default:
                shader = blitCopy;
                var c = material.Color;
                float scale = material.GetFloat("_Intensity", 1) / 255f;
                RL.Raylib.SetShaderValue(shader, copyTint, new Vector4(c.R * scale, c.G * scale, c.B * scale, c.A / 255f), RL.ShaderUniformDataType.Vec4);
                break;
        }
        var (src, dst) = material.Shader switch
        {
            BuiltinShader.Additive => (GlOne, GlOne),
            BuiltinShader.BrightPass => (GlOne, GlZero),
            _ when material.Transparent => (GlSrcAlpha, GlOneMinusSrcAlpha),
            _ => (GlOne, GlZero),
        };
        DrawBlitQuad(shader, step.Source, fbo, height, step.Rect, src, dst);
    }

    // Across from the source into a pooled scratch picture of its size, then down into the rectangle.
    private void Blur(Texture source, uint fbo, int height, Rectangle rect, int radius)
    {
        var pool = host!.Graphics.TemporaryTextures;
        var format = source is RenderTexture { Format: RenderTextureFormat.RgbaHalf } ? RenderTextureFormat.RgbaHalf : RenderTextureFormat.Rgba32NoDepth;
        var scratch = pool.GetTemporary(source.Width, source.Height, format);
        try
        {
            var across = new Rectangle(0, 0, source.Width, source.Height);
            RL.Raylib.SetShaderValue(blitBlur, blurRadius, radius, RL.ShaderUniformDataType.Int);
            RL.Raylib.SetShaderValue(blitBlur, blurDirection, Across, RL.ShaderUniformDataType.IVec2);
            DrawBlitQuad(blitBlur, source, Target(scratch).Handle.Id, scratch.Height, across, GlOne, GlZero);
            RL.Raylib.SetShaderValue(blitBlur, blurDirection, Down, RL.ShaderUniformDataType.IVec2);
            DrawBlitQuad(blitBlur, scratch, fbo, height, rect, GlOne, GlZero);
        }
        finally
        {
            pool.ReleaseTemporary(scratch);
        }
    }

    private void DrawBlitQuad(RL.Shader shader, Texture source, uint fbo, int targetHeight, Rectangle rect, int srcFactor, int dstFactor)
    {
        uint texture = TextureOf(source).Id;
        if (fbo == 0)
        {
            RL.Rlgl.DisableFramebuffer();
        }
        else
        {
            RL.Rlgl.EnableFramebuffer(fbo);
        }
        RL.Rlgl.DisableScissorTest();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.Viewport(rect.X, targetHeight - (rect.Y + rect.Height), rect.Width, rect.Height);
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        RL.Rlgl.SetBlendFactors(srcFactor, dstFactor, GlFuncAdd);
        RL.Rlgl.SetBlendMode(RL.BlendMode.Custom);
        blend = RL.BlendMode.Custom;
        RL.Raylib.BeginShaderMode(shader);
        // GL rows run bottom up: a camera's picture already lies that way, an uploaded image lies top row first.
        float v0 = source.FlipsVertically ? 0 : 1, v1 = 1 - v0;
        RL.Rlgl.CheckRenderBatchLimit(4);
        RL.Rlgl.SetTexture(texture);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(255, 255, 255, 255);
        RL.Rlgl.TexCoord2f(0, v1);
        RL.Rlgl.Vertex2f(-1, 1);
        RL.Rlgl.TexCoord2f(0, v0);
        RL.Rlgl.Vertex2f(-1, -1);
        RL.Rlgl.TexCoord2f(1, v0);
        RL.Rlgl.Vertex2f(1, -1);
        RL.Rlgl.TexCoord2f(1, v1);
        RL.Rlgl.Vertex2f(1, 1);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndShaderMode();
    }

    // The sky picture stretched over the pass's rectangle right after its clear, writing no depth.
    private void DrawSky(Material sky)
    {
        RL.Rlgl.DrawRenderBatchActive();
        var c = sky.Color;
        RL.Raylib.SetShaderValue(blitCopy, copyTint, new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, 1), RL.ShaderUniformDataType.Vec4);
        DrawBlitQuad(blitCopy, sky.MainTexture ?? host!.Graphics.WhiteTexture, passFramebuffer, passTargetHeight, passRect, GlOne, GlZero);
        BindPassRect();
    }

    // The pass's target so far, inside its rectangle, copied into a pooled picture, blurred there and drawn over the
    // item's rectangle.
    private void DrawBackdrop(in DrawItem item)
    {
        RL.Rlgl.DrawRenderBatchActive();
        var rect = passRect;
        var pool = host!.Graphics.TemporaryTextures;
        var copy = pool.GetTemporary(rect.Width, rect.Height, RenderTextureFormat.Rgba32NoDepth);
        try
        {
            uint copyFbo = Target(copy).Handle.Id;
            RL.Rlgl.DisableScissorTest();
            RL.Rlgl.BindFramebuffer(GlReadFramebuffer, passFramebuffer);
            RL.Rlgl.BindFramebuffer(GlDrawFramebuffer, copyFbo);
            RlglNative.BlitFramebuffer(rect.X, passTargetHeight - (rect.Y + rect.Height), rect.Width, rect.Height, 0, 0, rect.Width, rect.Height, GlColorBufferBit);
            RL.Rlgl.DisableFramebuffer();
            Blur(copy, copyFbo, copy.Height, new Rectangle(0, 0, copy.Width, copy.Height), BlurRadius(item.Amount));
            BindPassRect();
            SetBlend(RL.BlendMode.Alpha, force: true);
            SetDepthWrites(!item.Material.Transparent, force: true);
            DrawQuad(item with { Kind = DrawKind.Quad, Texture = copy, Uv = new RectangleF(0, 0, 1, 1) });
            RL.Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            pool.ReleaseTemporary(copy);
        }
    }
}
