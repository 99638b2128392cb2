using System.Buffers.Binary;
using System.Text.Json;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Video;

/// <summary>A video file kept in memory with the header read when it was built: size, frame rate, frames, length and sound.</summary>
/// <remarks>The bytes are decoded by the ffmpeg program when played (<see cref="VideoPlayer"/>); nothing here decodes.</remarks>
public sealed class VideoClip : ContentObject
{
    private static readonly byte[] Magic = "TVC1"u8.ToArray();

    public VideoClip(string name, VideoClipHeader header, byte[] fileBytes)
    {
        Name = name;
        Header = header;
        FileBytes = fileBytes;
    }

    public VideoClipHeader Header { get; }

    public int Width => Header.Width;

    public int Height => Header.Height;

    public double FrameRate => Header.FrameRate;

    public long FrameCount => Header.FrameCount;

    /// <summary>Seconds.</summary>
    public double Length => Header.Length;

    /// <summary>The container file as it was given ("mp4", "webm", ...).</summary>
    public byte[] FileBytes { get; }

    /// <summary>The bundle payload: "TVC1", the header's JSON length and JSON, then the file.</summary>
    public static byte[] Encode(VideoClipHeader header, ReadOnlySpan<byte> file)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(header, VideoClipHeader.JsonOptions);
        var payload = new byte[8 + json.Length + file.Length];
        Magic.CopyTo(payload, 0);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), json.Length);
        json.CopyTo(payload, 8);
        file.CopyTo(payload.AsSpan(8 + json.Length));
        return payload;
    }

    /// <exception cref="InvalidDataException">The payload is cut short or its header is not valid.</exception>
    public static VideoClip Decode(string name, byte[] payload)
    {
        if (payload.Length < 8 || !payload.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new InvalidDataException("video entry does not start with its TVC1 mark");
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4));
        if (length <= 0 || 8L + length > payload.Length)
        {
            throw new InvalidDataException("video entry's header runs past its end");
        }
        VideoClipHeader? header;
        try
        {
            header = JsonSerializer.Deserialize<VideoClipHeader>(payload.AsSpan(8, length), VideoClipHeader.JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("video entry's header is not valid: " + ex.Message, ex);
        }
        if (header is null || header.Width <= 0 || header.Height <= 0 || !(header.FrameRate > 0) || header.FrameCount <= 0)
        {
            throw new InvalidDataException("video entry's header gives no picture size, rate or frames");
        }
        return new VideoClip(name, header, payload[(8 + length)..]);
    }

    public override string ToString() => $"{Name} ({Width}x{Height}, {FrameRate:0.##} fps, {Length:0.###} s{(Header.HasAudio ? ", sound" : "")})";
}
