namespace Tessera.Engine.Audio;

/// <summary>A backend's sound output: one voice per playing source, plus streamed voices fed by their owner.</summary>
/// <remarks>
/// Called on the main thread. The device only makes sound; when a sound ends is decided by <see cref="AudioSource"/> on
/// the frame clock. A clip's decoded copy belongs to the device from its first play until <see cref="Release"/> (or the
/// device's disposal).
/// </remarks>
public interface IAudioDevice
{
    /// <summary>Volume of everything, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts <paramref name="clip"/> on the source's voice, <paramref name="offset"/> seconds in (0 = its beginning).</summary>
    /// <exception cref="AudioLoadException">The clip cannot be decoded.</exception>
    void Play(AudioSource source, AudioClip clip, float offset);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Applies the source's effective volume and pan, its pitch and mute to its voice.</summary>
    void Apply(AudioSource source);

    /// <summary>Stops every voice of the clip and frees its decoded copy; a later play decodes it again.</summary>
    void Release(AudioClip clip);

    /// <summary>Opens a voice that plays 16-bit interleaved samples as its owner writes them.</summary>
    IAudioStream OpenStream(string name, int sampleRate, int channels);
}
