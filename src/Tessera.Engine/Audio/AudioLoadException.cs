namespace Tessera.Engine.Audio;

/// <summary>A sound file could not be read or decoded.</summary>
public sealed class AudioLoadException : Exception
{
    public AudioLoadException(string path, string cause, Exception? inner = null)
        : base($"Cannot load sound '{path}': {cause}.", inner)
    {
        Path = path;
        Cause = cause;
    }

    public string Path { get; }

    public string Cause { get; }
}
