using Tessera.Engine.Headless;
using Tessera.Engine.Hosting;
using Tessera.Engine.Platform;
using Tessera.Engine.Raylib;
using Tessera.Engine.Timing;
using Tessera.Runtime.Core;

namespace Tessera.Client;

/// <summary>Makes the host for the chosen backend, registers the boot scene and runs the frame loop.</summary>
public static class ClientApp
{
    /// <summary>The name of the boot scene and of its root object.</summary>
    public const string BootSceneName = "Launch";

    /// <summary>The object of the first scene, which loads the boot scene.</summary>
    public const string FirstSceneObjectName = "LoadLuanchScene";

    /// <summary>The scenes <c>--scene</c> can show beside the boot scene, as the help and its error list them.</summary>
    public static readonly IReadOnlyList<string> DemoScenes = [GraphicsDemo.SceneName, ResourceDemo.SceneName, LoginDemo.SceneName, MediaDemo.SceneName];

    /// <summary>The exit code of a run whose scripts did not start ("Main" failed to compile or raised an error).</summary>
    public const int ScriptsFailedExitCode = 4;

    public static int Run(ClientOptions options)
    {
        if (options.GameDirectory is not null)
        {
            // Built before the host exists: the package root it makes is the host's install folder.
            var buildLog = new EngineLog();
            buildLog.AddSink(new ConsoleLogSink());
            if (GameFolderLaunch.Prepare(options, buildLog) is not { } prepared)
            {
                return GameFolderLaunch.BuildFailedExitCode;
            }
            options = prepared;
        }
        var settings = Settings(options);
        // Opening a window takes a while, and so does making the host with its content: a plain windowed start does the
        // two at once, the window on this thread (the one that draws), the host on another. They share nothing until
        // both are done. A start that may stop on its own command line (an input script, a demo scene) opens the window
        // after checking it, as before, so a mistake never flashes a window.
        RaylibBackend? window = null;
        if (!options.Headless && options.InputScriptPath is null && options.Scene is null)
        {
            window = new RaylibBackend();
        }
        var start = new Start();
        var made = window is null ? null : System.Threading.Tasks.Task.Factory.StartNew(
            () => Prepare(options, CreateHost(options, settings, window), start),
            System.Threading.Tasks.TaskCreationOptions.LongRunning);
        if (window is not null)
        {
            try
            {
                window.OpenWindow(settings);
            }
            catch (WindowUnavailableException ex)
            {
                using (var unused = made!.GetAwaiter().GetResult().Host)
                {
                    start.Dev?.Dispose();
                }
                Console.Error.WriteLine(ex.Message);
                return 3;
            }
        }
        var (host, failed) = made is null ? Prepare(options, CreateHost(options, settings, null), start) : made.GetAwaiter().GetResult();
        using var hostScope = host;
        using var dev = start.Dev;
        if (failed is int code)
        {
            return code;
        }
        try
        {
            if (options.Frames is long frames && options.ScreenshotPath is { } shot)
            {
                host.Run(Math.Max(0, frames - 1));
                host.Graphics.CaptureScreenToPng(shot, path => host.Log.Info(path is null ? "screenshot failed" : $"screenshot saved to {path}"));
                host.Run(1);
            }
            else
            {
                host.Run(options.Frames ?? long.MaxValue);
            }
        }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 3;
        }
        host.Log.Info($"client stopped after {host.Time.FrameCount} frames ({host.Time.Time:0.000} s of game time)");
        if (start.Launch is { ScriptsFailed: true })
        {
            host.Log.Error($"the scripts did not start: exit code {ScriptsFailedExitCode}");
            return ScriptsFailedExitCode;
        }
        return 0;
    }

    // What a start keeps of its set-up beyond the host: the boot's Launch (once the boot scene made it) and the dev watcher.
    private sealed class Start
    {
        public Launch? Launch { get; set; }

        public DevReloader? Dev { get; set; }
    }

    // Everything of a start up to its first frame but the window: sinks, resources, configuration, scenes, font. An exit
    // code when the command line asks for what cannot be (an input script that does not load, a scene that does not exist).
    private static (GameHost Host, int? Failed) Prepare(ClientOptions options, GameHost host, Start start)
    {
        host.Log.AddSink(new ConsoleLogSink());
        if (options.InputScriptPath is { } inputPath)
        {
            try
            {
                host.Input.AddSource(Engine.Input.InputScript.Load(inputPath));
            }
            catch (Engine.Input.InputScriptException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return (host, 2);
            }
        }
        RuntimeHost.Attach(host);
        // Lua errors no script caught go on screen as well as to the log.
        var overlay = new ScriptErrorOverlay(host);
        host.Log.AddSink(overlay);
        start.Dev = options is { Dev: true, GameDirectory: { } devGame } ? StartDev(host, options, devGame, overlay) : null;
        if (options.GameDirectory is not null)
        {
            GameFolderLaunch.AddBuiltinResources(host, options);
        }
        else
        {
            host.BuiltinResources.AddRoot(options.ContentDirectory);
        }
        // What the build adds to the built-in resources: the update key of the sample's release tree.
        host.BuiltinResources.AddRoot(Path.Combine(AppContext.BaseDirectory, "builtin"));
        Runtime.Scene.BuiltinAssets.ApplySortingLayers();
        host.Reachability = options.Network;
        BaseConfig.Singleton.ConfigFile = options.ConfigFile;
        // The level holds until the boot switches logging off; the desktop pieces then apply it again.
        Debugger.SetDebugLevel(options.LogLevel, Array.Empty<DebugMethod>());
        Runtime.Update.Windows.CSDownloadWindow.BackgroundSeed = options.Seed;
        host.Scenes.Register(BootSceneName, scene =>
        {
            var boot = scene.CreateObject(BootSceneName);
            start.Launch = boot.AddComponent(new Launch { SkipUpdate = options.NoUpdate, ShowWindows = options.Scene is null, QuitWhenScriptsFail = options.Headless });
            boot.AddComponent(new ClientBootstrap { LogLevel = options.LogLevel, GameServerAddress = options.GameServer, CdnAddress = options.Cdn });
            if (options.ShowFps)
            {
                boot.AddComponent<Runtime.Update.Windows.GameInfoScreen>();
            }
        });
        var font = GameFolderLaunch.FontFile(options, SampleFontFile, host.Log);
        if (font is not null && File.Exists(font))
        {
            host.Graphics.DefaultFont = host.Graphics.LoadFont(font);
        }
        else
        {
            host.Log.Warning($"No CJK font at '{font}' (scripts/sample-fonts.sh puts it there); text uses the built-in Latin font.");
        }
        GraphicsDemo.Register(host, options.ContentDirectory);
        ResourceDemo.Register(host);
        LoginDemo.Register(host, options.ContentDirectory);
        MediaDemo.Register(host);
        host.FrameEnded += SaveScreenshotOnF12;
        host.FrameEnded += LogFirstFrame;
        if (options.Scene is not null)
        {
            if (!host.Scenes.CanLoad(options.Scene))
            {
                Console.Error.WriteLine($"There is no scene '{options.Scene}'; try {string.Join(", ", DemoScenes)} or none.");
                return (host, 2);
            }
            // The boot scene loads in single mode and would drop a demo loaded before it.
            string demo = options.Scene;
            bool demoLoaded = false;
            host.Scenes.SceneLoaded += scene =>
            {
                if (!demoLoaded && string.Equals(scene.Name, BootSceneName, StringComparison.OrdinalIgnoreCase))
                {
                    demoLoaded = true;
                    host.Scenes.LoadScene(demo, Engine.Scene.SceneLoadMode.Additive);
                }
            };
        }
        // The first scene holds only the loader of the boot scene.
        host.Scenes.Active.CreateObject(FirstSceneObjectName).AddComponent<LoadLuanchScene>();
        return (host, null);
    }

    // Plain scripts of the game folder ahead of the packed ones, and the watcher that restarts them on a save.
    private static DevReloader StartDev(GameHost host, ClientOptions options, string game, ScriptErrorOverlay overlay)
    {
        Runtime.Script.LuaResLoader.PlainScriptFolders = DevReloader.PlainScriptFolders(game);
        var builder = new GameFolderBuilder(game, Path.Combine(options.DataDirectory!, GameFolderLaunch.CacheFolderName), message => host.Log.Info(message));
        return new DevReloader(host, game, builder, overlay);
    }

    /// <summary>The line that marks the end of the first frame (the start-up benchmark waits for it).</summary>
    public const string FirstFrameLine = "first frame drawn";

    private static void LogFirstFrame(GameHost host)
    {
        host.FrameEnded -= LogFirstFrame;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        host.Log.Info($"{FirstFrameLine}, {since.TotalMilliseconds:0} ms after the process started");
    }

    /// <summary>F12 saves the screen as "screenshots/screen-FRAME.png" under the data folder; the log says where.</summary>
    private static void SaveScreenshotOnF12(GameHost host)
    {
        if (!host.Input.GetKeyDown(Engine.Input.KeyCode.F12))
        {
            return;
        }
        var folder = Path.Combine(host.Application.DataDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"screen-{host.Time.FrameCount}.png");
        host.Graphics.CaptureScreenToPng(path, saved => host.Log.Info(saved is null ? $"screenshot {path} failed" : $"screenshot saved to {saved}"));
    }

    /// <summary>The sample content's font for Japanese, Chinese and Latin text, under its fonts folder.</summary>
    public const string SampleFontFile = "wqy-microhei.ttc";

    public static GameHost CreateHost(ClientOptions options) => CreateHost(options, Settings(options), null);

    // The desktop host runs on the given backend, whose window may be open already.
    private static GameHost CreateHost(ClientOptions options, HostSettings settings, RaylibBackend? window)
    {
        if (options.Headless)
        {
            // A fixed number of frames runs flat out on a manual clock (deterministic); otherwise time is real and
            // frames are paced at the target rate, as in a window.
            return options.Frames is null ? new GameHost(new HeadlessBackend(), new RealClock(), settings) : new HeadlessHost(settings);
        }
        return new GameHost(window ?? new RaylibBackend(), new RealClock(), settings);
    }

    private static HostSettings Settings(ClientOptions options)
    {
        var settings = new HostSettings
        {
            TargetFrameRate = 40,
            ApplicationName = "Tessera",
            DataDirectory = options.DataDirectory,
            InstallDirectory = options.InstallDirectory,
            WindowTitle = options.WindowTitle,
            WindowWidth = options.WindowWidth,
            WindowHeight = options.WindowHeight,
            DesignWidth = 1280,
            DesignHeight = 720,
        };
        settings.PlayerSettingsPath = Path.Combine(
            options.DataDirectory ?? ApplicationInfo.DefaultDataDirectory(settings.ApplicationName), "player-settings.json");
        return settings;
    }
}
