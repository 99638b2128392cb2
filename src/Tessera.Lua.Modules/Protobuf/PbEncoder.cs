using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>Encodes Lua tables as protocol-buffer bytes, fields in number order as the reference encoders write them.</summary>
internal sealed unsafe class PbEncoder
{
    private readonly nint L;
    private readonly PbState state;
    private byte[] buffer = ArrayPool<byte>.Shared.Rent(1024);
    private int length;

    public PbEncoder(nint L, PbState state)
    {
        this.L = L;
        this.state = state;
    }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Release()
    {
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = [];
    }

    public void EncodeMessage(PbType type, int table, int depth)
    {
        if (depth >= PbDecoder.MaxDepth)
        {
            throw new LuaError($"message nesting deeper than {PbDecoder.MaxDepth} levels (a table that contains itself?)");
        }
        if (lua_checkstack(L, 8) == 0)
        {
            throw new LuaError("stack overflow while encoding");
        }
        if (state.Options.EncodeHooks && type.EncodeHookRef >= 0)
        {
            lua_rawgeti(L, RegistryIndex, type.EncodeHookRef);
            lua_pushvalue(L, table);
            PushString(L, type.FullName);
            if (PCall(L, 2, 1) != 0)
            {
                string message = ToStringValue(L, -1) ?? "error in an encode hook";
                Pop(L, 1);
                throw new LuaError(message);
            }
            if (lua_type(L, -1) == TTable)
            {
                table = lua_gettop(L);
            }
        }
        foreach (var f in type.FieldsInNumberOrder)
        {
            // The name's bytes are kept pinned with the schema: no conversion per field.
            lua_pushlstring(L, PbDecoder.PinName(f), (nuint)f.NameBytes.Length);
            int t = lua_rawget(L, table);
            if (t == TNil)
            {
                Pop(L, 1);
                continue;
            }
            int value = lua_gettop(L);
            if (f.Repeated)
            {
                if (t != TTable)
                {
                    throw new LuaError($"table expected at field '{f.Name}', got {TypeName(t)}");
                }
                PbType? target = f.Kind == PbKind.Message ? state.Schema.Resolve(f) : null;
                if (target is { IsMap: true })
                {
                    EncodeMap(f, target, value, depth);
                }
                else
                {
                    EncodeList(f, value, depth);
                }
            }
            else if (f.HasPresence || state.Options.EncodeDefaults || !IsZero(f, value))
            {
                WriteTag(f.Number, f.WireType);
                WriteValue(f, value, depth);
            }
            Pop(L, 1);
        }
    }

