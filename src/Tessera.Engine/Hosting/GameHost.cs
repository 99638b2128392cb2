using System.Collections;
using System.Diagnostics;
using Tessera.Engine.Audio;
using Tessera.Engine.Content;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Graphics;
using Tessera.Engine.Input;
using Tessera.Engine.Platform;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Engine.Timing;

namespace Tessera.Engine.Hosting;

/// <summary>Owns the clock and the scene, and runs each frame in a fixed order.</summary>
/// <remarks>
/// One frame: input, pending starts, fixed steps (accumulated), updates, routines, late updates, drawing,
/// end-of-frame routines and work, deferred destroys, scene loads, settings flush.
/// Everything runs on the thread that calls <see cref="RunFrame"/>; work from other threads enters through <see cref="Post"/>.
/// </remarks>
public class GameHost : IDisposable
{
    private readonly IClock clock;
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<Action> endOfFrame = new();
    private readonly Queue<Action> posted = new();
    private double lastClockTime;
    private double fixedAccumulator;
    private bool started;
    private bool paused;
    private bool disposed;

    public GameHost(IBackend backend, IClock clock, HostSettings? settings = null)
    {
        Backend = backend;
        this.clock = clock;
        Settings = settings ?? new HostSettings();
        Time = new FrameTime { FixedDeltaTime = Settings.FixedDeltaTime };
        Log = new EngineLog();
        Behaviours = new BehaviourRegistry(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        BuiltinResources = new BuiltinResources();
        Bundles = new BundleManager(this);
        Input = new InputState(Settings.Input);
        Screen = new ScreenInfo();
        Application = new ApplicationInfo(
            backend.Platform,
            Settings.ApplicationVersion,
            Settings.InstallDirectory ?? AppContext.BaseDirectory,
            Settings.DataDirectory ?? ApplicationInfo.DefaultDataDirectory(Settings.ApplicationName));
        PlayerSettings = new PlayerSettings(Settings.PlayerSettingsPath, Log);
        TargetFrameRate = Settings.TargetFrameRate;
        Graphics = new GraphicsSystem(this, backend.Graphics);
        Audio = new AudioSystem(this, backend.Audio);
        Colliders = new Physics.ColliderSystem();
        TimeProvider = Settings.TimeProvider ?? TimeProvider.System;
        Web = new WebRequests(TimeProvider);
        lastClockTime = clock.CurrentTime;
    }

    public IBackend Backend { get; }

    public HostSettings Settings { get; }

    public FrameTime Time { get; }

    public EngineLog Log { get; }

    public BehaviourRegistry Behaviours { get; }

    public RoutineRunner Routines { get; }

    public SceneManager Scenes { get; }

    public BuiltinResources BuiltinResources { get; }

    /// <summary>The open bundle files.</summary>
    public BundleManager Bundles { get; }

    public InputState Input { get; }

    public ScreenInfo Screen { get; }

    public ApplicationInfo Application { get; }

    public PlayerSettings PlayerSettings { get; }

    public IClipboard Clipboard => Backend.Clipboard;

    /// <summary>Wall time for time-outs and expiry checks (frame time comes from the clock).</summary>
    public TimeProvider TimeProvider { get; }

    /// <summary>HTTP requests over one shared, kept-alive client.</summary>
    public WebRequests Web { get; }

    /// <summary>How the device reaches the network; set by the platform layer (on the desktop from the command line).</summary>
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Cameras, renderers, render textures and captures.</summary>
    public GraphicsSystem Graphics { get; }

    /// <summary>The audio device and clip loading.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The enabled 2D and 3D colliders: point queries and ray casts.</summary>
    public Physics.ColliderSystem Colliders { get; }

    /// <summary>Frames per second the real loop aims for (at least 1).</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>The thread frames run on; set by the first frame.</summary>
    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>True when time only moves as the caller steps it (tests): work done off the main thread is then waited for.</summary>
    public bool UsesManualClock => clock is ManualClock;

    /// <summary>True when the loop should stop: the application quit or the window was closed.</summary>
    public bool ShouldStop => Application.QuitRequested || Backend.CloseRequested;

    /// <summary>Raised at the end of every frame, after end-of-frame routines and before destroys.</summary>
    public event Action<GameHost>? FrameEnded;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = Scenes.Active.CreateObject(name);
        if (parent is not null)
        {
            obj.SetParent(parent);
        }
        return obj;
    }

