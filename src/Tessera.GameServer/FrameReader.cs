using System.Buffers;

namespace Tessera.GameServer;

/// <summary>Cuts game frames (int32 body size, int16 id, both big-endian, then the body) off the front of a byte sequence.</summary>
public static class FrameReader
{
    public const int HeaderSize = 6;

    /// <summary>Takes one whole frame off <paramref name="buffer"/>; leaves it untouched when the frame is incomplete or malformed.</summary>
    /// <returns><see cref="FrameStatus.Frame"/> with the id and body, <see cref="FrameStatus.Incomplete"/>, or <see cref="FrameStatus.Malformed"/> with the cause.</returns>
    public static FrameStatus TryRead(ref ReadOnlySequence<byte> buffer, int maxBodySize, out short id, out ReadOnlySequence<byte> body, out string? error)
    {
        id = 0;
        body = default;
        error = null;
        var reader = new SequenceReader<byte>(buffer);
        if (!reader.TryReadBigEndian(out int size) || !reader.TryReadBigEndian(out id))
        {
            return FrameStatus.Incomplete;
        }
        if (size < 0 || id == 0 || size > maxBodySize)
        {
            error = size < 0 ? $"negative body size {size}" : id == 0 ? "message id 0" : $"body of {size} bytes exceeds the limit of {maxBodySize}";
            return FrameStatus.Malformed;
        }
        if (reader.Remaining < size)
        {
            return FrameStatus.Incomplete;
        }
        body = buffer.Slice(HeaderSize, size);
        buffer = buffer.Slice(body.End);
        return FrameStatus.Frame;
    }

    /// <summary>Writes the 6 header bytes for a body of <paramref name="size"/> bytes.</summary>
    public static void WriteHeader(Span<byte> destination, int size, short id)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(destination, size);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(destination[4..], id);
    }
}
