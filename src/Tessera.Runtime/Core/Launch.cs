using Tessera.Engine.Platform;
using Tessera.Runtime.Core.Storage;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Input;
using Tessera.Runtime.Net;
using Tessera.Runtime.Platform;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Scene;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.Runtime.Update;

namespace Tessera.Runtime.Core;

/// <summary>The boot object's component: boots the client when it starts, hands over to the hot update, starts the
/// scripts when that ends and restarts the client on request.</summary>
/// <remarks>Start runs on the first frame of the boot scene, in a fixed order; a component on the same object that
/// implements <see cref="ILaunchPlatform"/> adds the device's own pieces at the points that interface names.</remarks>
[LuaExport]
public sealed partial class Launch : Behaviour
{
    private static Launch? instance;

    /// <summary>The running instance, recorded when the component is made; null before the boot.</summary>
    public static Launch? Singleton => instance;

    /// <summary>High-quality rendering (the blurred backdrop, full-size model textures); false at creation, set from Lua.</summary>
    public bool isHighQuality;

    /// <summary>The logo object while a logo is shown; set from Lua.</summary>
    public SceneObject? vexaGame;

    /// <summary>A reference the Lua layer keeps here; cleared by <see cref="Restart"/>.</summary>
    public SceneObject? effectGo;

    /// <summary>The press effect currently shown.</summary>
    public SceneObject? effectModel;

    /// <summary>Set by the server list on iOS while this build's version is under store review.</summary>
    public bool isIOSReview;

    /// <summary>The screen's resolution as found at the first start of this process (0 until then); a restart keeps it.</summary>
    [LuaHide]
    public static int oriResolutionWidth;

    [LuaHide]
    public static int oriResolutionHeight;

    /// <summary>The name of the boot scene that <see cref="Restart"/> loads again.</summary>
    public const string BootSceneName = "Launch";

    /// <summary>The frame rate the game runs at.</summary>
    [LuaHide]
    public const int GameFrameRate = 40;

    /// <summary>The local resource version.</summary>
    public string resVersion => ResourceUpdate.Singleton.GetLocalResVersion();

    [LuaHide]
    public Launch()
    {
    }

    /// <summary>Whether starting the component boots the client; false leaves a bare instance (for hosts that only need
    /// <see cref="Singleton"/> and the quality switch).</summary>
    [LuaHide]
    public bool BootOnStart { get; set; } = true;

    /// <summary>False while a demo scene runs beside the boot scene: the game's windows are made but not shown, and the
    /// boot scene has no camera of its own.</summary>
    [LuaHide]
    public bool ShowWindows { get; set; } = true;

    /// <summary>Start the installed scripts at once instead of updating from the CDN first.</summary>
    [LuaHide]
    public bool SkipUpdate { get; set; }

