using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tessera.Engine.Content.Bundles;

/// <summary>The 217-byte head that our tools write in front of a container: a mark, the container's length and its SHA-256.</summary>
/// <remarks>
/// The client skips the head without reading it, so a head of zeros (what converting a plain container gives) is
/// just as valid; the tools use a written head to check that a file is whole.
/// </remarks>
public sealed class BundleHead
{
    private const int DigestOffset = 14;

    private BundleHead(bool isZero, ushort version, long containerLength, byte[] digest)
    {
        IsZero = isZero;
        Version = version;
        ContainerLength = containerLength;
        Digest = digest;
    }

    /// <summary>The four bytes that open a written head.</summary>
    public static ReadOnlySpan<byte> Mark => "TSHD"u8;

    /// <summary>True when the head is all zero bytes (nothing to check).</summary>
    public bool IsZero { get; }

    public ushort Version { get; }

    public long ContainerLength { get; }

    /// <summary>SHA-256 of the container; empty for a zero head.</summary>
    public byte[] Digest { get; }

    /// <summary>Writes the head for <paramref name="container"/> into the first 217 bytes of <paramref name="destination"/>.</summary>
    public static void Write(ReadOnlySpan<byte> container, Span<byte> destination)
    {
        var head = destination[..BundleFormat.HeadLength];
        head.Clear();
        Mark.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], 1);
        BinaryPrimitives.WriteInt64LittleEndian(head[6..], container.Length);
        SHA256.HashData(container, head.Slice(DigestOffset, 32));
    }

    /// <summary>As <see cref="Write(ReadOnlySpan{byte}, Span{byte})"/> for a container read from a stream to its end, so
    /// a container of any size is hashed in pieces.</summary>
    public static void Write(Stream container, Span<byte> destination)
    {
        var (length, digest) = Hash(container);
        var head = destination[..BundleFormat.HeadLength];
        head.Clear();
        Mark.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], 1);
        BinaryPrimitives.WriteInt64LittleEndian(head[6..], length);
        digest.CopyTo(head.Slice(DigestOffset, 32));
    }

    /// <summary>As <see cref="Matches(ReadOnlySpan{byte})"/> for a container read from a stream to its end.</summary>
    public bool Matches(Stream container)
    {
        if (IsZero)
        {
            return true;
        }
        var (length, digest) = Hash(container);
        return length == ContainerLength && digest.AsSpan().SequenceEqual(Digest);
    }

    private static (long Length, byte[] Digest) Hash(Stream container)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 20];
        long length = 0;
        int read;
        while ((read = container.Read(buffer, 0, buffer.Length)) > 0)
        {
            hash.AppendData(buffer, 0, read);
            length += read;
        }
        return (length, hash.GetHashAndReset());
    }

    /// <summary>Reads a head; null when the bytes are neither zeros nor a head our tools wrote.</summary>
    public static BundleHead? Read(ReadOnlySpan<byte> head)
    {
        if (head.Length < BundleFormat.HeadLength)
        {
            return null;
        }
        head = head[..BundleFormat.HeadLength];
        if (head.IndexOfAnyExcept((byte)0) < 0)
        {
            return new BundleHead(true, 0, 0, []);
        }
        if (!head.StartsWith(Mark) || head[(DigestOffset + 32)..].IndexOfAnyExcept((byte)0) >= 0)
        {
            return null;
        }
        return new BundleHead(false, BinaryPrimitives.ReadUInt16LittleEndian(head[4..]), BinaryPrimitives.ReadInt64LittleEndian(head[6..]),
            head.Slice(DigestOffset, 32).ToArray());
    }

    /// <summary>Whether this head describes <paramref name="container"/>; a zero head matches anything.</summary>
    public bool Matches(ReadOnlySpan<byte> container) =>
        IsZero || (container.Length == ContainerLength && SHA256.HashData(container).AsSpan().SequenceEqual(Digest));
}
