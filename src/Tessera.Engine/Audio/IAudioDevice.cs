namespace Tessera.Engine.Audio;

/// <summary>A backend's sound output: one voice per playing source.</summary>
/// <remarks>Called on the main thread. The device only makes sound; when a sound ends is decided by <see cref="AudioSource"/> on the frame clock.</remarks>
public interface IAudioDevice
{
    /// <summary>Volume of everything, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts <paramref name="clip"/> from its beginning on the source's voice.</summary>
    /// <exception cref="AudioLoadException">The clip cannot be decoded.</exception>
    void Play(AudioSource source, AudioClip clip);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Applies the source's volume, pitch and mute to its voice.</summary>
    void Apply(AudioSource source);
}
