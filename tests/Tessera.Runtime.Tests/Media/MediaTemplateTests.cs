using System.Text.Json;
using Tessera.Engine.Audio;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Video;
using Tessera.Runtime.Media;
using Tessera.Runtime.Resources;
using Tessera.SoundEvents;

namespace Tessera.Runtime.Tests.Media;

/// <summary>Sound and video components read from templates and carried into their instances.</summary>
public sealed class MediaTemplateTests : IDisposable
{
    private readonly RuntimeFixture runtime = new();

    public MediaTemplateTests() => EngineObjects.RegisterEngineComponents();

    public void Dispose() => runtime.Dispose();

    private static ComponentTemplate Component(string type, string json) => new() { Type = type, Data = JsonDocument.Parse(json).RootElement };

    [Fact]
    public void A_template_s_settings_reach_every_instance()
    {
        var template = new SceneObjectTemplate
        {
            Name = "fx_timeline_intro",
            Components =
            {
                Component("AudioSource", """{ "volume": 0.5, "pitch": 1.5, "loop": true, "spatialBlend": 1, "minDistance": 2, "maxDistance": 9 }"""),
                Component("AudioListener", "{}"),
                Component("VideoPlayer", """{ "loop": true, "renderMode": "cameraNearPlane", "skipOnDrop": false }"""),
                Component("EventEmitter", """{ "event": "event:/battle/hum", "playOnStart": false }"""),
                Component("EventAudioCom", """{ "updateTime": 0.25, "soundMute": true }"""),
            },
        };
        var built = TemplateBuilder.BuildTemplate(runtime.Host, template);
        var instance = TemplateInstantiator.Instantiate(built);

        var source = instance.GetComponent<AudioSource>()!;
        Assert.Equal((0.5f, 1.5f, true, 1f, 2f, 9f), (source.Volume, source.Pitch, source.Loop, source.SpatialBlend, source.MinDistance, source.MaxDistance));
        Assert.NotNull(instance.GetComponent<AudioListener>());
        var video = instance.GetComponent<VideoPlayer>()!;
        Assert.Equal((true, VideoRenderMode.CameraNearPlane, false), (video.IsLooping, video.RenderMode, video.SkipOnDrop));
        var emitter = instance.GetComponent<EventEmitter>()!;
        Assert.Equal(("event:/battle/hum", false), (emitter.Event, emitter.PlayOnStart));
        var events = instance.GetComponent<EventAudioCom>()!;
        Assert.Equal((0.25f, true), (events.updateTime, events.SoundMute));
    }
}
