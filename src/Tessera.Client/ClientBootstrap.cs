using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.Lua.Modules;
using Tessera.UI.Raylib;

namespace Tessera.Client;

/// <summary>The desktop pieces of the boot, called by <see cref="Launch"/> at its fixed points: the command line's
/// configuration and log level, the embedded CDN and game server, the fonts and texture probe of the window, the
/// sample's own components and the scripts' native modules.</summary>
public sealed class ClientBootstrap : Behaviour, ILaunchPlatform
{
    public DebugLevel LogLevel { get; set; } = DebugLevel.All;

    /// <summary>HOST:PORT of the game server in place of the configuration's "AuthServerUrl"; null keeps that.</summary>
    public string? GameServerAddress { get; set; }

    /// <summary>The CDN base address in place of the configuration's two; null keeps them.</summary>
    public string? CdnAddress { get; set; }

    void ILaunchPlatform.BuildConfigurationRead(BaseConfig config)
    {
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
        // Both read the configuration in Awake, so they listen before the update or the scripts reach them.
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
    }

    // A desktop player keeps its log: the level the command line chose, and the engine's own output on.
    void ILaunchPlatform.LoggingSwitchedOff()
    {
        Host.Log.Enabled = true;
        Debugger.SetDebugLevel(LogLevel, Array.Empty<DebugMethod>());
    }

    void ILaunchPlatform.BeforeWindows()
    {
        // TESSERA_CONTENT_REPORT=tables also opens each bundle and lists its table; the plain list costs the same at any size.
        PackageContentReport.Run(Host, Environment.GetEnvironmentVariable("TESSERA_CONTENT_REPORT") == "tables");
        Debugger.Log($"boot scene ready at {Host.TargetFrameRate} frames per second on the {Host.Backend.Name} backend");
        var ui = RuntimeHost.Ui;
        if (string.IsNullOrEmpty(ui.Language))
        {
            ui.Language = "ja";
        }
        if (Host.Graphics.DefaultFont is { IsBuiltin: false } font)
        {
            UiFonts.Register(ui, font, UIManager.DefaultFont);
        }
        bool? astc = null;
        UIManager.Singleton.AstcProbe = () => astc ??= RaylibTextureSupport.SupportsAstc(); // asked once; false without a window
    }

    void ILaunchPlatform.BeforeUpdate()
    {
        if (SceneObject.GetComponent<DeckItemHighlight>() is null)
        {
            SceneObject.AddComponent<DeckItemHighlight>();
        }
        var scripts = ScriptManager.Singleton;
        if (!scripts.ModuleInstallers.Contains(InstallNativeModules))
        {
            scripts.ModuleInstallers.Add(InstallNativeModules);
        }
    }

    // "lpeg", "rapidjson", "pb" (with "protoc") and "ffi" for require. TESSERA_LPEG_PATH names lpeg.so when it is not
    // in the system's Lua module folders.
    private static readonly Action<Tessera.Lua.LuaHost> InstallNativeModules = host =>
        NativeModules.Register(host, new NativeModuleOptions { LpegPath = Environment.GetEnvironmentVariable("TESSERA_LPEG_PATH") });
}
