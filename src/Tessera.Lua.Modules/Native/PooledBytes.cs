using System.Buffers;

namespace Tessera.Lua.Modules.Native;

/// <summary>Growth of the pooled byte buffers the encoders write into.</summary>
internal static class PooledBytes
{
    /// <summary>Makes room for <paramref name="extra"/> more bytes after the first <paramref name="length"/>, at least doubling, and gives the old buffer back to the pool.</summary>
    public static void Grow(ref byte[] buffer, int length, int extra)
    {
        if (length + extra <= buffer.Length)
        {
            return;
        }
        byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, length + extra));
        buffer.AsSpan(0, length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = bigger;
    }
}
