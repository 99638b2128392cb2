namespace Tessera.Engine.Content.Data;

/// <summary>How an audio clip's bytes are encoded.</summary>
public enum AudioFileFormat : byte
{
    Wav = 0,
    Ogg = 1,
}
