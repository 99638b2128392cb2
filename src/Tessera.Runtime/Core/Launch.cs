using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Net;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Scene;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.Runtime.Update;

namespace Tessera.Runtime.Core;

/// <summary>The boot object's component: the running instance and the high-quality switch that the windows and the
/// models in the UI read.</summary>
[LuaExport]
public sealed class Launch : Behaviour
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

    /// <summary>The name of the boot scene that <see cref="Restart"/> loads again.</summary>
    public const string BootSceneName = "Launch";

    /// <summary>The local resource version.</summary>
    public string resVersion => ResourceUpdate.Singleton.GetLocalResVersion();

    [LuaHide]
    public Launch()
    {
    }

    protected override void Awake() => instance = this;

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
        ChannelMessages?.Invoke(msg);
    }

    /// <summary>The channel SDK's callback dispatcher; the desktop player has none unless a host sets it.</summary>
    [LuaHide]
    public static Action<string>? ChannelMessages { get; set; }

    /// <summary>Logo step of the boot: calls <paramref name="onComplete"/> at once, then starts the version download.</summary>
    public void PlayVexaLogo(Action<object?>? onComplete)
    {
        onComplete?.Invoke(null);
        ResVersionDownload.Singleton.Download(null);
    }

    /// <summary>Runs the update check again from the login screen; <paramref name="action"/> goes on when nothing is new.</summary>
    public void DownloadWithLogin(Action? action) => ResVersionDownload.Singleton.Download(action);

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
        }
        ResHelper.ClearEffect(true);
        ResHelper.LoadCommon();
        // The update may have replaced scripts that the loader read before it: read them again from the storage roots.
        LuaResLoader.Singleton.Dispose();
        LuaResLoader.Singleton.InitData();
        try
        {
            ScriptManager.Singleton.Init();
            ScriptsFailed = false;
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
        }
        ResHelper.ClearAllCache();
        AssetManager.RemoveAllAsset();
        ResHelper.UnloadAllAsset();
        RemoveService<CoroutineManager>();
        RemoveService<LuaSocketManager>();
        RemoveService<RTManager>();
        RemoveService<LuaUpdateManager>();
        RuntimeHost.Current.Scenes.LoadScene(BootSceneName, SceneLoadMode.Single);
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