    /// <summary>Asks for an object and its descendants to be destroyed at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyRequested)
        {
            return;
        }
        obj.IsDestroyRequested = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Asks for a component to be destroyed at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component.IsDestroyRequested)
        {
            return;
        }
        component.IsDestroyRequested = true;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys an object at once; for scene unloads and tear-down.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        obj.IsDestroyRequested = true;
        DestroyTree(obj);
        obj.DetachFromParentForDestroy();
    }

    /// <summary>Runs <paramref name="action"/> once at the end of the current frame.</summary>
    public void AtEndOfFrame(Action action) => endOfFrame.Add(action);

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        lock (posted)
        {
            posted.Enqueue(action);
        }
    }

    /// <summary>Starts a routine owned by the host itself (it runs until it ends or is stopped).</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(routine);

    /// <summary>Tells live behaviours that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool value)
    {
        if (paused == value)
        {
            return;
        }
        paused = value;
        Behaviours.BroadcastPause(value);
    }

    /// <summary>Runs one frame with the time the clock shows now.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!started)
        {
            started = true;
            MainThreadId = Environment.CurrentManagedThreadId;
            Backend.Open(this);
            // Whatever happened before the first frame (window creation, loading) counts as at most one step.
            if (clock is not ManualClock)
            {
                lastClockTime = Math.Max(lastClockTime, clock.CurrentTime - 1.0 / Math.Max(1, TargetFrameRate));
            }
        }
        AdvanceTime();
        Input.BeginFrame(Time.UnscaledDeltaTime);
        Backend.PollEvents(this);
        Input.EndPoll(Time.FrameCount, Screen.Width, Screen.Height);
        RunPosted();

        Behaviours.RunPendingStarts();
        RunFixedSteps();
        Behaviours.RunPendingStarts();
        Behaviours.RunUpdates();
        Routines.ResumeFrame();
        Behaviours.RunLateUpdates();

        Backend.Render(this);

        Routines.ResumeEndOfFrame();
        RunEndOfFrame();
        FrameEnded?.Invoke(this);
        RunDeferredDestroys();
        Scenes.ApplyPendingLoads();
        PlayerSettings.FlushIfDirty();
    }

    /// <summary>Runs frames until the host should stop or <paramref name="maxFrames"/> have run; with a manual clock, each frame moves it by one target-rate step.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        var manual = clock as ManualClock;
        var pace = Stopwatch.StartNew();
        long frames = 0;
        long pacedFrames = 0;
        while (frames < maxFrames && !ShouldStop)
        {
            double step = 1.0 / Math.Max(1, TargetFrameRate);
            manual?.Advance(step);
            RunFrame();
            frames++;
            if (manual is null)
            {
                // Pace the real loop; when it falls far behind (a stall), start counting afresh instead of racing to catch up.
                pacedFrames++;
                double wait = pacedFrames * step - pace.Elapsed.TotalSeconds;
                if (wait > 0.001)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
                else if (wait < -0.25)
                {
                    pace.Restart();
                    pacedFrames = 0;
                }
            }
        }
    }

    /// <summary>For tests: steps <paramref name="frames"/> frames of exactly <paramref name="seconds"/> each on a manual clock.</summary>
    public void StepFrames(int frames, double seconds = 0.025)
    {
        var manual = clock as ManualClock ?? throw new InvalidOperationException("StepFrames needs a host made with a ManualClock.");
        for (int i = 0; i < frames; i++)
        {
            manual.Advance(seconds);
            RunFrame();
        }
    }

    internal void Guard<T>(T target, Action<T> hook) where T : Component
    {
        try
        {
            hook(target);
        }
        catch (Exception ex)
        {
            ReportException(ex, target);
        }
    }

    internal void ReportException(Exception exception, object? context) => Log.Exception(exception, context);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var root in Scenes.AllRoots().ToArray())
        {
            DestroyNow(root);
        }
        PlayerSettings.Save();
        Web.Dispose();
        Backend.Dispose();
        GC.SuppressFinalize(this);
    }

    private void AdvanceTime()
    {
        double now = clock.CurrentTime;
        float unscaled = (float)Math.Clamp(now - lastClockTime, 0, Settings.MaximumDeltaTime);
        lastClockTime = now;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTime += unscaled;
        float scaled = unscaled * Time.TimeScale;
        Time.DeltaTime = scaled;
        Time.Time += scaled;
        fixedAccumulator += scaled;
    }

    private void RunFixedSteps()
    {
        float frameDelta = Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        if (step <= 0)
        {
            return;
        }
        Time.InFixedStep = true;
        Time.DeltaTime = step;
        // Small tolerance so that 25 ms frames over 20 ms steps do not drift by float round-off.
        while (fixedAccumulator + 1e-7 >= step)
        {
            fixedAccumulator -= step;
            Behaviours.RunFixedUpdates();
        }
        Time.InFixedStep = false;
        Time.DeltaTime = frameDelta;
    }

    private void RunPosted()
    {
        while (true)
        {
            Action? action;
            lock (posted)
            {
                if (!posted.TryDequeue(out action))
                {
                    return;
                }
            }
            try
            {
                action();
            }
            catch (Exception ex)
            {
                ReportException(ex, null);
            }
        }
    }

    private void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0)
        {
            return;
        }
        var actions = endOfFrame.ToArray();
        endOfFrame.Clear();
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                ReportException(ex, null);
            }
        }
    }

    private void RunDeferredDestroys()
    {
        // Destroy hooks may ask for more destroys; those run in the same pass.
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var components = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var component in components)
                {
                    DestroyComponent(component);
                }
            }
            if (destroyQueue.Count > 0)
            {
                var objects = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var obj in objects)
                {
                    if (!obj.IsDestroyed)
                    {
                        DestroyTree(obj);
                        obj.DetachFromParentForDestroy();
                    }
                }
            }
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        obj.IsDestroyRequested = true;
        obj.MarkDestroyed(); // deactivates: OnDisable for live behaviours, routines stopped
        foreach (var child in obj.Children.ToArray())
        {
            DestroyTree(child);
        }
        foreach (var component in obj.Components.ToArray())
        {
            FinishComponent(component);
        }
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        if (component is Behaviour behaviour)
        {
            component.IsDestroyed = true; // Refresh now sees it as not live
            Behaviours.Refresh(behaviour);
            Routines.StopAllOwnedBy(behaviour);
            component.IsDestroyed = false;
        }
        FinishComponent(component);
        component.SceneObject.RemoveComponent(component);
    }

    private void FinishComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        component.IsDestroyRequested = true;
        if (component is Behaviour behaviour)
        {
            Routines.StopAllOwnedBy(behaviour);
        }
        if (component.Awakened)
        {
            Guard(component, static c => c.OnDestroy());
        }
        component.IsDestroyed = true;
    }
}
