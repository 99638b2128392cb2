using System.Buffers.Binary;
using System.Text;

namespace Tessera.Engine.Audio;

/// <summary>A sound in memory (WAV or Ogg Vorbis bytes) with its length, checked when made.</summary>
/// <remarks>The backend decodes the bytes for playback; the header is read here so that both backends agree on length and on what is broken.</remarks>
public sealed class AudioClip
{
    private AudioClip(string name, byte[] data, AudioFormat format, int channels, int sampleRate, long frames)
    {
        Name = name;
        Data = data;
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = frames;
    }

    public string Name { get; }

    /// <summary>The encoded file bytes.</summary>
    public byte[] Data { get; }

    public AudioFormat Format { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples a channel.</summary>
    public long FrameCount { get; }

    /// <summary>Length in seconds at normal pitch.</summary>
    public float Length => (float)((double)FrameCount / SampleRate);

    /// <summary>The backend's own object; null until first played.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>Reads a .wav or .ogg file.</summary>
    /// <exception cref="AudioLoadException">The file cannot be read or is not a sound this runtime plays.</exception>
    public static AudioClip Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AudioLoadException(path, ex.Message, ex);
        }
        return FromBytes(Path.GetFileNameWithoutExtension(path), bytes, path);
    }

    /// <summary>Checks WAV or Ogg Vorbis bytes; <paramref name="source"/> names them in errors.</summary>
    /// <exception cref="AudioLoadException">The bytes are not a sound this runtime plays.</exception>
    public static AudioClip FromBytes(string name, byte[] bytes, string? source = null)
    {
        source ??= name;
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return ReadWav(name, source, bytes);
        }
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            return ReadOgg(name, source, bytes);
        }
        throw new AudioLoadException(source, "not a WAV or Ogg Vorbis file");
    }

    /// <summary>Makes a 16-bit WAV clip from interleaved samples, for generated sounds.</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int sampleRate, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        int dataSize = samples.Length * 2;
        var bytes = new byte[44 + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        }
        return FromBytes(name, bytes);
    }

    /// <summary>A sine tone, for tests and start-up checks.</summary>
    public static AudioClip CreateTone(string name, float frequency, float seconds, int sampleRate = 44100, float amplitude = 0.5f)
    {
        var samples = new short[(int)(seconds * sampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(Math.Sin(2 * Math.PI * frequency * i / sampleRate) * amplitude * short.MaxValue);
        }
        return FromPcm16(name, samples, sampleRate);
    }

    public override string ToString() => $"{Name} ({Format}, {Length:0.###} s)";

    private static AudioClip ReadWav(string name, string source, byte[] bytes)
    {
        int at = 12;
        int channels = 0, rate = 0, bits = 0, tag = 0;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length)
                {
                    throw new AudioLoadException(source, "the WAV format chunk is cut short");
                }
                tag = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new AudioLoadException(source, "the WAV data comes before its format chunk, or the format chunk is missing");
                }
                if (tag is not (1 or 3 or 0xFFFE) || bits is not (8 or 16 or 24 or 32) || rate <= 0 || channels > 8)
                {
                    throw new AudioLoadException(source, $"unsupported WAV encoding (format {tag}, {bits} bits, {channels} channels, {rate} Hz)");
                }
                long available = Math.Min(size, bytes.Length - body);
                long frames = available / (channels * (bits / 8));
                if (frames == 0)
                {
                    throw new AudioLoadException(source, "the WAV file holds no samples");
                }
                return new AudioClip(name, bytes, AudioFormat.Wav, channels, rate, frames);
            }
            at = (int)Math.Min(bytes.Length, body + size + (size & 1));
        }
        throw new AudioLoadException(source, "the WAV file has no data chunk");
    }

    private static AudioClip ReadOgg(string name, string source, byte[] bytes)
    {
        // The first page carries the Vorbis identification header: packet type 1, "vorbis", version, channels, rate.
        if (bytes.Length < 27)
        {
            throw new AudioLoadException(source, "the Ogg page header is cut short");
        }
        int segments = bytes[26];
        int packet = 27 + segments;
        if (packet + 16 > bytes.Length || bytes[packet] != 1 || !bytes.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            throw new AudioLoadException(source, "the Ogg stream is not Vorbis audio");
        }
        int channels = bytes[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(packet + 12));
        if (channels == 0 || rate <= 0)
        {
            throw new AudioLoadException(source, $"the Vorbis header gives {channels} channels at {rate} Hz");
        }
        // The last page's granule position is the stream's length in samples a channel.
        long frames = 0;
        var capture = "OggS"u8;
        for (int i = bytes.Length - 27; i > packet; i--)
        {
            if (bytes.AsSpan(i, 4).SequenceEqual(capture))
            {
                frames = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(i + 6));
                break;
            }
        }
        if (frames <= 0)
        {
            throw new AudioLoadException(source, "the Ogg stream is cut short (no audio pages)");
        }
        return new AudioClip(name, bytes, AudioFormat.Ogg, channels, rate, frames);
    }
}
