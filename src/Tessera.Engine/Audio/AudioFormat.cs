namespace Tessera.Engine.Audio;

/// <summary>The container of an audio clip's bytes.</summary>
public enum AudioFormat
{
    Wav,
    Ogg,
}
