using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Hosting;

namespace Tessera.Engine.Graphics;

/// <summary>The host's drawing side: live cameras, renderers and lights, the frame they make, defaults and captures.</summary>
/// <remarks>Both backends draw what <see cref="BuildFrame"/> returns, so camera order, culling and sorting behave the same with and without a window.</remarks>
public sealed class GraphicsSystem
{
    private readonly GameHost host;
    private readonly List<Camera> cameras = new();
    private readonly Dictionary<Camera, long> cameraOrder = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> renderers = new();
    private readonly Dictionary<Renderer, int> rendererSlots = new(ReferenceEqualityComparer.Instance);
    private readonly List<DirectionalLight> lights = new();
    private readonly List<RenderPass> passPool = new();
    private readonly RenderFrame frame = new();
    private readonly List<Action<ImageData>> captureRequests = new();
    private readonly List<BlitStep> pendingBlits = new();
    private readonly List<PostEffect> effects = new();
    private readonly List<PostEffects.PostEffectZone> zones = new();
    private readonly List<RenderTexture> frameTextures = new();
    private readonly List<(Camera Camera, RenderTexture Target)> renderOnce = new();
    private DrawOrderKey[] sortKeys = [];
    private DrawItem[] sortScratch = [];
    private readonly Comparison<Camera> cameraComparison;
    private float resolutionScale = 1;
    private long enableCounter;

    internal GraphicsSystem(GameHost host, IGraphicsDevice device)
    {
        this.host = host;
        Device = device;
        cameraComparison = (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : cameraOrder[a].CompareTo(cameraOrder[b]);
        DesignWidth = host.Settings.DesignWidth ?? host.Settings.WindowWidth;
        DesignHeight = host.Settings.DesignHeight ?? host.Settings.WindowHeight;
        DefaultFont = Font.CreateBuiltin();
        WhiteTexture = Texture2D.CreateSolid("white", Color32.White);
        DefaultLitMaterial = new Material("default lit", BuiltinShader.Lit);
        DefaultSpriteMaterial = new Material("default sprite", BuiltinShader.UnlitTextured) { Transparent = true };
        DefaultParticleMaterial = new Material("default particle", BuiltinShader.Additive);
        CopyMaterial = new Material("copy");
    }

    public IGraphicsDevice Device { get; }

    /// <summary>Temporary render textures, lent by size and format.</summary>
    public RenderTexturePool TemporaryTextures { get; } = new();

    /// <summary>The named sorting layers renderers draw in, back to front.</summary>
    public SortingLayers SortingLayers { get; } = new();

    /// <summary>The resolution the game is laid out for; the window shows it scaled with bars to keep its shape.</summary>
    public int DesignWidth { get; set; }

    public int DesignHeight { get; set; }

    /// <summary>The font text uses when it names none; the client sets the content's CJK font here.</summary>
    public Font DefaultFont { get; set; }

    public Texture2D WhiteTexture { get; }

    public Material DefaultLitMaterial { get; }

    public Material DefaultSpriteMaterial { get; }

    public Material DefaultParticleMaterial { get; }

    /// <summary>The material of a plain blit: the source copied over the rectangle as it is.</summary>
    public Material CopyMaterial { get; }

    public Color32 AmbientColor { get; set; } = new(70, 70, 80, 255);

    /// <summary>What cameras clearing to the sky draw behind everything: its main texture (white when none) times its colour.</summary>
    public Material? SkyMaterial { get; set; }

    /// <summary>Swaps the faces every mesh leaves out, for views drawn through a mirrored projection; false at start.</summary>
    public bool InvertCulling { get; set; }

    /// <summary>The share of their viewport's width and height at which cameras that allow dynamic resolution draw, 0.1 to 1.</summary>
    public float ResolutionScale
    {
        get => resolutionScale;
        set => resolutionScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 1f) : 1f;
    }

