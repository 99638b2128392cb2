using Tessera.Engine.Hosting;
using Tessera.Engine.Input;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Headless;

/// <summary>A backend with no window: input comes from a script of actions, and each frame's drawing is recorded instead of shown.</summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly Queue<(long Frame, Action<InputState> Apply)> inputScript = new();
    private readonly List<FrameRecord> frames = new();

    public string Name => "headless";

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Headless;

    public IClipboard Clipboard { get; } = new MemoryClipboard();

    public bool CloseRequested { get; set; }

    public bool IsOpen { get; private set; }

    /// <summary>How many recent frames are kept; older records are dropped.</summary>
    public int RecordLimit { get; init; } = 600;

    public IReadOnlyList<FrameRecord> Frames => frames;

    public long FramesRendered { get; private set; }

    /// <summary>Applies <paramref name="apply"/> to the input at the start of frame <paramref name="frame"/> (1 is the first frame).</summary>
    public void QueueInput(long frame, Action<InputState> apply) => inputScript.Enqueue((frame, apply));

    public void Open(GameHost host) => IsOpen = true;

    public void PollEvents(GameHost host)
    {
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
        frames.Add(new FrameRecord(host.Time.FrameCount, host.Time.Time, active));
    }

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
