using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;

namespace Tessera.Client;

/// <summary>The boot scene's first behaviour: reads the build configuration, sets the log level and attaches the scheduler.</summary>
public sealed class ClientBootstrap : Behaviour
{
    public DebugLevel LogLevel { get; set; } = DebugLevel.All;

    protected override void Start()
    {
        Debugger.SetDebugLevel(LogLevel, Array.Empty<DebugMethod>());
        var config = BaseConfig.Singleton;
        config.Init();
        Debugger.Log($"build configuration: AppVersion={config.AppVersion} ResVersion={config.ResVersion} ChannelId={config.ChannelId}");
        Debugger.Log($"CDN in use: {config.AvailableCdnUrl} (fall-back {config.BaseIndexServerUrl2})");
        IOTools.Init();
        IOTools.ClearUpdateRes();
        PackageContentReport.Run(Host);
        if (SceneObject.GetComponent<CoroutineManager>() is null)
        {
            SceneObject.AddComponent<CoroutineManager>();
        }
        Debugger.Log($"boot scene ready at {Host.TargetFrameRate} frames per second on the {Host.Backend.Name} backend");
    }
}
