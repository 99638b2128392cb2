using System.Buffers.Binary;

namespace Tessera.Runtime.Tests.Net;

/// <summary>Builds wire frames and the peer's body pattern for the tests.</summary>
internal static class Frames
{
    public static byte[] Frame(int size, short id, byte[]? body = null)
    {
        body ??= [];
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, size);
        BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(4), id);
        body.CopyTo(frame, 6);
        return frame;
    }

    public static byte[] Frame(short id, byte[] body) => Frame(body.Length, id, body);

    /// <summary>The body that frame_peer.py's "pattern" and "flood" commands send.</summary>
    public static byte[] Pattern(int size, int seed)
    {
        var body = new byte[size];
        for (int i = 0; i < size; i++)
        {
            body[i] = (byte)((i * 7L + seed) % 251);
        }
        return body;
    }

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes).ToLowerInvariant();
}
