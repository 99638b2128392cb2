using System.Buffers.Binary;

namespace Tessera.Runtime.Net;

/// <summary>Host-to-network and network-to-host byte order for signed integers (a byte swap on little-endian machines).</summary>
public static class BigEndian
{
    public static short ToBigEndian(short value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    public static int ToBigEndian(int value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    public static long ToBigEndian(long value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    public static short FromBigEndian(short value) => ToBigEndian(value);

    public static int FromBigEndian(int value) => ToBigEndian(value);

    public static long FromBigEndian(long value) => ToBigEndian(value);
}
