using System.Buffers.Binary;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Net;

/// <summary>A growable ring of bytes: receive completions append, a socket's reading thread removes from the front.</summary>
/// <remarks>Every public operation holds <c>lockObj</c> for its whole duration. The buffer grows by at least doubling and never shrinks.
/// A socket admits one writer at a time by a token (<see cref="Admit"/>, <see cref="TryPut"/>): a receive of a closed or
/// replaced connection is refused under the same lock that appends, so the receive side needs no lock of its own.</remarks>
public sealed class CircularBuffer
{
    private readonly object lockObj = new();
    private int size;
    private int head;
    private byte[] buffer;
    // The token whose TryPut calls may append; 0 admits none of them.
    private int writer;

    public CircularBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        buffer = new byte[capacity];
    }

    /// <summary>Bytes held.</summary>
    public int Count
    {
        get
        {
            lock (lockObj)
            {
                return size;
            }
        }
    }

    /// <summary>The current length of the backing array.</summary>
    public int Capacity
    {
        get
        {
            lock (lockObj)
            {
                return buffer.Length;
            }
        }
    }

    /// <summary>Appends <paramref name="count"/> bytes of <paramref name="src"/> from <paramref name="offset"/>, growing the buffer when they do not fit.</summary>
    public void Put(byte[] src, int offset, int count)
    {
        CheckSource(src, offset, count);
        lock (lockObj)
        {
            PutLocked(src, offset, count);
        }
    }

    /// <summary>Appends like <see cref="Put"/> when <paramref name="token"/> is the admitted writer; false (nothing
    /// appended) otherwise.</summary>
    internal bool TryPut(byte[] src, int offset, int count, int token)
    {
        CheckSource(src, offset, count);
        lock (lockObj)
        {
            if (token == 0 || token != writer)
            {
                return false;
            }
            PutLocked(src, offset, count);
            return true;
        }
    }

    /// <summary>Empties the buffer and admits <paramref name="token"/> as the only writer of <see cref="TryPut"/> (0: none).</summary>
    internal void Admit(int token)
    {
        lock (lockObj)
        {
            size = 0;
            head = 0;
            writer = token;
        }
    }

    /// <summary>Refuses further <see cref="TryPut"/> calls of <paramref name="token"/>, if it is the admitted writer; the content stays.</summary>
    internal void Revoke(int token)
    {
        lock (lockObj)
        {
            if (writer == token)
            {
                writer = 0;
            }
        }
    }

    /// <summary>Bytes held, read without the lock: a value that was true a moment ago, for limits that need no exact figure.</summary>
    internal int ApproximateCount => Volatile.Read(ref size);

    private static void CheckSource(byte[] src, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(src);
        if ((uint)offset > (uint)src.Length || (uint)count > (uint)(src.Length - offset))
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"{count} bytes from offset {offset} do not lie within a source of {src.Length} bytes");
        }
    }

    private void PutLocked(byte[] src, int offset, int count)
    {
        if (buffer.Length - size < count)
        {
            autoExpandCapacity(count);
        }
        int capacity = buffer.Length;
        int tail = head + size;
        if (tail >= capacity)
        {
            tail -= capacity;
        }
        int first = Math.Min(count, capacity - tail);
        Buffer.BlockCopy(src, offset, buffer, tail, first);
        Buffer.BlockCopy(src, offset + first, buffer, 0, count - first);
        size += count;
    }

    /// <summary>Removes and returns <paramref name="count"/> bytes; null (nothing consumed) when fewer are held or the count is negative.</summary>
    /// <param name="islock">False when the caller already holds the buffer's lock.</param>
    public byte[]? ReadBytes(int count, bool islock)
    {
        if (!islock)
        {
            return ReadBytesUnlocked(count);
        }
        lock (lockObj)
        {
            return ReadBytesUnlocked(count);
        }
    }

    /// <summary>Removes exactly as many bytes as <paramref name="destination"/> holds, into it; false (nothing consumed) when fewer are held.</summary>
    /// <remarks>One lock for the check and the copy, for a reader that polls.</remarks>
    public bool TryTake(Span<byte> destination)
    {
        lock (lockObj)
        {
            if (size < destination.Length)
            {
                return false;
            }
            CopyOut(destination);
            Advance(destination.Length);
            return true;
        }
    }

    /// <summary>Removes and returns <paramref name="count"/> bytes; null (nothing consumed, nothing logged) when fewer are held.</summary>
    public byte[]? TryReadBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        lock (lockObj)
        {
            return size < count ? null : ReadBytesUnlocked(count);
        }
    }

    /// <summary>Removes <paramref name="count"/> bytes without copying them out; false (nothing consumed) when fewer are held.</summary>
    public bool Skip(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        lock (lockObj)
        {
            if (size < count)
            {
                return false;
            }
            Advance(count);
            return true;
        }
    }

    /// <summary>Removes 4 bytes and returns them as a big-endian signed integer.</summary>
    public int ReadInt32()
    {
        Span<byte> bytes = stackalloc byte[4];
        lock (lockObj)
        {
            TakeExactly(bytes);
        }
        return BinaryPrimitives.ReadInt32BigEndian(bytes);
    }

    /// <summary>Removes 2 bytes and returns them as a big-endian signed integer.</summary>
    public short ReadInt16()
    {
        Span<byte> bytes = stackalloc byte[2];
        lock (lockObj)
        {
            TakeExactly(bytes);
        }
        return BinaryPrimitives.ReadInt16BigEndian(bytes);
    }

    /// <summary>Empties the buffer; the capacity is kept.</summary>
    public void Clear()
    {
        lock (lockObj)
        {
            size = 0;
            head = 0;
        }
    }

    private void autoExpandCapacity(int count)
    {
        int capacity = buffer.Length;
        long wanted = Math.Max(2L * capacity, (long)capacity + count);
        if (wanted > Array.MaxLength)
        {
            if ((long)size + count > Array.MaxLength)
            {
                throw new InsufficientMemoryException($"ring buffer cannot hold {size} + {count} bytes");
            }
            wanted = Array.MaxLength;
        }
        var grown = new byte[wanted];
        CopyOut(grown.AsSpan(0, size));
        buffer = grown;
        head = 0;
    }

    private byte[]? ReadBytesUnlocked(int count)
    {
        if (count < 0)
        {
            Debugger.LogError("ReadBytes count error:" + count);
            return null;
        }
        if (size < count)
        {
            Debugger.LogError("ReadBytes buff size error:" + size);
            return null;
        }
        var bytes = count == 0 ? Array.Empty<byte>() : new byte[count];
        CopyOut(bytes);
        Advance(count);
        return bytes;
    }

    // For the fixed-width reads: same checks and log line as ReadBytes, but no array per read.
    private void TakeExactly(Span<byte> destination)
    {
        if (size < destination.Length)
        {
            Debugger.LogError("ReadBytes buff size error:" + size);
            throw new InvalidOperationException($"ring buffer holds {size} bytes, {destination.Length} needed");
        }
        CopyOut(destination);
        Advance(destination.Length);
    }

    private void CopyOut(Span<byte> destination)
    {
        int capacity = buffer.Length;
        int first = Math.Min(destination.Length, capacity - head);
        buffer.AsSpan(head, first).CopyTo(destination);
        buffer.AsSpan(0, destination.Length - first).CopyTo(destination[first..]);
    }

    private void Advance(int count)
    {
        int next = head + count;
        head = next >= buffer.Length ? next - buffer.Length : next;
        size -= count;
    }
}
