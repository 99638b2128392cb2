using Tessera.Engine.Audio;
using Tessera.Engine.Hosting;
using RL = Raylib_cs;

namespace Tessera.Engine.Raylib;

/// <summary>Plays sources through raylib's audio device: one decoded sound a clip, one alias (voice) a source.</summary>
/// <remarks>
/// The device is opened on first use, so windows that never play sound never touch the sound card. Raylib sounds cannot
/// start part-way, so a play at an offset makes a voice of its own from the clip's decoded samples cut at that point (the
/// samples are kept for the clip's next such play). A clip's sound and samples stay until <see cref="Release"/>.
/// </remarks>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, RL.Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, RL.Wave> waves = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibAudioStream> streams = new();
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

    public void Play(AudioSource source, AudioClip clip, float offset)
    {
        if (!Open())
        {
            return;
        }
        var sound = Sound(clip);
        int startFrame = (int)Math.Min(clip.FrameCount - 1, (long)(offset * clip.SampleRate));
        if (voices.TryGetValue(source, out var voice))
        {
            if (ReferenceEquals(voice.Clip, clip) && !voice.Owned && startFrame <= 0)
            {
                RL.Raylib.StopSound(voice.Sound);
                Apply(source, voice.Sound);
                RL.Raylib.PlaySound(voice.Sound);
                return;
            }
            Unload(voice);
        }
        voice = startFrame > 0 ? new Voice(clip, CutSound(clip, startFrame), Owned: true) : new Voice(clip, RL.Raylib.LoadSoundAlias(sound), Owned: false);
        voices[source] = voice;
        Apply(source, voice.Sound);
        RL.Raylib.PlaySound(voice.Sound);
    }

    public void Pause(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            RL.Raylib.PauseSound(voice.Sound);
        }
    }

    public void Resume(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            RL.Raylib.ResumeSound(voice.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (voices.Remove(source, out var voice))
        {
            Unload(voice);
        }
    }

    public void Apply(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            Apply(source, voice.Sound);
        }
    }

    public void Release(AudioClip clip)
    {
        foreach (var (source, voice) in voices.Where(v => ReferenceEquals(v.Value.Clip, clip)).ToArray())
        {
            voices.Remove(source);
            Unload(voice);
        }
        if (sounds.Remove(clip, out var sound))
        {
            RL.Raylib.UnloadSound(sound);
        }
        if (waves.Remove(clip, out var wave))
        {
            RL.Raylib.UnloadWave(wave);
        }
        clip.DeviceHandle = null;
    }

    public IAudioStream OpenStream(string name, int sampleRate, int channels)
    {
        var stream = new RaylibAudioStream(name, sampleRate, channels, Open(), s => streams.Remove(s));
        streams.Add(stream);
        return stream;
    }

    public void Dispose()
    {
        if (!opened)
        {
            return;
        }
        foreach (var stream in streams.ToArray())
        {
            stream.Dispose();
        }
        foreach (var voice in voices.Values)
        {
            Unload(voice);
        }
        voices.Clear();
        foreach (var clip in sounds.Keys.Concat(waves.Keys).Distinct(ReferenceEqualityComparer.Instance).Cast<AudioClip>().ToArray())
        {
            Release(clip);
        }
        RL.Raylib.CloseAudioDevice();
        opened = false;
    }

    /// <summary>Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).</summary>
    internal static float DevicePan(float pan) => 0.5f - pan * 0.5f;

    private static void Apply(AudioSource source, RL.Sound voice)
    {
        RL.Raylib.SetSoundVolume(voice, source.Mute ? 0f : source.EffectiveVolume);
        RL.Raylib.SetSoundPitch(voice, source.Pitch);
        RL.Raylib.SetSoundPan(voice, DevicePan(source.EffectivePan));
    }

    private static void Unload(Voice voice)
    {
        RL.Raylib.StopSound(voice.Sound);
        if (voice.Owned)
        {
            RL.Raylib.UnloadSound(voice.Sound);
        }
        else
        {
            RL.Raylib.UnloadSoundAlias(voice.Sound);
        }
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
        var wave = Decode(clip);
        sound = RL.Raylib.LoadSoundFromWave(wave);
        RL.Raylib.UnloadWave(wave);
        sounds[clip] = sound;
        clip.DeviceHandle = sound;
        return sound;
    }

    private RL.Sound CutSound(AudioClip clip, int startFrame)
    {
        if (!waves.TryGetValue(clip, out var wave))
        {
            wave = Decode(clip);
            waves[clip] = wave;
        }
        var cut = RL.Raylib.WaveCopy(wave);
        RL.Raylib.WaveCrop(ref cut, startFrame, (int)Math.Min(clip.FrameCount, cut.SampleCount));
        var sound = RL.Raylib.LoadSoundFromWave(cut);
        RL.Raylib.UnloadWave(cut);
        return sound;
    }

    private static RL.Wave Decode(AudioClip clip)
    {
        var wave = RL.Raylib.LoadWaveFromMemory(clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", clip.Data);
        if (!RL.Raylib.IsWaveValid(wave))
        {
            throw new AudioLoadException(clip.Name, "the decoder could not read the samples");
        }
        return wave;
    }

    private readonly record struct Voice(AudioClip Clip, RL.Sound Sound, bool Owned);
}
