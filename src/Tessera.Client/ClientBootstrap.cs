using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Net;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;
using Tessera.Lua.Modules;

namespace Tessera.Client;

/// <summary>The boot scene's first behaviour: reads the build configuration, sets the log level and attaches the scheduler.</summary>
public sealed class ClientBootstrap : Behaviour
{
    public DebugLevel LogLevel { get; set; } = DebugLevel.All;

    /// <summary>HOST:PORT of the game server in place of the configuration's "AuthServerUrl"; null keeps that.</summary>
    public string? GameServerAddress { get; set; }

    protected override void Start()
    {
        Debugger.SetDebugLevel(LogLevel, Array.Empty<DebugMethod>());
        var config = BaseConfig.Singleton;
        config.Init();
        if (GameServerAddress is not null)
        {
            config.AuthServerUrl = GameServerAddress;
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
        Debugger.Log($"boot scene ready at {Host.TargetFrameRate} frames per second on the {Host.Backend.Name} backend");
        StartScripts();
    }

    // The script environment: the script bundles (update-root .script files replacing their entries), then script
    // files from the update root, then the package; "Main" takes over from here.
    private void StartScripts()
    {
        if (ResourceServices.Bundles is null)
        {
            EngineBundleLoader.Install(Host);
        }
        if (SceneObject.GetComponent<LuaUpdateManager>() is null)
        {
            SceneObject.AddComponent<LuaUpdateManager>();
        }
        var scripts = ScriptManager.Singleton;
        if (!scripts.ModuleInstallers.Contains(InstallNativeModules))
        {
            scripts.ModuleInstallers.Add(InstallNativeModules);
        }
        try
        {
            scripts.Init();
        }
        catch (Exception ex)
        {
            // The client keeps running (without scripts) so the cause stays on screen.
            Debugger.LogError($"the scripts did not start: {ex}");
        }
    }

    // "lpeg", "rapidjson", "pb" (with "protoc") and "ffi" for require. TESSERA_LPEG_PATH names lpeg.so when it is not
    // in the system's Lua module folders.
    private static readonly Action<Tessera.Lua.LuaHost> InstallNativeModules = host =>
        NativeModules.Register(host, new NativeModuleOptions { LpegPath = Environment.GetEnvironmentVariable("TESSERA_LPEG_PATH") });
}
