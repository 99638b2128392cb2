using Tessera.Engine.Hosting;

namespace Tessera.Engine.Audio;

/// <summary>The host's sound side: the device, the listeners, the sources that are playing, and clip loading that logs instead of throwing.</summary>
public sealed class AudioSystem
{
    private readonly GameHost host;
    private readonly List<AudioListener> listeners = new();
    private readonly HashSet<AudioSource> started = new(ReferenceEqualityComparer.Instance);

    internal AudioSystem(GameHost host, IAudioDevice device)
    {
        this.host = host;
        Device = device;
    }

    public IAudioDevice Device { get; }

    /// <summary>The first listener enabled (of those still enabled), or null: spatial sources then sound as flat ones.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Reads a clip; one that cannot be decoded logs the file and cause and gives null (the source stays silent).</summary>
    public AudioClip? LoadClip(string path)
    {
        try
        {
            return AudioClip.Load(path);
        }
        catch (AudioLoadException ex)
        {
            host.Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>Stops every source playing the clip and frees the device's decoded copy; for a clip that is being unloaded.</summary>
    public void Release(AudioClip clip)
    {
        foreach (var source in started.Where(s => ReferenceEquals(s.Clip, clip)).ToArray())
        {
            source.Stop();
        }
        Device.Release(clip);
    }

    /// <summary>Opens a streamed voice on the device.</summary>
    public IAudioStream OpenStream(string name, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        return Device.OpenStream(name, sampleRate, channels);
    }

    internal void AddListener(AudioListener listener)
    {
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    internal void SourceStarted(AudioSource source) => started.Add(source);

    internal void SourceStopped(AudioSource source) => started.Remove(source);
}
