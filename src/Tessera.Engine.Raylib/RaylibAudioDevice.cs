using Tessera.Engine.Audio;
using Tessera.Engine.Hosting;
using RL = Raylib_cs;

namespace Tessera.Engine.Raylib;

/// <summary>Plays sources through raylib's audio device: one decoded sound a clip, one alias (voice) a source.</summary>
/// <remarks>The device is opened on first use, so windows that never play sound never touch the sound card.</remarks>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, RL.Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (AudioClip Clip, RL.Sound Voice)> voices = new(ReferenceEqualityComparer.Instance);
    private float masterVolume = 1f;
    private bool opened;
    private bool unavailable;

    internal GameHost? Host { get; set; }

    /// <summary>True once the sound output is open.</summary>
    public bool IsOpen => opened;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            if (opened)
            {
                RL.Raylib.SetMasterVolume(masterVolume);
            }
        }
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (!Open())
        {
            return;
        }
        var sound = Sound(clip);
        if (voices.TryGetValue(source, out var voice))
        {
            if (ReferenceEquals(voice.Clip, clip))
            {
                RL.Raylib.StopSound(voice.Voice);
                Apply(source, voice.Voice);
                RL.Raylib.PlaySound(voice.Voice);
                return;
            }
            RL.Raylib.StopSound(voice.Voice);
            RL.Raylib.UnloadSoundAlias(voice.Voice);
        }
        var alias = RL.Raylib.LoadSoundAlias(sound);
        voices[source] = (clip, alias);
        Apply(source, alias);
        RL.Raylib.PlaySound(alias);
    }

    public void Pause(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            RL.Raylib.PauseSound(voice.Voice);
        }
    }

    public void Resume(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            RL.Raylib.ResumeSound(voice.Voice);
        }
    }

    public void Stop(AudioSource source)
    {
        if (voices.Remove(source, out var voice))
        {
            RL.Raylib.StopSound(voice.Voice);
            RL.Raylib.UnloadSoundAlias(voice.Voice);
        }
    }

    public void Apply(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            Apply(source, voice.Voice);
        }
    }

    public void Dispose()
    {
        if (!opened)
        {
            return;
        }
        foreach (var voice in voices.Values)
        {
            RL.Raylib.StopSound(voice.Voice);
            RL.Raylib.UnloadSoundAlias(voice.Voice);
        }
        voices.Clear();
        foreach (var (clip, sound) in sounds)
        {
            RL.Raylib.UnloadSound(sound);
            clip.DeviceHandle = null;
        }
        sounds.Clear();
        RL.Raylib.CloseAudioDevice();
        opened = false;
    }

    private static void Apply(AudioSource source, RL.Sound voice)
    {
        RL.Raylib.SetSoundVolume(voice, source.Mute ? 0f : source.Volume);
        RL.Raylib.SetSoundPitch(voice, source.Pitch);
    }

    private bool Open()
    {
        if (opened)
        {
            return true;
        }
        if (unavailable)
        {
            return false;
        }
        RL.Raylib.InitAudioDevice();
        if (!RL.Raylib.IsAudioDeviceReady())
        {
            // No sound card is not a reason to stop the game: it goes on silently.
            unavailable = true;
            Host?.Log.Error("No audio output could be opened; the game goes on without sound.");
            return false;
        }
        opened = true;
        RL.Raylib.SetMasterVolume(masterVolume);
        return true;
    }

    private RL.Sound Sound(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }
        var wave = RL.Raylib.LoadWaveFromMemory(clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", clip.Data);
        if (!RL.Raylib.IsWaveValid(wave))
        {
            throw new AudioLoadException(clip.Name, "the decoder could not read the samples");
        }
        sound = RL.Raylib.LoadSoundFromWave(wave);
        RL.Raylib.UnloadWave(wave);
        sounds[clip] = sound;
        clip.DeviceHandle = sound;
        return sound;
    }
}