    /// <summary>Enabled cameras in drawing order.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            SortCameras();
            return cameras;
        }
    }

    /// <summary>Enabled renderers, in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>The enabled camera on an object of this name, or null.</summary>
    public Camera? FindCamera(string objectName) => cameras.FirstOrDefault(c => c.SceneObject.Name == objectName);

    /// <summary>The tag of the object whose camera is <see cref="MainCamera"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The scene's main camera: the enabled camera of an object tagged "MainCamera", else the enabled camera
    /// with the lowest depth that draws to the screen; null when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? lowest = null;
            foreach (var camera in cameras)
            {
                if (camera.SceneObject.Tag == MainCameraTag)
                {
                    return camera;
                }
                if (camera.TargetTexture is null && (lowest is null || camera.Depth < lowest.Depth))
                {
                    lowest = camera;
                }
            }
            return lowest;
        }
    }

    /// <summary>Reads an image file into a texture; a file that cannot be decoded logs the file and cause and gives the placeholder.</summary>
    public Texture2D LoadTexture(string path)
    {
        try
        {
            return new Texture2D(Path.GetFileNameWithoutExtension(path), ImageCodec.Load(path));
        }
        catch (TextureLoadException ex)
        {
            host.Log.Error(ex.Message);
            return Texture2D.CreatePlaceholder(path);
        }
    }

    /// <summary>Reads a TrueType font; one that cannot be read logs the file and cause and gives <see cref="DefaultFont"/>.</summary>
    public Font LoadFont(string path)
    {
        try
        {
            return Font.Load(path);
        }
        catch (FontLoadException ex)
        {
            host.Log.Error(ex.Message);
            return DefaultFont;
        }
    }

    /// <summary>Makes a render texture on this device now (instead of at first use).</summary>
    public RenderTexture CreateRenderTexture(int width, int height, RenderTextureFormat format = RenderTextureFormat.Rgba32)
    {
        var texture = new RenderTexture(width, height, format);
        Device.CreateRenderTarget(texture);
        return texture;
    }

    /// <summary>The size of <paramref name="text"/> at a line height of <paramref name="fontSize"/> units (<see cref="DefaultFont"/> when <paramref name="font"/> is null).</summary>
    public Vector2 MeasureText(Font? font, string text, float fontSize) => Device.MeasureText(font ?? DefaultFont, text, fontSize);

    /// <summary>The pixels of a render texture as the cameras last left them.</summary>
    public ImageData ReadPixels(RenderTexture texture) => Device.ReadPixels(texture);

    /// <summary>Grabs the screen once the current frame has been drawn, and hands the picture to <paramref name="done"/>.</summary>
    public void CaptureScreen(Action<ImageData> done) => captureRequests.Add(done);

    /// <summary>Writes the screen at the end of this frame to a PNG file; <paramref name="done"/> gets the path, or null with the error logged.</summary>
    public void CaptureScreenToPng(string path, Action<string?>? done = null) => CaptureScreen(image =>
    {
        try
        {
            ImageCodec.SavePng(image, path);
            done?.Invoke(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"Cannot write screen capture '{path}': {ex.Message}");
            done?.Invoke(null);
        }
    });

    /// <summary>Grabs the screen at the end of this frame into a texture.</summary>
    public void CaptureScreenToTexture(Action<Texture2D> done) => CaptureScreen(image => done(new Texture2D("screen capture", image)));

    /// <summary>For backends: whether someone waits for a screen capture this frame.</summary>
    public bool HasCaptureRequests => captureRequests.Count > 0;

    /// <summary>For backends: hands the drawn screen to everyone waiting for it.</summary>
    public void CompleteCaptures(ImageData screen)
    {
        var waiting = captureRequests.ToArray();
        captureRequests.Clear();
        foreach (var done in waiting)
        {
            try
            {
                done(screen);
            }
            catch (Exception ex)
            {
                host.ReportException(ex, null);
            }
        }
    }

    /// <summary>Draws <paramref name="source"/> over <paramref name="rect"/> of <paramref name="destination"/> (the window when
    /// null; the whole of it when no rectangle is given) through <paramref name="material"/> (a plain copy when null).</summary>
    /// <remarks>Carried out at the start of the next drawn frame, before every camera, in the order asked; the source's
    /// pixels are read then, so a texture changed later in this frame shows its new pixels.</remarks>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null, Rectangle? rect = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var area = rect ?? (destination is null
            ? new Rectangle(0, 0, Math.Max(1, host.Screen.Width), Math.Max(1, host.Screen.Height))
            : new Rectangle(0, 0, destination.Width, destination.Height));
        if (area.Width <= 0 || area.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), area, "A blit needs a rectangle of at least one pixel.");
        }
        pendingBlits.Add(new BlitStep(source, destination, area, material ?? CopyMaterial));
    }

    /// <summary>The largest rectangle of the design shape that fits a window, centred.</summary>
    public static Rectangle Letterbox(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || designWidth <= 0 || designHeight <= 0)
        {
            return new Rectangle(0, 0, Math.Max(0, windowWidth), Math.Max(0, windowHeight));
        }
        double scale = Math.Min((double)windowWidth / designWidth, (double)windowHeight / designHeight);
        int w = (int)Math.Round(designWidth * scale), h = (int)Math.Round(designHeight * scale);
        return new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Lists what every enabled camera draws this frame, for a window of the given size.</summary>
    public RenderFrame BuildFrame(int screenWidth, int screenHeight)
    {
        SortCameras();
        frame.ScreenSize = new Size(screenWidth, screenHeight);
        frame.ContentRect = Letterbox(screenWidth, screenHeight, DesignWidth, DesignHeight);
        SetLight();
        frame.InvertCulling = InvertCulling;
        // The last frame has been drawn: its offscreen pictures and effect textures go back to the pool.
        foreach (var texture in frameTextures)
        {
            TemporaryTextures.ReleaseTemporary(texture);
        }
        frameTextures.Clear();
        frame.PassList.Clear();
        frame.BlitList.Clear();
        frame.BlitList.AddRange(pendingBlits);
        pendingBlits.Clear();
        // Asked-for single renders first, so the cameras of this frame already show what they made.
        foreach (var (camera, target) in renderOnce)
        {
            if (camera.SceneObject.IsDestroyed)
            {
                continue;
            }
            var pass = NextPass();
            FillPass(pass, camera, target);
            RunEffects(pass);
            frame.PassList.Add(pass);
        }
        renderOnce.Clear();
        foreach (var camera in cameras)
        {
            var pass = NextPass();
            FillPass(pass, camera, camera.TargetTexture);
            RunEffects(pass);
            frame.PassList.Add(pass);
        }
        return frame;
    }

    internal void RenderOnce(Camera camera, RenderTexture target) => renderOnce.Add((camera, target));

    internal void Register(PostEffect effect) => effects.Add(effect);

    internal void Register(PostEffects.PostEffectZone zone) => zones.Add(zone);

    internal void Unregister(PostEffects.PostEffectZone zone) => zones.Remove(zone);

    /// <summary>Enabled post-effect zones, in the order they were enabled.</summary>
    public IReadOnlyList<PostEffects.PostEffectZone> PostEffectZones => zones;

    /// <summary>A pooled texture for the frame being built; it goes back to the pool when the next frame is built.</summary>
    internal RenderTexture LendForFrame(int width, int height, RenderTextureFormat format)
    {
        var texture = TemporaryTextures.GetTemporary(width, height, format);
        frameTextures.Add(texture);
        return texture;
    }

    internal void Unregister(PostEffect effect) => effects.Remove(effect);

    internal void Register(Camera camera)
    {
        cameraOrder[camera] = enableCounter++;
        cameras.Add(camera);
    }

    internal void Unregister(Camera camera)
    {
        cameras.Remove(camera);
        cameraOrder.Remove(camera);
    }

    internal void Register(Renderer renderer)
    {
        if (rendererSlots.ContainsKey(renderer))
        {
            return;
        }
        rendererSlots[renderer] = renderers.Count;
        renderers.Add(renderer);
    }

    internal void Unregister(Renderer renderer)
    {
        if (!rendererSlots.Remove(renderer, out int slot))
        {
            return;
        }
        // Swap-remove keeps this O(1); the pass sorts by sequence, so collection order only matters among equals.
        int last = renderers.Count - 1;
        if (slot != last)
        {
            renderers[slot] = renderers[last];
            rendererSlots[renderers[slot]] = slot;
        }
        renderers.RemoveAt(last);
    }

    internal void Register(DirectionalLight light) => lights.Add(light);

    internal void Unregister(DirectionalLight light) => lights.Remove(light);

    // Depths may change at any time; a handful of cameras sorts in no time, so sort on every look (with one comparison
    // made up front: a new one each frame would be garbage).
    private void SortCameras()
    {
        cameras.Sort(cameraComparison);
    }

    // A camera draws offscreen when it is forced to, smooths edges (twice the size), draws at a lower resolution, or has
    // post effects to run on its picture.
    private void SetOffscreen(RenderPass pass, Camera camera, int width, int height)
    {
        var list = pass.EffectList;
        list.Clear();
        foreach (var effect in effects)
        {
            if (ReferenceEquals(effect.SceneObject, camera.SceneObject) && effect.IsActive)
            {
                list.Add(effect);
            }
        }
        bool scaled = camera.AllowDynamicResolution && resolutionScale < 1;
        bool offscreen = camera.ForceIntoRenderTexture || camera.AllowMSAA || scaled || list.Count > 0;
        pass.Offscreen = null;
        pass.Shown = null;
        if (!offscreen)
        {
            pass.OffscreenSize = Size.Empty;
            pass.OffscreenFormat = RenderTextureFormat.Rgba32;
            return;
        }
        float factor = (scaled ? resolutionScale : 1) * (camera.AllowMSAA ? 2 : 1);
        pass.OffscreenSize = new Size(Math.Max(1, (int)MathF.Round(width * factor)), Math.Max(1, (int)MathF.Round(height * factor)));
        pass.OffscreenFormat = camera.AllowHDR && list.Count > 0 ? RenderTextureFormat.RgbaHalf : RenderTextureFormat.Rgba32;
        var picture = LendForFrame(pass.OffscreenSize.Width, pass.OffscreenSize.Height, pass.OffscreenFormat);
        // Scaling down from twice the size averages four samples a pixel.
        picture.Filter = TextureFilter.Bilinear;
        pass.Offscreen = picture;
    }

    // The camera's effects write their blits on its offscreen picture; the last picture they leave is shown.
    private void RunEffects(RenderPass pass)
    {
        var steps = pass.EffectStepList;
        steps.Clear();
        if (pass.Offscreen is not { } picture || pass.EffectList.Count == 0)
        {
            pass.Shown = pass.Offscreen;
            return;
        }
        var chain = pass.Chain ??= new PostEffectChain(this, steps);
        chain.Begin(pass.Camera, picture);
        foreach (var effect in pass.EffectList)
        {
            try
            {
                effect.Apply(chain);
            }
            catch (Exception ex)
            {
                host.ReportException(ex, effect);
            }
        }
        pass.Shown = chain.Picture;
    }

    private RenderPass NextPass()
    {
        int index = frame.PassList.Count;
        if (index == passPool.Count)
        {
            passPool.Add(new RenderPass());
        }
        return passPool[index];
    }

    private void SetLight()
    {
        var light = lights.Count > 0 ? lights[0] : null;
        frame.AmbientColor = ToVector(AmbientColor);
        if (light is null)
        {
            frame.LightDirection = Vector3.Zero;
            frame.LightColor = Vector3.Zero;
            return;
        }
        frame.LightDirection = Vector3.Normalize(light.Transform.Forward);
        frame.LightColor = ToVector(light.Color) * light.Intensity;
    }

    private static Vector3 ToVector(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private void FillPass(RenderPass pass, Camera camera, RenderTexture? target)
    {
        pass.Camera = camera;
        pass.Target = target;
        var area = target is not null ? new Rectangle(0, 0, target.Width, target.Height) : frame.ContentRect;
        var viewport = Camera.ViewportPixels(camera.Viewport, area);
        int w = viewport.Width, h = viewport.Height;
        pass.Viewport = viewport;
        SetOffscreen(pass, camera, w, h);
        // The sky is a clear followed by the sky picture; backends only see the clear and the material.
        pass.ClearMode = camera.ClearMode == CameraClearMode.Skybox ? CameraClearMode.Color : camera.ClearMode;
        pass.Sky = camera.ClearMode == CameraClearMode.Skybox ? SkyMaterial : null;
        pass.ClearColor = camera.BackgroundColor;
        var view = camera.ViewMatrix;
        pass.View = view;
        pass.Projection = camera.ProjectionMatrix((float)w / h);

        var items = pass.ItemList;
        items.Clear();
        var collector = pass.Collector;
        collector.Camera = camera;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.DrawnByHolder || !camera.Sees(renderer.SceneObject))
            {
                continue;
            }
            collector.Begin(renderer);
            try
            {
                renderer.Collect(collector);
            }
            catch (Exception ex)
            {
                host.ReportException(ex, renderer);
            }
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        if (sortKeys.Length < span.Length)
        {
            sortKeys = new DrawOrderKey[Math.Max(span.Length, sortKeys.Length * 2)];
        }
        var keys = sortKeys.AsSpan(0, span.Length);
        bool inOrder = true;
        for (int i = 0; i < span.Length; i++)
        {
            ref var item = ref span[i];
            item.Sequence = i;
            item.Distance = item.FollowsPrevious && i > 0 ? span[i - 1].Distance : -Vector3.Transform(item.World.Translation, view).Z;
            keys[i] = DrawOrderKey.Of(item);
            inOrder &= i == 0 || keys[i - 1].CompareTo(keys[i]) < 0;
        }
        // Items are large, so the small keys are sorted and the items moved once; a list already in order (a flat 2D
        // scene) is left as it is.
        if (inOrder)
        {
            return;
        }
        keys.Sort();
        if (sortScratch.Length < span.Length)
        {
            sortScratch = new DrawItem[Math.Max(span.Length, sortScratch.Length * 2)];
        }
        for (int i = 0; i < keys.Length; i++)
        {
            sortScratch[i] = span[keys[i].Sequence];
        }
        sortScratch.AsSpan(0, span.Length).CopyTo(span);
        // The scratch copies would keep renderers, textures and materials alive.
        Array.Clear(sortScratch, 0, span.Length);
    }
}
