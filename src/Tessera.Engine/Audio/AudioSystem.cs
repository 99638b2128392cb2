using Tessera.Engine.Hosting;

namespace Tessera.Engine.Audio;

/// <summary>The host's sound side: the device and clip loading that logs instead of throwing.</summary>
public sealed class AudioSystem
{
    private readonly GameHost host;

    internal AudioSystem(GameHost host, IAudioDevice device)
    {
        this.host = host;
        Device = device;
    }

    public IAudioDevice Device { get; }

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
}
