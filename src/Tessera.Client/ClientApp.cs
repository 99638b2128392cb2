using Tessera.Engine.Headless;
using Tessera.Engine.Hosting;
using Tessera.Engine.Platform;
using Tessera.Engine.Timing;
using Tessera.Runtime.Core;

namespace Tessera.Client;

/// <summary>Makes the host for the chosen backend, registers the boot scene and runs the frame loop.</summary>
public static class ClientApp
{
    /// <summary>The name of the boot scene and of its root object.</summary>
    public const string BootSceneName = "Launch";

    public static int Run(ClientOptions options)
    {
        using var host = CreateHost(options);
        host.Log.AddSink(new ConsoleLogSink());
        RuntimeHost.Attach(host);
        host.BuiltinResources.AddRoot(options.ContentDirectory);
        host.Scenes.Register(BootSceneName, scene =>
        {
            var launch = scene.CreateObject(BootSceneName);
            launch.AddComponent(new ClientBootstrap { LogLevel = options.LogLevel });
        });
        host.Scenes.LoadScene(BootSceneName);
        host.Run(options.Frames ?? long.MaxValue);
        host.Log.Info($"client stopped after {host.Time.FrameCount} frames ({host.Time.Time:0.000} s of game time)");
        return 0;
    }

    public static GameHost CreateHost(ClientOptions options)
    {
        var settings = new HostSettings
        {
            TargetFrameRate = 40,
            ApplicationName = "Tessera",
            DataDirectory = options.DataDirectory,
        };
        settings.PlayerSettingsPath = Path.Combine(
            options.DataDirectory ?? ApplicationInfo.DefaultDataDirectory(settings.ApplicationName), "player-settings.json");
        if (options.Headless)
        {
            return new HeadlessHost(settings);
        }
        // The window backend plugs in here; until then a windowless run keeps real time.
        return new GameHost(new HeadlessBackend(), new RealClock(), settings);
    }
}
