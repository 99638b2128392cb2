using System.Buffers.Binary;

namespace Tessera.Engine.Content.Data;

/// <summary>The facts of an audio file read from its header: WAV (PCM or IEEE float) or Ogg Vorbis.</summary>
public readonly record struct AudioHeader(AudioFileFormat Format, int Channels, int SampleRate, long SampleFrames)
{
    /// <summary>Reads the header of a whole WAV or Ogg Vorbis file; throws <see cref="InvalidDataException"/> with the cause.</summary>
    public static AudioHeader Read(ReadOnlySpan<byte> file)
    {
        if (file.Length >= 12 && file[..4].SequenceEqual("RIFF"u8) && file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return ReadWav(file);
        }
        if (file.Length >= 4 && file[..4].SequenceEqual("OggS"u8))
        {
            return ReadOgg(file);
        }
        throw new InvalidDataException("neither a WAV (RIFF/WAVE) nor an Ogg file");
    }

    private static AudioHeader ReadWav(ReadOnlySpan<byte> file)
    {
        int channels = 0, rate = 0, blockAlign = 0;
        long dataBytes = -1;
        int at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + 8;
            if (size > (uint)(file.Length - body))
            {
                throw new InvalidDataException($"WAV chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" of {size} bytes runs past the end of the file");
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("WAV format chunk is shorter than 16 bytes");
                }
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                if (tag is not (1 or 3 or 0xFFFE))
                {
                    throw new InvalidDataException($"WAV sample format {tag} is neither PCM nor IEEE float");
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 12)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = size;
            }
            at = body + (int)size + (int)(size & 1);
        }
        if (channels <= 0 || rate <= 0 || blockAlign <= 0)
        {
            throw new InvalidDataException("WAV file has no usable format chunk (channels, sample rate and block size must be above 0)");
        }
        if (dataBytes < 0)
        {
            throw new InvalidDataException("WAV file has no data chunk");
        }
        return new AudioHeader(AudioFileFormat.Wav, channels, rate, dataBytes / blockAlign);
    }

    private static AudioHeader ReadOgg(ReadOnlySpan<byte> file)
    {
        // The first page carries the Vorbis identification header; the last page's granule position is the length in samples.
        var (firstStart, firstLength, _, _) = Page(file, 0);
        var firstBody = file.Slice(firstStart, firstLength);
        if (firstBody.Length < 30 || firstBody[0] != 1 || !firstBody.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            throw new InvalidDataException("Ogg file does not start with a Vorbis identification header");
        }
        int channels = firstBody[11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(firstBody[12..]);
        if (channels <= 0 || rate <= 0)
        {
            throw new InvalidDataException($"Vorbis header gives {channels} channels at {rate} Hz");
        }
        long granule = 0;
        int at = 0;
        while (at < file.Length)
        {
            var (_, _, pageGranule, next) = Page(file, at);
            if (pageGranule >= 0)
            {
                granule = pageGranule;
            }
            at = next;
        }
        return new AudioHeader(AudioFileFormat.Ogg, channels, rate, granule);
    }

    private static (int BodyStart, int BodyLength, long Granule, int Next) Page(ReadOnlySpan<byte> file, int at)
    {
        if (file.Length - at < 27 || !file.Slice(at, 4).SequenceEqual("OggS"u8))
        {
            throw new InvalidDataException($"Ogg page expected at byte {at}");
        }
        long granule = BinaryPrimitives.ReadInt64LittleEndian(file[(at + 6)..]);
        int segments = file[at + 26];
        if (file.Length - at - 27 < segments)
        {
            throw new InvalidDataException($"Ogg page at byte {at} is truncated");
        }
        int bodyLength = 0;
        for (int i = 0; i < segments; i++)
        {
            bodyLength += file[at + 27 + i];
        }
        int bodyStart = at + 27 + segments;
        if (file.Length - bodyStart < bodyLength)
        {
            throw new InvalidDataException($"Ogg page at byte {at} is truncated");
        }
        return (bodyStart, bodyLength, granule, bodyStart + bodyLength);
    }
}
