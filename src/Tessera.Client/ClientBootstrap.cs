using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Input;
using Tessera.Runtime.Net;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.Lua.Modules;
using Tessera.UI.Raylib;

namespace Tessera.Client;

/// <summary>The boot scene's first behaviour: reads the build configuration, sets the log level and attaches the scheduler.</summary>
public sealed class ClientBootstrap : Behaviour
{
    public DebugLevel LogLevel { get; set; } = DebugLevel.All;

    /// <summary>False while a demo scene runs beside the boot scene: the game's windows are made but not shown.</summary>
    public bool ShowWindows { get; set; } = true;

    /// <summary>HOST:PORT of the game server in place of the configuration's "AuthServerUrl"; null keeps that.</summary>
    public string? GameServerAddress { get; set; }

    /// <summary>Ask the host to stop when the scripts do not start (a headless run has nothing else to show).</summary>
    public bool QuitWhenScriptsFail { get; set; }

    /// <summary>True when the last start of the scripts failed ("Main" did not compile or raised an error).</summary>
    public bool ScriptsFailed => SceneObject.GetComponent<Launch>()?.ScriptsFailed == true;

    /// <summary>The CDN base address in place of the configuration's two; null keeps them.</summary>
    public string? CdnAddress { get; set; }

    /// <summary>Start the installed scripts at once instead of updating from the CDN first.</summary>
    public bool SkipUpdate { get; set; }

    /// <summary>The reachability the engine reports.</summary>
    public Tessera.Engine.Platform.NetworkReachability Network { get; set; } = Tessera.Engine.Platform.NetworkReachability.ReachableViaLocalAreaNetwork;

    protected override void Start()
    {
        Host.Reachability = Network;
        Debugger.SetDebugLevel(LogLevel, Array.Empty<DebugMethod>());
        var config = BaseConfig.Singleton;
        config.Init();
        if (GameServerAddress is not null)
        {
            config.AuthServerUrl = GameServerAddress;
        }
        if (CdnAddress is not null)
        {
            config.BaseIndexServerUrl = config.BaseIndexServerUrl2 = config.AvailableCdnUrl = CdnAddress;
            config.ServerListVersionUrl = CdnAddress + "/serverList/version";
        }
        Debugger.Log($"build configuration: AppVersion={config.AppVersion} ResVersion={config.ResVersion} ChannelId={config.ChannelId}");
        Debugger.Log($"CDN in use: {config.AvailableCdnUrl} (fall-back {config.BaseIndexServerUrl2})");
        IOTools.Init();
        IOTools.ClearUpdateRes();
        PackageContentReport.Run(Host);
        if (SceneObject.GetComponent<CoroutineManager>() is null)
        {
            SceneObject.AddComponent<CoroutineManager>();
        }
        if (SceneObject.GetComponent<LuaSocketManager>() is null)
        {
            SceneObject.AddComponent<LuaSocketManager>();
        }
        if (SceneObject.GetComponent<SampleGameServerHost>() is null)
        {
            SceneObject.AddComponent<SampleGameServerHost>();
        }
        if (SampleCdnHost.Current is null)
        {
            var cdn = Host.CreateObject("SampleCdn");
            Host.Scenes.MoveToPersistent(cdn);
            cdn.AddComponent<SampleCdnHost>();
        }
        if (SceneObject.GetComponent<Launch>() is null)
        {
            SceneObject.AddComponent<Launch>().QuitWhenScriptsFail = QuitWhenScriptsFail;
        }
        if (SceneObject.GetComponent<RTManager>() is null)
        {
            SceneObject.AddComponent<RTManager>();
        }
        if (SceneObject.GetComponent<Tessera.Runtime.Scene.ScreenShotManager>() is null)
        {
            SceneObject.AddComponent<Tessera.Runtime.Scene.ScreenShotManager>();
        }
        Debugger.Log($"boot scene ready at {Host.TargetFrameRate} frames per second on the {Host.Backend.Name} backend");
        if (ResourceServices.Bundles is null)
        {
            EngineBundleLoader.Install(Host);
        }
        StartWindows();
        StartScripts();
    }

