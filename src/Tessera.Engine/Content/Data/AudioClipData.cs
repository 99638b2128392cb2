namespace Tessera.Engine.Content.Data;

/// <summary>An audio clip kept in its file encoding (WAV or Ogg Vorbis), with the facts read from its header.</summary>
/// <remarks>The audio backend decodes <see cref="EncodedBytes"/> when the clip is first played.</remarks>
public sealed class AudioClipData : ContentObject
{
    public AudioClipData(AudioFileFormat format, int channels, int sampleRate, long sampleFrames, byte[] encodedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleFrames);
        ArgumentNullException.ThrowIfNull(encodedBytes);
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        SampleFrames = sampleFrames;
        EncodedBytes = encodedBytes;
    }

    public AudioFileFormat Format { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public long SampleFrames { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)SampleFrames / SampleRate;

    /// <summary>The whole file as it was stored.</summary>
    public byte[] EncodedBytes { get; }
}