    private void EncodeList(PbField f, int list, int depth)
    {
        long n = (long)lua_rawlen(L, list);
        if (n == 0)
        {
            return;
        }
        if (f.Packed)
        {
            WriteTag(f.Number, 2);
            int mark = BeginLength();
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, list, i);
                WriteValue(f, lua_gettop(L), depth);
                Pop(L, 1);
            }
            EndLength(mark);
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, list, i);
            WriteTag(f.Number, f.WireType);
            WriteValue(f, lua_gettop(L), depth);
            Pop(L, 1);
        }
    }

    private void EncodeMap(PbField f, PbType entry, int map, int depth)
    {
        PbField key = entry.FieldByNumber(1)!, val = entry.FieldByNumber(2)!;
        if (state.Options.EncodeOrder)
        {
            EncodeMapInKeyOrder(f, key, val, map, depth);
            return;
        }
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            WriteEntry(f, key, val, lua_gettop(L) - 1, lua_gettop(L), depth);
            Pop(L, 1);
        }
    }

    private void WriteEntry(PbField f, PbField key, PbField val, int keyIndex, int valueIndex, int depth)
    {
        WriteTag(f.Number, 2);
        int mark = BeginLength();
        WriteTag(1, key.WireType);
        WriteValue(key, keyIndex, depth + 1);
        WriteTag(2, val.WireType);
        WriteValue(val, valueIndex, depth + 1);
        EndLength(mark);
    }

    /// <summary>
    /// Map entries sorted by key (numbers, then strings by their bytes, then false before true), so the same table
    /// always gives the same bytes whatever order Lua keeps it in.
    /// </summary>
    private void EncodeMapInKeyOrder(PbField f, PbField key, PbField val, int map, int depth)
    {
        var keys = new List<(int Kind, long Integer, double Number, byte[]? Text)>();
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            Pop(L, 1);
            int t = lua_type(L, -1);
            if (t == TNumber && lua_isinteger(L, -1) != 0)
            {
                keys.Add((0, ToInteger(L, -1), ToInteger(L, -1), null));
            }
            else if (t == TNumber)
            {
                keys.Add((1, 0, ToNumber(L, -1), null));
            }
            else if (t == TString && TryGetBytes(L, -1, out var bytes))
            {
                keys.Add((2, 0, 0, bytes.ToArray()));
            }
            else if (t == TBoolean)
            {
                keys.Add((3, lua_toboolean(L, -1), 0, null));
            }
            else
            {
                throw new LuaError($"invalid key type {TypeName(t)} for map field '{f.Name}'");
            }
        }
        keys.Sort((a, b) =>
        {
            bool aNumber = a.Kind <= 1, bNumber = b.Kind <= 1;
            if (aNumber && bNumber)
            {
                return a.Kind == 0 && b.Kind == 0 ? a.Integer.CompareTo(b.Integer) : a.Number.CompareTo(b.Number);
            }
            int byKind = (aNumber ? 0 : a.Kind).CompareTo(bNumber ? 0 : b.Kind);
            if (byKind != 0)
            {
                return byKind;
            }
            return a.Kind == 2 ? a.Text.AsSpan().SequenceCompareTo(b.Text) : a.Integer.CompareTo(b.Integer);
        });
        foreach (var k in keys)
        {
            switch (k.Kind)
            {
                case 0: lua_pushinteger(L, k.Integer); break;
                case 1: lua_pushnumber(L, k.Number); break;
                case 2: PushString(L, k.Text); break;
                default: lua_pushboolean(L, (int)k.Integer); break;
            }
            lua_pushvalue(L, -1);
            lua_rawget(L, map);
            WriteEntry(f, key, val, lua_gettop(L) - 1, lua_gettop(L), depth);
            Pop(L, 2);
        }
    }

    private bool IsZero(PbField f, int idx)
    {
        switch (f.Kind)
        {
            case PbKind.String:
            case PbKind.Bytes:
                return lua_type(L, idx) == TString && lua_rawlen(L, idx) == 0;
            case PbKind.Bool:
                return lua_toboolean(L, idx) == 0;
            case PbKind.Float:
            case PbKind.Double:
                return lua_type(L, idx) == TNumber && BitConverter.DoubleToInt64Bits(ToNumber(L, idx)) == 0;
            case PbKind.Enum:
                if (lua_type(L, idx) == TString)
                {
                    string name = ToStringValue(L, idx)!;
                    return state.Schema.Resolve(f).EnumValues.TryGetValue(name, out int v) && v == 0;
                }
                return lua_type(L, idx) == TNumber && ToNumber(L, idx) == 0;
            default:
                return lua_type(L, idx) == TNumber && ToNumber(L, idx) == 0;
        }
    }

    private void WriteValue(PbField f, int idx, int depth)
    {
        switch (f.Kind)
        {
            case PbKind.Int32:
            case PbKind.Int64:
            case PbKind.UInt64:
                WriteVarint((ulong)ToInt64(f, idx));
                break;
            case PbKind.UInt32:
                WriteVarint((uint)ToInt64(f, idx));
                break;
            case PbKind.SInt32:
            {
                int v = (int)ToInt64(f, idx);
                WriteVarint((uint)((v << 1) ^ (v >> 31)));
                break;
            }
            case PbKind.SInt64:
            {
                long v = ToInt64(f, idx);
                WriteVarint((ulong)((v << 1) ^ (v >> 63)));
                break;
            }
            case PbKind.Bool:
                WriteVarint(ToBool(f, idx) ? 1UL : 0UL);
                break;
            case PbKind.Enum:
                WriteVarint((ulong)(long)EnumValue(f, idx));
                break;
            case PbKind.Fixed32:
            case PbKind.SFixed32:
                Ensure(4);
                BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length), (uint)ToInt64(f, idx));
                length += 4;
                break;
            case PbKind.Fixed64:
            case PbKind.SFixed64:
                Ensure(8);
                BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(length), ToInt64(f, idx));
                length += 8;
                break;
            case PbKind.Float:
                Ensure(4);
                BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), (float)ToDouble(f, idx));
                length += 4;
                break;
            case PbKind.Double:
                Ensure(8);
                BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(length), ToDouble(f, idx));
                length += 8;
                break;
            case PbKind.String:
            case PbKind.Bytes:
            {
                if (!TryGetBytes(L, idx, out var bytes))
                {
                    throw new LuaError($"string expected at field '{f.Name}', got {TypeName(lua_type(L, idx))}");
                }
                WriteVarint((ulong)bytes.Length);
                Append(bytes);
                break;
            }
            case PbKind.Message:
            {
                if (lua_type(L, idx) != TTable)
                {
                    throw new LuaError($"table expected at field '{f.Name}', got {TypeName(lua_type(L, idx))}");
                }
                int mark = BeginLength();
                EncodeMessage(state.Schema.Resolve(f), idx, depth + 1);
                EndLength(mark);
                break;
            }
            case PbKind.Group:
            {
                if (lua_type(L, idx) != TTable)
                {
                    throw new LuaError($"table expected at field '{f.Name}', got {TypeName(lua_type(L, idx))}");
                }
                EncodeMessage(state.Schema.Resolve(f), idx, depth + 1);
                WriteTag(f.Number, 4);
                break;
            }
        }
    }

    private long ToInt64(PbField f, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TNumber)
        {
            if (lua_isinteger(L, idx) != 0)
            {
                return ToInteger(L, idx);
            }
            double d = ToNumber(L, idx);
            if (d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18)
            {
                return (long)d;
            }
            throw new LuaError($"integer expected at field '{f.Name}', got a number with a fraction ({d.ToString(CultureInfo.InvariantCulture)})");
        }
        if (t == TString)
        {
            if (PbConv.TryParseInteger(ToStringValue(L, idx)!, out long v))
            {
                return v;
            }
        }
        throw new LuaError($"number expected at field '{f.Name}', got {TypeName(t)}");
    }

    private double ToDouble(PbField f, int idx)
    {
        if (lua_type(L, idx) == TNumber)
        {
            return ToNumber(L, idx);
        }
        if (lua_type(L, idx) == TString && double.TryParse(ToStringValue(L, idx), NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            return d;
        }
        throw new LuaError($"number expected at field '{f.Name}', got {TypeName(lua_type(L, idx))}");
    }

    private bool ToBool(PbField f, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TBoolean)
        {
            return lua_toboolean(L, idx) != 0;
        }
        if (t == TNumber)
        {
            return ToNumber(L, idx) != 0;
        }
        throw new LuaError($"boolean expected at field '{f.Name}', got {TypeName(t)}");
    }

    private int EnumValue(PbField f, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString)
        {
            string name = ToStringValue(L, idx)!;
            if (state.Schema.Resolve(f).EnumValues.TryGetValue(name, out int v))
            {
                return v;
            }
            // A number in a string, "#" forms included, as every pb function takes integers.
            if (PbConv.TryParseInteger(name, out long n) && n >= int.MinValue && n <= int.MaxValue)
            {
                return (int)n;
            }
            throw new LuaError($"can not encode unknown enum '{name}' at field '{f.Name}'");
        }
        if (t == TNumber)
        {
            return (int)ToInt64(f, idx);
        }
        throw new LuaError($"number or string expected at field '{f.Name}', got {TypeName(t)}");
    }

    private void WriteTag(int number, int wire) => WriteVarint((uint)(number << 3 | wire));

    private void WriteVarint(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            buffer[length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[length++] = (byte)v;
    }

    // A nested length is not known until its content is written: leave one byte and widen it if needed.
    private int BeginLength()
    {
        Ensure(1);
        return length++;
    }

    private void EndLength(int mark)
    {
        int size = length - mark - 1;
        int lenBytes = 1;
        for (uint v = (uint)size; v >= 0x80; v >>= 7)
        {
            lenBytes++;
        }
        if (lenBytes > 1)
        {
            Ensure(lenBytes - 1);
            buffer.AsSpan(mark + 1, size).CopyTo(buffer.AsSpan(mark + lenBytes));
            length += lenBytes - 1;
        }
        int p = mark;
        uint u = (uint)size;
        while (u >= 0x80)
        {
            buffer[p++] = (byte)(u | 0x80);
            u >>= 7;
        }
        buffer[p] = (byte)u;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    private void Ensure(int extra) => PooledBytes.Grow(ref buffer, length, extra);
}