    // The UI: the sample's font under the toolkit's default font name, the camera of the world behind the windows, and the
    // window manager's layers from the package "Base" of the package root.
    private void StartWindows()
    {
        var ui = RuntimeHost.Ui;
        if (string.IsNullOrEmpty(ui.Language))
        {
            ui.Language = "ja";
        }
        // The scripts' event sounds are played by the component on the stage's camera object.
        if (ui.Stage.Camera?.SceneObject is { } stageCamera && stageCamera.GetComponent<Tessera.Runtime.Media.EventAudioCom>() is null)
        {
            stageCamera.AddComponent<Tessera.Runtime.Media.EventAudioCom>();
        }
        if (Host.Graphics.DefaultFont is { IsBuiltin: false } font)
        {
            UiFonts.Register(ui, font, UIManager.DefaultFont);
        }
        if (ShowWindows && SceneObject.GetComponent<Camera>() is null)
        {
            var camera = SceneObject.AddComponent<Camera>();
            camera.Depth = -100; // below every scene camera (the battle's, the models')
            camera.BackgroundColor = new Color32(24, 28, 40, 255);
            camera.CullingMask = ~SceneLayers.GetMask("UI", "Model");
        }
        if (ResHelper.effectPools is null)
        {
            ResHelper.InitObjectCache(); // the windows' background effects come from the effect cache
        }
        bool? astc = null;
        var manager = UIManager.Singleton;
        manager.AstcProbe = () => astc ??= RaylibTextureSupport.SupportsAstc(); // asked once; false without a window
        if (manager.layerRoots.Count == 0)
        {
            manager.Init();
        }
        ResHelper.LoadCommon(); // the resources every screen shares, open before the scripts load by name
        if (!ShowWindows)
        {
            ui.Stage.Root.Visible = false;
        }
        if (GrabBloomBackdrop.Find() is null && ui.Stage.Camera is { } uiCamera)
        {
            GrabBloomBackdrop.Create(uiCamera); // the blurred backdrop of pop-ups, shown in high quality
        }
        Debugger.Log($"window layers ready: {manager.layerRoots.Count} (UI bundles {(manager.ISSupportASTC() ? "fui_*.aab" : "fui_*_etc.aab")})");
    }

    // The script environment: the script bundles (update-root .script files replacing their entries), then script
    // files from the update root, then the package; "Main" takes over from here.
    private void StartScripts()
    {
        if (SceneObject.GetComponent<LuaUpdateManager>() is null)
        {
            SceneObject.AddComponent<LuaUpdateManager>();
        }
        // After the per-frame services: the input manager's frame poll and its gesture subscriptions.
        if (SceneObject.GetComponent<InputManagerDriver>() is null)
        {
            SceneObject.AddComponent<InputManagerDriver>();
        }
        // The scripts' polygon clicks and tilt actions.
        if (SceneObject.GetComponent<PolygonClickChecker>() is null)
        {
            SceneObject.AddComponent<PolygonClickChecker>();
        }
        if (SceneObject.GetComponent<InputGyroscope>() is null)
        {
            SceneObject.AddComponent<InputGyroscope>();
        }
        if (SceneObject.GetComponent<DeckItemHighlight>() is null)
        {
            SceneObject.AddComponent<DeckItemHighlight>();
        }
        var scripts = ScriptManager.Singleton;
        if (!scripts.ModuleInstallers.Contains(InstallNativeModules))
        {
            scripts.ModuleInstallers.Add(InstallNativeModules);
        }
        // The hot update runs first; it starts the scripts ("Main") when the resources are current.
        var launch = SceneObject.GetComponent<Launch>()!;
        if (SkipUpdate)
        {
            launch.LoadAndEnterGame();
        }
        else
        {
            launch.StartUpdate();
        }
    }

    // "lpeg", "rapidjson", "pb" (with "protoc") and "ffi" for require. TESSERA_LPEG_PATH names lpeg.so when it is not
    // in the system's Lua module folders.
    private static readonly Action<Tessera.Lua.LuaHost> InstallNativeModules = host =>
        NativeModules.Register(host, new NativeModuleOptions { LpegPath = Environment.GetEnvironmentVariable("TESSERA_LPEG_PATH") });
}
