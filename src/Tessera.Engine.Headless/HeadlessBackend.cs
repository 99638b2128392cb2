using System.Drawing;
using Tessera.Engine.Audio;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Input;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Headless;

/// <summary>A backend with no window: input comes from a script of actions, and each frame's drawing is recorded instead of shown.</summary>
/// <remarks>Frames are built by the same <see cref="GraphicsSystem.BuildFrame"/> the window backend draws, so camera order, culling and sorting are the same.</remarks>
public sealed class HeadlessBackend : IBackend
{
    private readonly Queue<(long Frame, Action<InputState> Apply)> inputScript = new();
    private readonly List<FrameRecord> frames = new();
    private readonly HeadlessGraphicsDevice graphics = new();
    private long currentFrame;

    public HeadlessBackend()
    {
        AudioDevice = new HeadlessAudioDevice(() => currentFrame);
    }

    public string Name => "headless";

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Headless;

    public IClipboard Clipboard { get; } = new MemoryClipboard();

    public IGraphicsDevice Graphics => graphics;

    public IAudioDevice Audio => AudioDevice;

    public HeadlessGraphicsDevice GraphicsDevice => graphics;

    public HeadlessAudioDevice AudioDevice { get; }

    /// <summary>The pretend window's size; the frame is built for it.</summary>
    public Size ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Whether draw items are written into <see cref="Frames"/> (passes are always built).</summary>
    public bool RecordItems { get; set; } = true;

    public bool CloseRequested { get; set; }

    public bool IsOpen { get; private set; }

    /// <summary>How many recent frames are kept; older records are dropped.</summary>
    public int RecordLimit { get; init; } = 600;

    public IReadOnlyList<FrameRecord> Frames => frames;

    public long FramesRendered { get; private set; }

    /// <summary>Applies <paramref name="apply"/> to the input at the start of frame <paramref name="frame"/> (1 is the first frame).</summary>
    public void QueueInput(long frame, Action<InputState> apply) => inputScript.Enqueue((frame, apply));

    public void Open(GameHost host)
    {
        IsOpen = true;
        host.Screen.SetSize(ScreenSize.Width, ScreenSize.Height);
    }

    public void PollEvents(GameHost host)
    {
        currentFrame = host.Time.FrameCount;
        while (inputScript.Count > 0 && inputScript.Peek().Frame <= host.Time.FrameCount)
        {
            inputScript.Dequeue().Apply(host.Input);
        }
    }

    public void Render(GameHost host)
    {
        FramesRendered++;
        int active = 0;
        foreach (var root in host.Scenes.AllRoots())
        {
            active += CountActive(root);
        }
        if (frames.Count == RecordLimit)
        {
            frames.RemoveAt(0);
        }
        var frame = host.Graphics.BuildFrame(ScreenSize.Width, ScreenSize.Height);
        graphics.BeginFrame(ScreenSize);
        var passes = new List<PassRecord>(frame.Passes.Count);
        foreach (var pass in frame.Passes)
        {
            graphics.Clear(pass);
            passes.Add(new PassRecord(pass.Camera.SceneObject.Path, pass.Target?.Name, pass.ClearMode, pass.ClearColor, pass.Viewport,
                RecordItems ? pass.Items.Select(Describe).ToArray() : [])
            {
                OffscreenSize = pass.OffscreenSize,
                OffscreenFormat = pass.OffscreenFormat,
                Effects = pass.Effects.Count == 0 ? [] : pass.Effects.Select(e => e.GetType().Name).ToArray(),
                EffectBlits = pass.EffectSteps.Count == 0 ? [] : pass.EffectSteps.Select(b => BlitRecord.Of(b)).ToArray(),
                Shown = pass.Shown?.Name,
                Sky = pass.Sky?.Name,
                InvertCulling = frame.InvertCulling,
                Projection = pass.Projection,
            });
        }
        var blits = frame.Blits.Count == 0 ? [] : frame.Blits.Select(b => BlitRecord.Of(b)).ToArray();
        frames.Add(new FrameRecord(host.Time.FrameCount, host.Time.Time, active) { Passes = passes, Blits = blits });
        if (host.Graphics.HasCaptureRequests)
        {
            host.Graphics.CompleteCaptures(graphics.ReadScreen());
        }
    }

    /// <summary>The newest frame record.</summary>
    public FrameRecord LastFrame => frames.Count > 0 ? frames[^1] : throw new InvalidOperationException("No frame has been drawn yet.");

    private static ItemRecord Describe(DrawItem item) => new(
        item.Renderer.SceneObject.Path, item.Kind, item.Material.Name,
        item.Kind == DrawKind.Mesh ? item.Mesh?.Name : (item.Texture ?? item.Material.MainTexture)?.Name,
        item.Text, item.SortingOrder);

    public void Dispose() => IsOpen = false;

    private static int CountActive(Scene.SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return 0;
        }
        int n = 1;
        foreach (var child in obj.Children)
        {
            n += CountActive(child);
        }
        return n;
    }
}
