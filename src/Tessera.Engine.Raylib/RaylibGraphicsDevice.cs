/*
 * Turns a RenderFrame into raylib and rlgl calls: Draw runs the frame's blits, then its passes,
 * and DrawPassInto clears a rectangle, draws the sky and sends each item to the mesh, quad, text
 * or backdrop routine. GPU copies are made on first use: Target, TextureOf, Mesh and Atlas look at
 * an asset's DeviceHandle, upload what is absent or out of date, and record the asset in owned.
 * Quads wait in rlgl's batch while meshes are drawn at once, so the batch must be flushed before
 * GL state changes. Initialise must run before drawing, and Dispose while the GL context still
 * exists.
 */
using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using RL = Raylib_cs;

namespace Tessera.Engine.Raylib;

/// <summary>Carries out frames with raylib: camera passes into the window or render textures, meshes, quads and text.</summary>
/// <remarks>
/// Matrices are built by the engine in row-vector form and handed to raylib transposed.
/// Quads and glyphs go through raylib's vertex batch (one draw call per texture run); meshes are drawn one call each.
/// Needs the window's GL context: nothing here runs before <see cref="RaylibBackend.Open"/>.
/// </remarks>
public sealed unsafe partial class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    /// <summary>Glyphs are baked at this pixel height and scaled to the size asked for.</summary>
    public const int GlyphBakeSize = 48;

    // Everything holding a GPU copy, so Dispose can free it; entries leave on release so unloaded assets can be collected.
    private readonly HashSet<object> owned = new(ReferenceEqualityComparer.Instance);
    private RL.Shader unlitShader;
    private RL.Shader litShader;
    /// <summary>
    /// One material shared by the meshes: DrawMesh overwrites its shader, albedo texture and colour
    /// before each draw, so nothing in it carries over.
    /// </summary>
    private RL.Material material;
    /// <summary>
    /// Uniform locations belong to one shader program, so flipV has a location for each shader; the
    /// light values exist for the lit one.
    /// </summary>
    private int unlitFlip, litFlip, lightDirection, lightColor, ambientColor;
    /// <summary>
    /// The mode last set through SetBlend. Code that changes blending through rlgl directly leaves
    /// this out of step, which is why passes start with a forced SetBlend.
    /// </summary>
    private RL.BlendMode blend;
    /// <summary>
    /// The depth mask last set through SetDepthWrites. It starts false although GL starts with
    /// writes on; the forced call at the start of a pass brings the two together.
    /// </summary>
    private bool depthWrites;
    private GameHost? host;

    /// <summary>
    /// True from the end of Initialise until the end of Dispose; the release methods touch the GPU
    /// only while it holds.
    /// </summary>
    public bool IsReady { get; private set; }

    /// <summary>
    /// Goes up by one whenever Target makes a framebuffer, and releasing one does not lower it, so
    /// a steady rise shows targets being remade.
    /// </summary>
    public int RenderTargetsCreated { get; private set; }

    /// <summary>Draw calls of meshes and flushes of the quad batch in the last frame (for benchmarks and checks).</summary>
    public int MeshDrawsLastFrame { get; private set; }

    /// <summary>
    /// Needs an open window, since compiling shaders needs its GL context. Throws when either
    /// shader is invalid, leaving IsReady false.
    /// </summary>
    internal void Initialise(GameHost owner)
    {
        host = owner;
        unlitShader = RL.Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Unlit);
        litShader = RL.Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Lit);
        if (!RL.Raylib.IsShaderValid(unlitShader) || !RL.Raylib.IsShaderValid(litShader))
        {
            throw new InvalidOperationException("The built-in shaders did not compile on this GPU driver; see the raylib log above.");
        }
        unlitFlip = RL.Raylib.GetShaderLocation(unlitShader, "flipV");
        litFlip = RL.Raylib.GetShaderLocation(litShader, "flipV");
        lightDirection = RL.Raylib.GetShaderLocation(litShader, "lightDirection");
        lightColor = RL.Raylib.GetShaderLocation(litShader, "lightColor");
        ambientColor = RL.Raylib.GetShaderLocation(litShader, "ambientColor");
        material = RL.Raylib.LoadMaterialDefault();
        InitialiseBlits();
        // Set last, so the device does not count as ready until shaders, material and blits all
        // exist.
        IsReady = true;
    }

    /// <summary>
    /// Makes the GPU side early when it can. Before the window is open it does nothing, and Target
    /// makes the framebuffer at first use instead.
    /// </summary>
    public void CreateRenderTarget(RenderTexture texture)
    {
        if (IsReady)
        {
            Target(texture);
        }
    }

    /// <summary>
    /// Frees the GPU copy and forgets the handle. The asset itself stays usable: its next draw
    /// finds no handle and uploads it again.
    /// </summary>
    public void ReleaseTexture(Texture texture)
    {
        switch (texture.DeviceHandle)
        {
            case GpuTarget target when IsReady:
                // Queued quads refer to the texture by id and are drawn only at a flush, so they
                // must go out before that id is freed.
                RL.Rlgl.DrawRenderBatchActive();
                RL.Raylib.UnloadRenderTexture(target.Handle);
                break;
            case GpuTexture gpu when IsReady:
                RL.Rlgl.DrawRenderBatchActive();
                RL.Raylib.UnloadTexture(gpu.Handle);
                break;
        }
        // Cleared even when the device is not ready, so no handle outlives the GL context it came
        // from.
        texture.DeviceHandle = null;
        owned.Remove(texture);
    }

    public void ReleaseMesh(Graphics.Mesh mesh)
    {
        // A broken mesh has no GPU buffers, and GpuMesh.Broken is one shared object, so only its
        // reference is dropped.
        if (mesh.DeviceHandle is GpuMesh gpu && !gpu.IsBroken && IsReady)
        {
            RL.Raylib.UnloadMesh(gpu.Handle);
        }
        mesh.DeviceHandle = null;
        owned.Remove(mesh);
    }

    /// <summary>
    /// Makes the target if it has none yet. The flush puts quads still waiting in the batch into
    /// the picture before it is read back.
    /// </summary>
    public ImageData ReadPixels(RenderTexture texture)
    {
        RequireReady();
        var target = Target(texture);
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromTexture(target.Handle.Texture);
        try
        {
            // A camera's picture sits in GPU memory bottom row first.
            return ToImageData(image, flip: true);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Gives the widest line and the line count times the font size, the same line step as
    /// DrawText. May bake the font's atlas again as a side effect, because glyph advances are known
    /// only once the characters are baked.
    /// </summary>
    public Vector2 MeasureText(Font font, string text, float fontSize)
    {
        if (!IsReady)
        {
            // Without a GL context no atlas can be made, so the size is an estimate and can differ
            // from the one given once the window is open.
            return TextMetrics.Estimate(text, fontSize);
        }
        var atlas = Atlas(font, text);
        float scale = fontSize / atlas.Font.BaseSize;
        float widest = 0, line = 0;
        // Starts at one and grows at each newline, so "ab\n" measures as two lines: at font size
        // 20 the height is 40.
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += Advance(atlas.Font, rune.Value) * scale;
        }
        // The last line has no newline to end it, so its width is compared here.
        return new Vector2(Math.Max(widest, line), lines * fontSize);
    }

    /// <summary>Reads the window's back buffer (call before the frame is shown).</summary>
    public ImageData ReadScreen()
    {
        RequireReady();
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            // No flip: raylib already turns screen pixels top row first, unlike the texture read
            // in ReadPixels.
            return ToImageData(image, flip: false);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Draws every pass of <paramref name="frame"/> into the current back buffer.</summary>
    public void Draw(RenderFrame frame)
    {
        RequireReady();
        MeshDrawsLastFrame = 0;
        // Sends out anything queued before the frame, so that it is not drawn later under this
        // frame's state.
        RL.Rlgl.DrawRenderBatchActive();
        // Off by default, so quads show from both sides; DrawMesh turns culling on just for meshes
        // that ask for it.
        RL.Rlgl.DisableBackfaceCulling();
        // Letterbox bars and any area no camera covers; a window-sized clear more would only be drawn over when the first
        // camera on the screen clears all of it itself.
        if (!FirstScreenPassClearsAll(frame))
        {
            RL.Rlgl.ClearColor(0, 0, 0, 255);
            RL.Rlgl.ClearScreenBuffers();
        }
        // The concrete lists: a foreach over the read-only views would box their enumerators every frame.
        foreach (var step in frame.BlitList)
        {
            Blit(step, frame.ScreenSize);
        }
        // Forced because the blits may have changed blending without going through the cached
        // field.
        SetBlend(RL.BlendMode.Alpha, force: true);
        foreach (var pass in frame.PassList)
        {
            DrawPass(frame, pass);
        }
        // Leaves the window bound with pixel coordinates, (0,0) at the top left and y down, so
        // later drawing does not inherit the last camera's matrices.
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.Viewport(0, 0, frame.ScreenSize.Width, frame.ScreenSize.Height);
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, frame.ScreenSize.Width, frame.ScreenSize.Height, 0, -1, 1)));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        RL.Rlgl.DisableDepthTest();
    }

    // True when the first pass drawn on the screen clears its colour and depth over the whole window before anything
    // else reaches the screen (blits into the screen come before it and are cleared away either way).
    private static bool FirstScreenPassClearsAll(RenderFrame frame)
    {
        foreach (var pass in frame.PassList)
        {
            // Passes into textures leave the window untouched, so they are skipped; the first one
            // without a target decides.
            if (pass.Target is not null)
            {
                continue;
            }
            // In an 800x600 window only the viewport (0, 0, 800, 600) counts. An offscreen pass
            // does not, as its clear goes to its own picture and not to the window.
            return !pass.DrawsOffscreen && pass.ClearMode == CameraClearMode.Color
                && pass.Viewport == new Rectangle(0, 0, frame.ScreenSize.Width, frame.ScreenSize.Height);
        }
        return false;
    }

    /// <summary>
    /// Frees the GPU copies of the assets in owned, then the shaders and blits. Must run before the
    /// window closes; a second call returns at once.
    /// </summary>
    public void Dispose()
    {
        if (!IsReady)
        {
            return;
        }
        // Works on a copy because ReleaseTexture and ReleaseMesh remove entries from owned during
        // the loop.
        foreach (var item in owned.ToArray())
        {
            switch (item)
            {
                case Texture t:
                    ReleaseTexture(t);
                    break;
                case Graphics.Mesh mesh:
                    ReleaseMesh(mesh);
                    break;
                case Graphics.Font font when font.DeviceHandle is FontAtlas atlas:
                    // Built-in and failed atlases hold raylib's default font, which raylib owns
                    // and frees itself.
                    if (!atlas.IsBuiltin && !atlas.Failed)
                    {
                        RL.Raylib.UnloadFont(atlas.Font);
                    }
                    font.DeviceHandle = null;
                    break;
            }
        }
        owned.Clear();
        RL.Raylib.UnloadShader(unlitShader);
        RL.Raylib.UnloadShader(litShader);
        DisposeBlits();
        // Must come after the loop above: with IsReady false the release methods would drop the
        // handles without freeing the GPU memory.
        IsReady = false;
    }

    /// <summary>
    /// Lets BindPassRect find the view and projection again in the middle of a pass; DrawPass sets
    /// it before anything is drawn.
    /// </summary>
    private RenderPass? currentPass;

    /// <summary>
    /// Draws one camera, either straight into its target or by way of a picture of its own, and
    /// goes back to the window's framebuffer after a texture target.
    /// </summary>
    private void DrawPass(RenderFrame frame, RenderPass pass)
    {
        currentPass = pass;
        if (pass.DrawsOffscreen)
        {
            DrawPassOffscreen(frame, pass);
            return;
        }
        int targetHeight = BindTarget(frame, pass);
        DrawPassInto(frame, pass, pass.Viewport, targetHeight, pass.ClearMode, pass.ClearColor);
        if (pass.Target is not null)
        {
            RL.Rlgl.DisableFramebuffer();
        }
    }

    // Makes the pass's target (a render texture or the screen) the one drawn into; gives its height in pixels.
    private int BindTarget(RenderFrame frame, RenderPass pass)
    {
        if (pass.Target is { } texture)
        {
            // Target runs before the bind, and the order matters: making a render target ends with
            // no framebuffer bound.
            RL.Rlgl.EnableFramebuffer(Target(texture).Handle.Id);
            return texture.Height;
        }
        RL.Rlgl.DisableFramebuffer();
        return frame.ScreenSize.Height;
    }

    // Clears and draws the pass's items into the rectangle vp (pixels from the top left) of the bound target.
    private void DrawPassInto(RenderFrame frame, RenderPass pass, Rectangle vp, int targetHeight, CameraClearMode clearMode, Color32 clearColor)
    {
        // Kept in fields so BindPassRect can restore them after a backdrop. The framebuffer is
        // read back from rlgl, so the caller must have bound the target already.
        passRect = vp;
        passTargetHeight = targetHeight;
        passFramebuffer = RL.Rlgl.GetActiveFramebuffer();
        // Comes before the clear because the scissor rectangle it sets limits the clear to this
        // camera's area; otherwise a split-screen camera would wipe its neighbours.
        BindPassRect();
        switch (clearMode)
        {
            case CameraClearMode.Color:
                var c = clearColor;
                RL.Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                RL.Rlgl.ClearScreenBuffers();
                break;
            case CameraClearMode.DepthOnly:
                // ClearScreenBuffers clears colour and depth together, so colour writes are masked
                // off meanwhile to keep the picture below.
                RL.Rlgl.ColorMask(false, false, false, false);
                RL.Rlgl.ClearScreenBuffers();
                RL.Rlgl.ColorMask(true, true, true, true);
                break;
        }
        if (pass.Sky is { } sky)
        {
            DrawSky(sky);
        }
        // Forced, since the sky or an earlier offscreen pass may have changed GL state without
        // updating the cached fields.
        SetBlend(RL.BlendMode.Alpha, force: true);
        SetDepthWrites(true, force: true);
        // Opaque items come first; until one has written depth, testing against it cannot hide anything, and
        // skipping the test saves a read per pixel on software rasterisers (all-sprite passes never test at all).
        // A pass that clears nothing may keep depth from an earlier pass, so it tests from the start.
        depthTest = clearMode == CameraClearMode.Nothing;
        if (depthTest)
        {
            RL.Rlgl.EnableDepthTest();
        }
        // A span over the list's own storage, so items are passed by reference and not copied. The
        // list must not grow while the loop runs.
        var items = CollectionsMarshal.AsSpan(pass.ItemList);
        for (int i = 0; i < items.Length; i++)
        {
            if (!depthTest && !items[i].Material.Transparent)
            {
                // The batch is drawn with the state in force at the flush, so quads queued before
                // the first opaque item go out while the test is still off.
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.EnableDepthTest();
                depthTest = true;
            }
            DrawItem(frame, items[i]);
        }
        // The last quads must be drawn while this pass's scissor, blend and depth state still
        // hold.
        RL.Rlgl.DrawRenderBatchActive();
        SetBlend(RL.BlendMode.Alpha, force: true);
        // GL's depth clear obeys the depth mask: if a transparent last item left writes off, the
        // next pass could not clear its depth.
        SetDepthWrites(true, force: true);
        RL.Rlgl.DisableScissorTest();
        RL.Rlgl.DisableDepthTest();
    }

    // Where the current pass draws: its framebuffer, the rectangle in it and that target's height.
    private uint passFramebuffer;
    private Rectangle passRect;
    private int passTargetHeight;
    // Whether the current pass tests depth yet (it starts at the first opaque item).
    private bool depthTest;

    // Points drawing at the current pass's rectangle and matrices (again, after a backdrop drew elsewhere).
    private void BindPassRect()
    {
        // Framebuffer 0 is the window itself.
        if (passFramebuffer == 0)
        {
            RL.Rlgl.DisableFramebuffer();
        }
        else
        {
            RL.Rlgl.EnableFramebuffer(passFramebuffer);
        }
        // GL counts y from the bottom edge. In a target 600 high, a rectangle at Y 100 with height
        // 200 gives 600 - (100 + 200) = 300.
        int glY = passTargetHeight - (passRect.Y + passRect.Height);
        RL.Rlgl.Viewport(passRect.X, glY, passRect.Width, passRect.Height);
        RL.Rlgl.EnableScissorTest();
        RL.Rlgl.Scissor(passRect.X, glY, passRect.Width, passRect.Height);
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(currentPass!.Projection));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(currentPass.View));
    }

    /// <summary>
    /// Sets the blend and depth state the item's material needs, then draws it by kind. Unforced
    /// calls keep runs of like items in one batch.
    /// </summary>
    private void DrawItem(RenderFrame frame, in DrawItem item)
    {
        SetBlend(item.Material.Shader == BuiltinShader.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha, force: false);
        // Transparent items are still tested against depth but do not write it, so they cannot
        // hide something drawn after them.
        SetDepthWrites(!item.Material.Transparent, force: false);
        switch (item.Kind)
        {
            case DrawKind.Mesh:
                DrawMesh(frame, item);
                break;
            case DrawKind.Quad:
                DrawQuad(item);
                break;
            case DrawKind.Text:
                DrawText(item);
                break;
            case DrawKind.Backdrop:
                DrawBackdrop(item);
                // Restores the test only if the pass had already started it; a pass with no opaque
                // item so far goes on without.
                if (depthTest)
                {
                    RL.Rlgl.EnableDepthTest();
                }
                break;
        }
    }

    /// <summary>
    /// Draws one mesh at once, outside the batch. Missing, empty or rejected meshes are skipped
    /// without stopping the frame.
    /// </summary>
    private void DrawMesh(RenderFrame frame, in DrawItem item)
    {
        if (item.Mesh is null)
        {
            return;
        }
        GpuMesh mesh;
        try
        {
            mesh = Mesh(item.Mesh);
        }
        catch (InvalidDataException ex)
        {
            host?.Log.Error(ex.Message, item.Renderer);
            // Remembering the failure means the error is logged once: later draws get this handle
            // back from Mesh and stop at the check below.
            item.Mesh.DeviceHandle = GpuMesh.Broken;
            return;
        }
        if (mesh.IsBroken)
        {
            return;
        }
        // Quads queued earlier must reach the target before this mesh, or the draw order would
        // change.
        RL.Rlgl.DrawRenderBatchActive();
        var surface = item.Material;
        var texture = surface.Shader == BuiltinShader.UnlitColor ? null : surface.MainTexture;
        // A zero light direction means there is no light to shade with, so even a Lit material
        // uses the unlit shader.
        bool lit = surface.Shader == BuiltinShader.Lit && frame.LightDirection != Vector3.Zero;
        var shader = lit ? litShader : unlitShader;
        float flip = texture?.FlipsVertically == true ? 1f : 0f;
        RL.Raylib.SetShaderValue(shader, lit ? litFlip : unlitFlip, flip, RL.ShaderUniformDataType.Float);
        if (lit)
        {
            RL.Raylib.SetShaderValue(shader, lightDirection, frame.LightDirection, RL.ShaderUniformDataType.Vec3);
            RL.Raylib.SetShaderValue(shader, lightColor, frame.LightColor, RL.ShaderUniformDataType.Vec3);
            RL.Raylib.SetShaderValue(shader, ambientColor, frame.AmbientColor, RL.ShaderUniformDataType.Vec3);
        }
        material.Shader = shader;
        // The shader samples a texture in every case; white leaves the colour unchanged, so an
        // untextured mesh shows its plain colour.
        material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = texture is null ? WhiteTexture() : TextureOf(texture);
        material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = ToColor(Multiply(surface.Color, item.Color));
        bool culls = surface.Cull != CullMode.Off;
        if (culls)
        {
            // Our front faces wind clockwise on screen, which GL calls back faces; a mirrored view turns them round.
            bool dropOurBack = (surface.Cull == CullMode.Back) != frame.InvertCulling;
            // With CullMode.Back and InvertCulling false, dropOurBack is true and GL's front faces
            // are dropped; with InvertCulling true it is false and GL's back faces go instead.
            RL.Rlgl.EnableBackfaceCulling();
            RL.Rlgl.SetCullFace(dropOurBack ? GlCullFront : GlCullBack);
        }
        RL.Raylib.DrawMesh(mesh.Handle, material, Matrix4x4.Transpose(item.World));
        // Culling left on would also apply to the quads of the next flush and could drop those
        // seen from behind.
        if (culls)
        {
            RL.Rlgl.DisableBackfaceCulling();
        }
        MeshDrawsLastFrame++;
    }

    /// <summary>
    /// Puts one textured or plain rectangle in the batch. The item's own texture goes before the
    /// material's; with neither, rlgl's default white texture shows the colour alone.
    /// </summary>
    private void DrawQuad(in DrawItem item)
    {
        var texture = item.Texture ?? item.Material.MainTexture;
        uint id = texture is null ? RL.Rlgl.GetTextureIdDefault() : TextureOf(texture).Id;
        var color = Multiply(item.Material.Color, item.Color);
        // The pivot is a fraction of the size and lands on the local origin. Size 2x4 with pivot
        // (0.5, 0) spans x from -1 to 1 and y from 0 to 4.
        float x0 = -item.Pivot.X * item.Size.X, y0 = -item.Pivot.Y * item.Size.Y;
        float x1 = x0 + item.Size.X, y1 = y0 + item.Size.Y;
        var uv = item.Uv;
        float vTop = uv.Top, vBottom = uv.Bottom;
        // Render textures are stored bottom row first, so V is mirrored: top 0.25 and bottom 0.5
        // become 0.75 and 0.5.
        if (texture?.FlipsVertically == true)
        {
            (vTop, vBottom) = (1 - vTop, 1 - vBottom);
        }
        EmitQuad(id, item.World, color, x0, y0, x1, y1, uv.Left, vTop, uv.Right, vBottom);
    }

    /// <summary>
    /// Lays text out line by line from the local origin, the first line's top at y 0 and later
    /// lines below, with one quad for each visible glyph.
    /// </summary>
    private void DrawText(in DrawItem item)
    {
        if (item.Font is null || string.IsNullOrEmpty(item.Text))
        {
            return;
        }
        var atlas = Atlas(item.Font, item.Text);
        var font = atlas.Font;
        uint id = font.Texture.Id;
        // From baked pixels to the asked size: a font baked at 48 and drawn at 24 has scale 0.5.
        float scale = item.FontSize / font.BaseSize;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        var color = Multiply(item.Material.Color, item.Color);
        int pad = font.GlyphPadding;
        float penY = 0;
        var text = item.Text.AsSpan();
        foreach (var range in text.Split('\n'))
        {
            var line = text[range];
            float width = 0;
            foreach (var rune in line.EnumerateRunes())
            {
                width += Advance(font, rune.Value) * scale;
            }
            float penX = item.Alignment switch
            {
                TextAlignment.Center => -width / 2,
                TextAlignment.Right => -width,
                _ => 0,
            };
            foreach (var rune in line.EnumerateRunes())
            {
                int index = RL.Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    // Glyph boxes are in pixels, y down from the line top; the scene's text space is y up.
                    float gx = penX + (glyph.OffsetX - pad) * scale;
                    float gy = penY + (glyph.OffsetY - pad) * scale;
                    // The box and its texture area both grow by the padding on each side, so
                    // smoothed edges are not cut off. With padding 4, a glyph 20 pixels wide is
                    // drawn from 28 pixels of atlas.
                    float gw = (rec.Width + 2 * pad) * scale, gh = (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                    float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                    // Negating turns y down into y up: with gy 3 and gh 16 the quad runs from -19
                    // at the bottom to -3 at the top.
                    EmitQuad(id, item.World, color, gx, -(gy + gh), gx + gw, -gy, u0, v0, u1, v1);
                }
                penX += Advance(font, rune.Value) * scale;
            }
            penY += item.FontSize;
        }
    }

    // Corners (x0,y0) bottom left to (x1,y1) top right in local space; vTop is the V at y1.
    private static void EmitQuad(uint texture, in Matrix4x4 world, Color32 color, float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom)
    {
        // Corners are transformed here because the model-view matrix holds only the camera's view;
        // quads with different world matrices can then share one batch.
        var tl = Vector3.Transform(new Vector3(x0, y1, 0), world);
        var bl = Vector3.Transform(new Vector3(x0, y0, 0), world);
        var br = Vector3.Transform(new Vector3(x1, y0, 0), world);
        var tr = Vector3.Transform(new Vector3(x1, y1, 0), world);
        // Flushes if four more vertices would not fit, so a quad is not split between two batches.
        RL.Rlgl.CheckRenderBatchLimit(4);
        RL.Rlgl.SetTexture(texture);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        RL.Rlgl.TexCoord2f(u0, vTop);
        RL.Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        RL.Rlgl.TexCoord2f(u0, vBottom);
        RL.Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        RL.Rlgl.TexCoord2f(u1, vBottom);
        RL.Rlgl.Vertex3f(br.X, br.Y, br.Z);
        RL.Rlgl.TexCoord2f(u1, vTop);
        RL.Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    /// <summary>
    /// How far the pen moves after a glyph, in baked pixels. Some fonts, such as raylib's default
    /// one, store an advance of 0; the glyph's width is used then.
    /// </summary>
    private static float Advance(RL.Font font, int codepoint)
    {
        int index = RL.Raylib.GetGlyphIndex(font, codepoint);
        int advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    /// <summary>
    /// Skips the rlgl call when the mode is already set. Pass force when other code may have
    /// changed blending behind the cached field.
    /// </summary>
    private void SetBlend(RL.BlendMode mode, bool force)
    {
        if (force || mode != blend)
        {
            RL.Rlgl.SetBlendMode(mode); // flushes the batch when the mode changes
            blend = mode;
        }
    }

    private void SetDepthWrites(bool on, bool force)
    {
        if (!force && on == depthWrites)
        {
            return;
        }
        // Quads already queued were meant for the old mask, so they are drawn before it changes.
        RL.Rlgl.DrawRenderBatchActive();
        if (on)
        {
            RL.Rlgl.EnableDepthMask();
        }
        else
        {
            RL.Rlgl.DisableDepthMask();
        }
        depthWrites = on;
    }

    /// <summary>
    /// Returns the texture's framebuffer, making it on first use. Size, format and filter are read
    /// only then, so a change to them shows only after ReleaseTexture has cleared the handle.
    /// </summary>
    private GpuTarget Target(RenderTexture texture)
    {
        if (texture.DeviceHandle is GpuTarget existing)
        {
            return existing;
        }
        var handle = texture.Format == RenderTextureFormat.RgbaHalf
            ? LoadHalfFloatTarget(texture.Width, texture.Height)
            : RL.Raylib.LoadRenderTexture(texture.Width, texture.Height);
        // Also catches a failed half-float target, which comes back with id 0 and no textures.
        if (!RL.Raylib.IsRenderTextureValid(handle))
        {
            throw new InvalidOperationException($"The GPU could not make a {texture.Width}x{texture.Height} render target for {texture.Name}.");
        }
        RL.Raylib.SetTextureFilter(handle.Texture, texture.Filter == TextureFilter.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        var target = new GpuTarget(handle);
        texture.DeviceHandle = target;
        texture.Device = this;
        owned.Add(texture);
        RenderTargetsCreated++;
        return target;
    }

    /// <summary>
    /// Returns the GPU texture to sample, uploading when there is none or the image's Version has
    /// moved on. Kinds of texture it does not know are drawn white.
    /// </summary>
    private RL.Texture2D TextureOf(Texture texture)
    {
        switch (texture)
        {
            case RenderTexture rt:
                return Target(rt).Handle.Texture;
            case Graphics.Texture2D image:
                if (image.DeviceHandle is GpuTexture gpu && gpu.Version == image.Version)
                {
                    return gpu.Handle;
                }
                // An edited image is replaced whole. It is in owned already, so only a first
                // upload adds it.
                if (image.DeviceHandle is GpuTexture stale)
                {
                    RL.Raylib.UnloadTexture(stale.Handle);
                }
                else
                {
                    owned.Add(image);
                }
                var uploaded = Upload(image.Image, image.Filter);
                image.DeviceHandle = new GpuTexture(uploaded, image.Version);
                return uploaded;
            default:
                return WhiteTexture();
        }
    }

    /// <summary>
    /// Goes through TextureOf, so the white texture is uploaded once and freed like any other.
    /// Needs the host set by Initialise.
    /// </summary>
    private RL.Texture2D WhiteTexture() => TextureOf(host!.Graphics.WhiteTexture);

    private static RL.Texture2D Upload(ImageData data, TextureFilter filter)
    {
        // The pixels are pinned only while raylib copies them to the GPU. The Image borrows
        // managed memory, so it must not be passed to UnloadImage.
        fixed (byte* pixels = data.Rgba)
        {
            var image = new RL.Image { Data = pixels, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            var texture = RL.Raylib.LoadTextureFromImage(image);
            RL.Raylib.SetTextureFilter(texture, filter == TextureFilter.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
            // Clamping stops smoothed sampling at one edge from mixing in pixels of the opposite
            // edge.
            RL.Raylib.SetTextureWrap(texture, RL.TextureWrap.Clamp);
            return texture;
        }
    }

    /// <summary>
    /// Returns the uploaded mesh, building it when absent or edited. Throws InvalidDataException
    /// for too many vertices, which DrawMesh catches and logs.
    /// </summary>
    private GpuMesh Mesh(Graphics.Mesh mesh)
    {
        if (mesh.DeviceHandle is GpuMesh existing)
        {
            if (existing.Version == mesh.Version || existing.IsBroken)
            {
                return existing;
            }
            ReleaseMesh(mesh); // edited since the upload: upload it again
        }
        var d = mesh.Data;
        int n = d.Positions.Length;
        // Not stored in DeviceHandle, so an empty mesh is looked at again on its next draw and
        // appears once it has been filled.
        if (n == 0 || d.Indices.Length == 0)
        {
            return GpuMesh.Broken;
        }
        // Indices are sent as 16-bit numbers, so a larger vertex number would wrap round in the
        // cast below and join the wrong corners.
        if (n > ushort.MaxValue)
        {
            throw new InvalidDataException($"Mesh '{mesh.Name}' has {n} vertices; this backend draws at most {ushort.MaxValue} a mesh.");
        }
        // Per-vertex arrays count only when their length equals the vertex count: otherwise
        // normals are computed, texture coordinates are zero and colours are left out.
        var normals = d.Normals.Length == n ? d.Normals : ComputeNormals(d);
        var m = new RL.Mesh { VertexCount = n, TriangleCount = d.Indices.Length / 3 };
        // Allocated with raylib's own allocator because UnloadMesh later frees these arrays with
        // the matching call.
        m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            m.Vertices[i * 3] = d.Positions[i].X;
            m.Vertices[i * 3 + 1] = d.Positions[i].Y;
            m.Vertices[i * 3 + 2] = d.Positions[i].Z;
            m.Normals[i * 3] = normals[i].X;
            m.Normals[i * 3 + 1] = normals[i].Y;
            m.Normals[i * 3 + 2] = normals[i].Z;
            var uv = d.Uvs.Length == n ? d.Uvs[i] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[i * 2 + 1] = uv.Y;
        }
        // Without colours the pointer stays null, and raylib gives the shader white for that
        // attribute.
        if (d.Colors.Length == n)
        {
            m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                m.Colors[i * 4] = d.Colors[i].R;
                m.Colors[i * 4 + 1] = d.Colors[i].G;
                m.Colors[i * 4 + 2] = d.Colors[i].B;
                m.Colors[i * 4 + 3] = d.Colors[i].A;
            }
        }
        m.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(d.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < d.Indices.Length; i++)
        {
            m.Indices[i] = (ushort)d.Indices[i];
        }
        // Fills in the GL ids, so it has to come before the struct is copied into GpuMesh.
        RL.Raylib.UploadMesh(ref m, false);
        var gpu = new GpuMesh(m) { Version = mesh.Version };
        mesh.DeviceHandle = gpu;
        owned.Add(mesh);
        return gpu;
    }

    /// <summary>
    /// Smooth normals: each vertex sums the normals of the triangles that use it, then is scaled to
    /// length one. Expects indices in whole triples.
    /// </summary>
    private static Vector3[] ComputeNormals(MeshData d)
    {
        var normals = new Vector3[d.Positions.Length];
        for (int i = 0; i < d.Indices.Length; i += 3)
        {
            int a = d.Indices[i], b = d.Indices[i + 1], c = d.Indices[i + 2];
            // Left unnormalised, so its length is twice the triangle's area and larger faces weigh
            // more: right triangles with legs 1 and 2 add lengths 1 and 4.
            var face = Vector3.Cross(d.Positions[b] - d.Positions[a], d.Positions[c] - d.Positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            // Normalising a zero vector gives NaN, so vertices in no triangle, or only in flat
            // ones, point up instead.
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        }
        return normals;
    }

    /// <summary>
    /// Returns an atlas that covers the text, baking it again when a new character turns up. The
    /// built-in font, and a font that failed once, are returned as they are.
    /// </summary>
    private FontAtlas Atlas(Graphics.Font font, string text)
    {
        if (font.DeviceHandle is not FontAtlas atlas)
        {
            atlas = font.IsBuiltin ? FontAtlas.Builtin(RL.Raylib.GetFontDefault()) : new FontAtlas();
            font.DeviceHandle = atlas;
            owned.Add(font);
        }
        if (atlas.IsBuiltin || atlas.Failed)
        {
            return atlas;
        }
        // A new atlas is baked even for empty text, so callers get a font with a texture and a
        // base size.
        bool missing = atlas.Codepoints.Count == 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // Control characters below 32, such as newline and tab, are not baked.
            if (rune.Value >= 32 && atlas.Codepoints.Add(rune.Value))
            {
                missing = true;
            }
        }
        if (!missing)
        {
            return atlas;
        }
        // New characters: bake the atlas again with every character seen so far, so text never shows missing-glyph boxes for glyphs the font has.
        atlas.Codepoints.Add('?');
        atlas.Codepoints.Add(' ');
        var codepoints = atlas.Codepoints.ToArray();
        var baked = BakeFont(font.Data!, codepoints);
        if (baked.GlyphCount == 0 || baked.Texture.Id == 0)
        {
            host?.Log.Error($"Cannot make glyphs from font '{font.Name}': the glyph maker rejected it; text falls back to the built-in font.");
            atlas.Fail(RL.Raylib.GetFontDefault());
            return atlas;
        }
        // Texture id 0 means this was the first bake and there is no older atlas to free.
        if (atlas.Font.Texture.Id != 0)
        {
            RL.Raylib.UnloadFont(atlas.Font);
        }
        atlas.Font = baked;
        return atlas;
    }

    // raylib's own atlas maker guesses the atlas size and silently drops glyphs that do not fit, so glyphs are
    // rasterised by raylib and packed here in shelves on an atlas that grows until everything fits.
    private static RL.Font BakeFont(byte[] data, int[] codepoints)
    {
        const int padding = 4;
        RL.GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            glyphs = RL.Raylib.LoadFontData(file, data.Length, GlyphBakeSize, points, codepoints.Length, RL.FontType.Default);
        }
        if (glyphs == null)
        {
            return default;
        }
        int count = codepoints.Length;
        // Tallest first, so glyphs on one shelf have nearly the same height and little space is
        // lost above the shorter ones.
        var order = Enumerable.Range(0, count).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
        long area = 0;
        for (int i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * padding) * (glyphs[i].Image.Height + 2 * padding);
        }
        int width = 256;
        // The area only picks a starting width: 100000 pixels is more than 256 x 256 = 65536, so
        // the width becomes 512. Gaps on the shelves are made up by the height below.
        while ((long)width * width < area)
        {
            width *= 2;
        }
        var places = new (int X, int Y)[count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + 2 * padding, h = glyphs[i].Image.Height + 2 * padding;
            // The shelf is full: start a new one below, moved down by the tallest padded glyph of
            // this one.
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            // The place is the glyph's own corner inside its padding, so neighbours stay at least
            // 8 pixels apart and smoothed sampling does not pick up the next glyph.
            places[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = 64;
        // Doubles until the last shelf fits: shelves ending at 150 take 64 to 128 and then 256.
        while (height < y + shelf)
        {
            height *= 2;
        }
        var rgba = new byte[width * height * 4];
        // UnloadFont frees this array and the glyphs through raylib's allocator, so managed memory
        // cannot be used here.
        var recs = (RL.Rectangle*)RL.Raylib.MemAlloc((uint)(count * sizeof(RL.Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (px, py) = places[i];
            recs[i] = new RL.Rectangle(px, py, image.Width, image.Height);
            var gray = (byte*)image.Data;
            // A glyph without an image has null data and leaves its place transparent.
            for (int row = 0; row < image.Height && gray != null; row++)
            {
                for (int col = 0; col < image.Width; col++)
                {
                    int o = ((py + row) * width + px + col) * 4;
                    // White with the glyph's coverage as alpha, so the quad's colour tints the
                    // text and its edges blend smoothly.
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                    rgba[o + 3] = gray[row * image.Width + col];
                }
            }
        }
        var texture = Upload(new ImageData(width, height, rgba), TextureFilter.Bilinear);
        return new RL.Font
        {
            BaseSize = GlyphBakeSize,
            GlyphCount = count,
            GlyphPadding = padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>
    /// Copies a raylib image of any readable format into managed RGBA, 4 bytes a pixel; the caller
    /// still owns and unloads the image.
    /// </summary>
    private static ImageData ToImageData(RL.Image image, bool flip)
    {
        var colors = RL.Raylib.LoadImageColors(image);
        try
        {
            int w = image.Width, h = image.Height;
            var rgba = new byte[w * h * 4];
            var source = new ReadOnlySpan<byte>(colors, rgba.Length);
            for (int y = 0; y < h; y++)
            {
                // With flip and a height of 3, output row 0 comes from source row 2 and row 2 from
                // row 0.
                int from = (flip ? h - 1 - y : y) * w * 4;
                source.Slice(from, w * 4).CopyTo(rgba.AsSpan(y * w * 4));
            }
            return new ImageData(w, h, rgba);
        }
        finally
        {
            RL.Raylib.UnloadImageColors(colors);
        }
    }

    /// <summary>
    /// Treats 255 as one, so white changes nothing: 128 times 255 stays 128, and 128 times 128
    /// gives 64, rounded down.
    /// </summary>
    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static RL.Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    private void RequireReady()
    {
        if (!IsReady)
        {
            throw new InvalidOperationException("The raylib window is not open yet; the first frame opens it.");
        }
    }

    /// <summary>
    /// Version is the image's edit count at upload; TextureOf compares it to find stale copies.
    /// </summary>
    private sealed record GpuTexture(RL.Texture2D Handle, int Version);

    private sealed record GpuTarget(RL.RenderTexture2D Handle);

    private sealed class GpuMesh(RL.Mesh handle)
    {
        /// <summary>
        /// Stands for a mesh that cannot be drawn. It holds no GPU data, so every such mesh can
        /// share it.
        /// </summary>
        public static readonly GpuMesh Broken = new(default);

        public RL.Mesh Handle { get; } = handle;

        /// <summary>The mesh's edit count when it was uploaded.</summary>
        public int Version { get; init; }

        /// <summary>
        /// An uploaded mesh has at least one vertex, so only the default handle passes both tests.
        /// </summary>
        public bool IsBroken => Handle.VaoId == 0 && Handle.VertexCount == 0;
    }

    private sealed class FontAtlas
    {
        public RL.Font Font;

        /// <summary>
        /// Characters asked for so far. The set only grows, so a new bake keeps the glyphs of text
        /// drawn earlier.
        /// </summary>
        public HashSet<int> Codepoints { get; } = new();

        public bool IsBuiltin { get; private init; }

        /// <summary>True when the glyph maker rejected the font and the built-in one stands in.</summary>

        public bool Failed { get; private set; }

        public static FontAtlas Builtin(RL.Font font) => new() { Font = font, IsBuiltin = true };

        /// <summary>
        /// Swaps in a font the atlas does not own; Failed then stops further bakes and keeps
        /// Dispose from unloading it.
        /// </summary>
        public void Fail(RL.Font fallback)
        {
            Failed = true;
            Font = fallback;
        }
    }
}
