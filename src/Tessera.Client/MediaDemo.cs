using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Media;
using Tessera.Runtime.Resources;
using Tessera.SoundEvents;
using Tessera.UI;

namespace Tessera.Client;

/// <summary>A scene of the sample's sound and video: the theme music, a click, events from "Master_Bank", a humming machine going past the listener, and the intro clip in a loader, once and then looping.</summary>
public static class MediaDemo
{
    public const string SceneName = "MediaDemo";

    public static void Register(GameHost host) => host.Scenes.Register(SceneName, scene =>
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent(new Camera { BackgroundColor = new Color32(24, 28, 40, 255) });
        camera.AddComponent<AudioListener>();
        scene.CreateObject("Media Demo").AddComponent<MediaDemoDriver>();
    });
}

/// <summary>Starts the sounds and the video, and moves the hum from left to right and back.</summary>
public sealed class MediaDemoDriver : Behaviour
{
    public const string IntroVideo = "intro";

    private EventEmitter? hum;
    private UiLoader? loader;
    private float clock;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(IOTools.packageResBasePath))
        {
            IOTools.Init();
        }
        if (ResourceServices.Bundles is null)
        {
            EngineBundleLoader.Install(Host);
        }
        SoundEventBanks.LoadBank("Master_Bank");
        var audio = AudioAssetManager.Singleton;
        Debugger.Log($"media demo: music {(audio.MusicFlag ? "on" : "off")}, sound {(audio.SoundFlag ? "on" : "off")}, music volume {audio.MusicVolume}");
        ResHelper.PlayBGM("theme");
        ResHelper.PlaySound("click");
        var events = SoundEventBanks.System;
        long confirm = events.CreateInstance("event:/ui/confirm");
        events.Start(confirm);
        events.Release(confirm);

        var machine = Host.CreateObject("Machine", SceneObject);
        hum = machine.AddComponent(new EventEmitter { Event = "event:/battle/hum" });

        // A demo scene hides the windows' stage; the video's loader is shown on it alone.
        var ui = RuntimeHost.Ui;
        ui.Stage.Root.Visible = true;
        foreach (var layer in Tessera.Runtime.UI.UIManager.Singleton.layerRoots.Values)
        {
            layer.Visible = false;
        }
        loader = new UiLoader(ui) { FitMode = UiLoaderFit.Fit };
        loader.SetSize(ui.Stage.Root.Width * 0.6f, ui.Stage.Root.Height * 0.6f);
        loader.SetPosition((ui.Stage.Root.Width - loader.Width) / 2, (ui.Stage.Root.Height - loader.Height) / 2);
        ui.Stage.Root.AddChild(loader);
        PlayIntro(loop: false);
    }

    protected override void Update()
    {
        clock += Host.Time.DeltaTime;
        if (hum is not null)
        {
            // Eight metres to each side every six seconds: the hum pans and fades with the distance.
            hum.Transform.LocalPosition = new Vector3(8 * MathF.Sin(clock * MathF.PI / 3), 0, 0);
        }
    }

    protected override void OnDestroy()
    {
        if (loader is not null)
        {
            VideoManager.Instance.StopVideo(loader, false);
        }
    }

    // Once through, then looping: the end of the first pass starts the looping one on the same loader.
    private void PlayIntro(bool loop)
    {
        VideoManager.Instance.PlayVideo(loader!, IntroVideo,
            () =>
            {
                Debugger.Log(loop ? "media demo: intro looped" : "media demo: intro ended; again, looping");
                if (!loop)
                {
                    VideoManager.Instance.StopVideo(loader!, false);
                    PlayIntro(loop: true);
                }
            },
            () => Debugger.Log($"media demo: intro playing{(loop ? ", looping" : "")}"),
            loop);
    }
}