    private ILaunchPlatform? platform;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (BootOnStart)
        {
            Boot();
        }
    }

    // The start steps in their order. The debug level goes to NoOutput and the engine log off before the channel SDK;
    // a platform that wants its lines back switches them on in LoggingSwitchedOff.
    private void Boot()
    {
        platform = SceneObject.GetComponent<ILaunchPlatform>();
        var crash = CrashReport.Singleton;
        crash.DebugMode = true;
        crash.Init(CrashReport.BuildApplicationId(), Path.Combine(Host.Application.DataDirectory, CrashReport.FolderName));
        crash.InstallUncaughtExceptionHandler();
        if (oriResolutionWidth == 0 && oriResolutionHeight == 0)
        {
            oriResolutionWidth = Host.Screen.Width;
            oriResolutionHeight = Host.Screen.Height;
        }
        Host.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        var config = BaseConfig.Singleton;
        config.Init();
        platform?.BuildConfigurationRead(config);
        ResHelper.InitObjectCache();
        CreateBootSceneObjects();
        instance = this;
        mirrorCamera = false;
        Host.Log.Enabled = false;
        Debugger.SetDebugLevel(DebugLevel.NoOutput, Array.Empty<DebugMethod>());
        platform?.LoggingSwitchedOff();
        ChannelSdk.Singleton.Init(SceneObject.Name, new ChannelCallbackReceiver());
        StartGame();
    }

    private void StartGame()
    {
        Host.TargetFrameRate = GameFrameRate;
        AddService<CoroutineManager>();
        AddService<LuaSocketManager>();
        AddService<RTManager>();
        AddService<LuaUpdateManager>();
        if (Debugger.CheckNeedDebug(DebugMethod.Log))
        {
            Debugger.Log($"boot: per-frame services {ServiceCensus()}"); // walks every component: only when it is written
        }
        // Our input layer polls after the frame forwarder; the capture service answers the scripts' screenshots.
        AddService<InputManagerDriver>();
        AddService<PolygonClickChecker>();
        AddService<InputGyroscope>();
        AddService<ScreenShotManager>();
        AddService<PostManager>();
        ActivateBootCameras();
        IOTools.Init();
        IOTools.ClearUpdateRes();
        if (ResourceServices.Bundles is null)
        {
            EngineBundleLoader.Install(Host);
        }
        platform?.BeforeWindows();
        var manager = UIManager.Singleton;
        if (manager.layerRoots.Count == 0)
        {
            manager.Init();
        }
        ResHelper.LoadCommon();
        if (!ShowWindows)
        {
            RuntimeHost.Ui.Stage.Root.Visible = false;
        }
        Debugger.Log($"window layers ready: {manager.layerRoots.Count} (UI bundles {(manager.ISSupportASTC() ? "fui_*.aab" : "fui_*_etc.aab")})");
        platform?.BeforeUpdate();
        if (SkipUpdate)
        {
            LoadAndEnterGame();
        }
        else
        {
            StartUpdate();
        }
    }

    private void AddService<T>() where T : Component, new()
    {
        if (SceneObject.GetComponent<T>() is null)
        {
            SceneObject.AddComponent<T>();
        }
    }

    /// <summary>Hands the boot over to the hot update: the logo step, then whichever of the logo and the server list ends second carries on.</summary>
    public void StartUpdate() => PlayVexaLogo(_ => ContinueAfterLogo());

    /// <summary>The meeting point of the logo and the server list.</summary>
    public void ContinueAfterLogo()
    {
        var download = ServerListDownload.Singleton;
        if (download.downText is null)
        {
            download.ShowDownloadWindow();
            return;
        }
        if (download.needShowDownloadWindow())
        {
            download.ShowDownloadWindow();
        }
        AppUpdate.Singleton.Enter();
    }

    /// <summary>Receives the channel SDK's messages and passes them on unchanged.</summary>
    public void CallBack(string msg)
    {
        Debugger.Log("channel: " + msg);
        ChannelSdk.Singleton.Receiver?.Dispatch(msg);
    }

    /// <summary>Logo step of the boot: calls <paramref name="onComplete"/> at once, then starts the version download.</summary>
    public void PlayVexaLogo(Action<object?>? onComplete)
    {
        onComplete?.Invoke(null);
        ResVersionDownload.Singleton.Download(null);
    }

    /// <summary>Runs the update check again from the login screen; <paramref name="action"/> goes on when nothing is new.</summary>
    /// <remarks>A client started without the hot update (<see cref="SkipUpdate"/>) goes on at once.</remarks>
    public void DownloadWithLogin(Action? action)
    {
        if (SkipUpdate)
        {
            action?.Invoke();
            return;
        }
        ResVersionDownload.Singleton.Download(action);
    }

    /// <summary>True when the last start of the scripts failed ("Main" did not compile or raised an error).</summary>
    [LuaHide]
    public bool ScriptsFailed { get; private set; }

    /// <summary>Ask the host to stop when the scripts do not start (a headless run has nothing else to show).</summary>
    [LuaHide]
    public bool QuitWhenScriptsFail { get; set; }

    /// <summary>Ends the update phase and starts the scripts.</summary>
    public void LoadAndEnterGame()
    {
        if (effectModel is not null)
        {
            ResHelper.DestroySceneObject(ref effectModel, false);
            waitTime = 0; // a countdown left running would remove the next press's effect at once
        }
        ResHelper.ClearEffect(true);
        ResHelper.LoadCommon();
        // The update may have replaced scripts that the loader read before it: read them again from the storage roots.
        var started = System.Diagnostics.Stopwatch.StartNew();
        LuaResLoader.Singleton.Dispose();
        LuaResLoader.Singleton.InitData();
        try
        {
            ScriptManager.Singleton.Init();
            ScriptsFailed = false;
            Debugger.Log($"the scripts started in {started.Elapsed.TotalMilliseconds:0.0} ms (scripts read, Main run)");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A windowed client keeps running (without scripts) so the cause stays on screen.
            ScriptsFailed = true;
            // The exception rides along as the line's context, so whoever shows errors to a person can take it apart.
            Debugger.LogError($"the scripts did not start: {ex}", ex);
            if (QuitWhenScriptsFail)
            {
                Host.Application.Quit();
            }
        }
    }

    /// <summary>Tears the running game down and loads the boot scene again, which boots a fresh instance.</summary>
    public void Restart()
    {
        ResourceUpdate.Singleton.Cancel();
        LuaResLoader.Singleton.Dispose();
        LuaResLoader.Singleton.InitData();
        UIManager.Singleton.CloseAllWindow(true);
        RuntimeTweens.System.KillAll();
        // The old scripts' listeners must not hear the next run's events.
        EventDispatcher.Singleton.ClearLuaListeners();
        effectGo = null;
        effectModel = null;
        if (RuntimeHost.HasUi)
        {
            var ui = RuntimeHost.Ui;
            ui.DisposeStage();
            ui.StopRunningWork();
            ui.Packages.UnregisterAll();
            // The window layers went with the stage: the next boot makes them again instead of opening windows into
            // disposed layers, where they would never be shown or initialised.
            UIManager.Singleton.layerRoots.Clear();
        }
        ResHelper.ClearAllCache();
        AssetManager.RemoveAllAsset();
        ResHelper.UnloadAllAsset();
        RemoveService<CoroutineManager>();
        RemoveService<LuaSocketManager>();
        RemoveService<RTManager>();
        RemoveService<LuaUpdateManager>();
        if (Debugger.CheckNeedDebug(DebugMethod.Log))
        {
            Debugger.Log($"restart: {UIManager.Singleton.GetAllOpenWindow().Count} windows open, per-frame services left {ServiceCensus()}; loading \"{BootSceneName}\"");
        }
        RuntimeHost.Current.Scenes.LoadScene(BootSceneName, SceneLoadMode.Single);
    }

    // How many of the four per-frame services live in the loaded scenes, for the boot's and the restart's log lines.
    private static string ServiceCensus()
    {
        var counts = new Dictionary<string, int>
        {
            [nameof(CoroutineManager)] = 0,
            [nameof(LuaSocketManager)] = 0,
            [nameof(RTManager)] = 0,
            [nameof(LuaUpdateManager)] = 0,
        };
        foreach (var root in RuntimeHost.Current.Scenes.AllRoots())
        {
            foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
            {
                string name = component.GetType().Name;
                if (counts.ContainsKey(name) && !component.IsDestroyRequested && !component.IsDestroyed)
                {
                    counts[name]++;
                }
            }
        }
        return counts.Values.Sum() == 0 ? "none" : string.Join(", ", counts.Select(c => $"{c.Key} {c.Value}"));
    }

    private void RemoveService<T>() where T : Component
    {
        if (SceneObject.GetComponent<T>() is { } component)
        {
            RuntimeHost.Current.Destroy(component);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Whether the running instance has high quality on (false without one).</summary>
    internal static bool HighQuality => instance is { IsDestroyed: false, isHighQuality: true };
}
