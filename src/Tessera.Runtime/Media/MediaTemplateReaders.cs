using System.Text.Json;
using Tessera.Engine.Audio;
using Tessera.Engine.Video;
using Tessera.Runtime.Resources;
using Tessera.SoundEvents;

namespace Tessera.Runtime.Media;

/// <summary>Makes the sound and video components of template objects from their settings, and copies them into instances.</summary>
/// <remarks>Clips are not part of a template: scripts and the players' owners set them, as the sound registry does.</remarks>
internal static class MediaTemplateReaders
{
    public static void Register()
    {
        TemplateBuilder.Register("AudioSource", static (data, _) => new AudioSource
        {
            Volume = EngineObjects.Float(data, "volume", 1f),
            Pitch = EngineObjects.Float(data, "pitch", 1f),
            Pan = EngineObjects.Float(data, "pan", 0f),
            Loop = EngineObjects.Bool(data, "loop", false),
            Mute = EngineObjects.Bool(data, "mute", false),
            PlayOnAwake = EngineObjects.Bool(data, "playOnAwake", false),
            SpatialBlend = EngineObjects.Float(data, "spatialBlend", 0f),
            MinDistance = EngineObjects.Float(data, "minDistance", 1f),
            MaxDistance = EngineObjects.Float(data, "maxDistance", 500f),
        });
        TemplateBuilder.Register("AudioListener", static (_, _) => new AudioListener());
        TemplateBuilder.Register("VideoPlayer", static (data, _) => new VideoPlayer
        {
            IsLooping = EngineObjects.Bool(data, "loop", false),
            PlayOnAwake = EngineObjects.Bool(data, "playOnAwake", false),
            WaitForFirstFrame = EngineObjects.Bool(data, "waitForFirstFrame", true),
            SkipOnDrop = EngineObjects.Bool(data, "skipOnDrop", true),
            RenderMode = EngineObjects.Text(data, "renderMode") == "cameraNearPlane" ? VideoRenderMode.CameraNearPlane : VideoRenderMode.RenderTexture,
        });
        TemplateBuilder.Register("EventEmitter", static (data, _) => new EventEmitter
        {
            Event = EngineObjects.Text(data, "event") ?? "",
            PlayOnStart = EngineObjects.Bool(data, "playOnStart", true),
        });
        TemplateBuilder.Register("EventAudioCom", static (data, _) => new EventAudioCom
        {
            updateTime = EngineObjects.Float(data, "updateTime", 1f),
            SoundVolume = EngineObjects.Float(data, "soundVolume", 1f),
            SoundMute = EngineObjects.Bool(data, "soundMute", false),
        });
        TemplateInstantiator.RegisterCopier<AudioSource>(static s => new AudioSource
        {
            Clip = s.Clip, Volume = s.Volume, Pitch = s.Pitch, Pan = s.Pan, Loop = s.Loop, Mute = s.Mute, PlayOnAwake = s.PlayOnAwake,
            SpatialBlend = s.SpatialBlend, MinDistance = s.MinDistance, MaxDistance = s.MaxDistance, Enabled = s.Enabled,
        });
        TemplateInstantiator.RegisterCopier<AudioListener>(static l => new AudioListener { Enabled = l.Enabled });
        TemplateInstantiator.RegisterCopier<VideoPlayer>(static v => new VideoPlayer
        {
            Clip = v.Clip, IsLooping = v.IsLooping, PlayOnAwake = v.PlayOnAwake, WaitForFirstFrame = v.WaitForFirstFrame, SkipOnDrop = v.SkipOnDrop,
            RenderMode = v.RenderMode, TargetCamera = v.TargetCamera, Enabled = v.Enabled,
        });
        TemplateInstantiator.RegisterCopier<EventEmitter>(static e => new EventEmitter { Event = e.Event, PlayOnStart = e.PlayOnStart, Enabled = e.Enabled });
        TemplateInstantiator.RegisterCopier<EventAudioCom>(static c => new EventAudioCom { updateTime = c.updateTime, SoundVolume = c.SoundVolume, SoundMute = c.SoundMute, Enabled = c.Enabled });
    }
}
