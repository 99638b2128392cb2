using System.Buffers.Binary;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>The single-letter wire formats shared by pb.buffer:pack and pb.slice:unpack.</summary>
internal static unsafe class PbWire
{
    public static void WriteVarint(List<byte> output, ulong v)
    {
        while (v >= 0x80)
        {
            output.Add((byte)(v | 0x80));
            v >>= 7;
        }
        output.Add((byte)v);
    }

    private static long Integer(nint L, int idx, char format)
    {
        if (lua_type(L, idx) != TNumber)
        {
            throw new LuaError($"number expected for format '{format}', got {TypeName(lua_type(L, idx))}");
        }
        return lua_isinteger(L, idx) != 0 ? ToInteger(L, idx) : (long)ToNumber(L, idx);
    }

    /// <summary>Packs the arguments from index arg on by the format; returns the next unused argument.</summary>
    public static int Pack(nint L, List<byte> output, string format, int arg)
    {
        Span<byte> tmp = stackalloc byte[8];
        Stack<int>? open = null;
        foreach (char c in format)
        {
            switch (c)
            {
                case ' ': continue;
                case '(':
                    // What follows up to ')' becomes one length-delimited value (a nested message).
                    (open ??= new Stack<int>()).Push(output.Count);
                    continue;
                case ')':
                    if (open is not { Count: > 0 })
                    {
                        throw new LuaError("unmatch ')' in format");
                    }
                    PrependLength(output, open.Pop());
                    continue;
                case '#':
                {
                    // '#' with an offset: the bytes from that (1-based) offset on get their length in front.
                    long at = Integer(L, arg, c) - 1;
                    if (at < 0 || at > output.Count)
                    {
                        throw new LuaError($"offset {at + 1} out of the buffer's {output.Count} bytes for format '#'");
                    }
                    PrependLength(output, (int)at);
                    break;
                }
                case 'v': case 'i': case 'I': case 'u': case 'U': case 'e':
                    WriteVarint(output, c == 'u' ? (uint)Integer(L, arg, c) : (ulong)Integer(L, arg, c));
                    break;
                case 'b':
                    WriteVarint(output, lua_toboolean(L, arg) != 0 ? 1UL : 0UL);
                    break;
                case 'j':
                {
                    int v = (int)Integer(L, arg, c);
                    WriteVarint(output, (uint)((v << 1) ^ (v >> 31)));
                    break;
                }
                case 'J':
                {
                    long v = Integer(L, arg, c);
                    WriteVarint(output, (ulong)((v << 1) ^ (v >> 63)));
                    break;
                }
                case 'd': case 'x': case 'y':
                    BinaryPrimitives.WriteUInt32LittleEndian(tmp, (uint)Integer(L, arg, c));
                    output.AddRange(tmp[..4]);
                    break;
                case 'q': case 'X': case 'Y':
                    BinaryPrimitives.WriteInt64LittleEndian(tmp, Integer(L, arg, c));
                    output.AddRange(tmp[..8]);
                    break;
                case 'f':
                    BinaryPrimitives.WriteSingleLittleEndian(tmp, (float)ToNumber(L, arg));
                    output.AddRange(tmp[..4]);
                    break;
                case 'F':
                    BinaryPrimitives.WriteDoubleLittleEndian(tmp, ToNumber(L, arg));
                    output.AddRange(tmp[..8]);
                    break;
                case 's':
                case 'c':
                {
                    if (!TryGetBytes(L, arg, out var bytes))
                    {
                        throw new LuaError($"string expected for format '{c}', got {TypeName(lua_type(L, arg))}");
                    }
                    if (c == 's')
                    {
                        WriteVarint(output, (ulong)bytes.Length);
                    }
                    output.AddRange(bytes);
                    break;
                }
                default:
                    throw new LuaError($"invalid formater: '{c}'");
            }
            arg++;
        }
        if (open is { Count: > 0 })
        {
            throw new LuaError("unmatch '(' in format");
        }
        return arg;
    }

    private static void PrependLength(List<byte> output, int start)
    {
        var length = new List<byte>(5);
        WriteVarint(length, (ulong)(output.Count - start));
        output.InsertRange(start, length);
    }

    /// <summary>Reads values by the format from data[pos..end], pushing each; returns the number pushed.</summary>
    public static int Unpack(nint L, ReadOnlySpan<byte> data, ref int pos, int end, string format, int arg)
    {
        int pushed = 0;
        foreach (char c in format)
        {
            if (lua_checkstack(L, 2) == 0)
            {
                throw new LuaError("too many results to unpack");
            }
            switch (c)
            {
                case ' ': continue;
                case '@': lua_pushinteger(L, pos + 1); break;
                case '*': pos = Math.Clamp((int)ToInteger(L, arg++) - 1, 0, end); continue;
                case '+': pos = Math.Clamp(pos + (int)ToInteger(L, arg++), 0, end); continue;
                case 'v': case 'I': case 'U': case 'e': lua_pushinteger(L, (long)Varint(data, ref pos, end)); break;
                case 'i': lua_pushinteger(L, (int)Varint(data, ref pos, end)); break;
                case 'u': lua_pushinteger(L, (uint)Varint(data, ref pos, end)); break;
                case 'b': lua_pushboolean(L, Varint(data, ref pos, end) != 0 ? 1 : 0); break;
                case 'j':
                {
                    uint v = (uint)Varint(data, ref pos, end);
                    lua_pushinteger(L, (int)(v >> 1) ^ -(int)(v & 1));
                    break;
                }
                case 'J':
                {
                    ulong v = Varint(data, ref pos, end);
                    lua_pushinteger(L, (long)(v >> 1) ^ -(long)(v & 1));
                    break;
                }
                case 'd': case 'x': lua_pushinteger(L, BinaryPrimitives.ReadUInt32LittleEndian(Fixed(data, ref pos, end, 4))); break;
                case 'y': lua_pushinteger(L, BinaryPrimitives.ReadInt32LittleEndian(Fixed(data, ref pos, end, 4))); break;
                case 'q': case 'X': case 'Y': lua_pushinteger(L, BinaryPrimitives.ReadInt64LittleEndian(Fixed(data, ref pos, end, 8))); break;
                case 'f': lua_pushnumber(L, BinaryPrimitives.ReadSingleLittleEndian(Fixed(data, ref pos, end, 4))); break;
                case 'F': lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(Fixed(data, ref pos, end, 8))); break;
                case 's':
                {
                    ulong len = Varint(data, ref pos, end);
                    PushString(L, Fixed(data, ref pos, end, len > int.MaxValue ? int.MaxValue : (int)len));
                    break;
                }
                case 'c':
                    PushString(L, Fixed(data, ref pos, end, (int)ToInteger(L, arg++)));
                    break;
                default:
                    throw new LuaError($"invalid formater: '{c}'");
            }
            pushed++;
        }
        return pushed;
    }

    public static ulong Varint(ReadOnlySpan<byte> data, ref int pos, int end)
    {
        ulong result = 0;
        int start = pos;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= end)
            {
                throw new LuaError($"invalid varint value at offset {start + 1}");
            }
            byte b = data[pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }
        throw new LuaError($"invalid varint value at offset {start + 1}");
    }

    private static ReadOnlySpan<byte> Fixed(ReadOnlySpan<byte> data, ref int pos, int end, int size)
    {
        if (size < 0 || end - pos < size)
        {
            throw new LuaError($"invalid bytes length: {size} (at offset {pos + 1})");
        }
        var span = data.Slice(pos, size);
        pos += size;
        return span;
    }
}
