using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Text;
using Tessera.Runtime.Net;
using Tessera.Runtime.Script;
using Tessera.Lua.Modules;

namespace Tessera.Client;

/// <summary>
/// The boot scene's first behaviour: reads the build configuration, sets the log level, attaches the scheduler and
/// loads the forbidden-word list.
/// </summary>
public sealed class ClientBootstrap : Behaviour
{
    /// <summary>The built-in text resource with the forbidden words, one a line.</summary>
    public const string DirtyWordsResourceName = "Config/dirty_words";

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
        LoadDirtyWords();
        Debugger.Log($"boot scene ready at {Host.TargetFrameRate} frames per second on the {Host.Backend.Name} backend");
        StartScripts();
    }

    // The script environment: scripts from the update root first, then the package; "Main" takes over from here.
    private void StartScripts()
    {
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

    /// <summary>Fills the forbidden-word filter from the word list shipped with the content.</summary>
    private void LoadDirtyWords()
    {
        string? text;
        try
        {
            text = Host.BuiltinResources.LoadText(DirtyWordsResourceName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"forbidden-word list {DirtyWordsResourceName}: {ex.Message}; names and chat are not filtered");
            return;
        }
        if (text is null)
        {
            Debugger.LogWarning($"forbidden-word list {DirtyWordsResourceName} not found; names and chat are not filtered");
            return;
        }
        var checker = DirtyWordChecker.Singleton;
        foreach (var line in text.Split('\n'))
        {
            var word = line.Trim();
            if (word.Length > 0 && word[0] != '#')
            {
                checker.AddBadWord(word);
            }
        }
        checker.TrimExcess();
        Debugger.Log($"forbidden-word list: {checker.WordCount} words from {DirtyWordsResourceName}");
    }
}
