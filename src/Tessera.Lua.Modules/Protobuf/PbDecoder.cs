using System.Buffers.Binary;
using System.Globalization;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>Decodes protocol-buffer bytes straight into Lua tables.</summary>
/// <remarks>Every read is bounds-checked; bad input ends in a <see cref="LuaError"/>, never a read past the data.</remarks>
internal unsafe ref struct PbDecoder
{
    public const int MaxDepth = 100;

    private readonly nint L;
    private readonly PbState state;
    private readonly ReadOnlySpan<byte> data;
    private int pos;

    // Message types whose default tables are being filled (decode_default_message), outermost first.
    private List<PbType>? fillingDefaults;

    public PbDecoder(nint L, PbState state, ReadOnlySpan<byte> data)
    {
        this.L = L;
        this.state = state;
        this.data = data;
        pos = 0;
    }

    /// <summary>Decodes the whole data as one message of the type into the table at tableIdx (or a new one), left on top.</summary>
    public void DecodeRoot(PbType type, int tableIdx)
    {
        if (!PbFastDecode.TryDecode(L, state, type, data))
        {
            lua_createtable(L, 0, type.Fields.Count);
            DecodeFields(type, data.Length, 0);
        }
        if (tableIdx != 0)
        {
            // Decoding into a script's table: copy the fields over with raw sets, so none of its metamethods runs here.
            int fresh = lua_gettop(L);
            lua_pushvalue(L, tableIdx);
            int target = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, fresh) != 0)
            {
                lua_pushvalue(L, -2);
                lua_rotate(L, -2, 1);
                lua_rawset(L, target);
            }
            lua_rotate(L, fresh, -1);
            Pop(L, 1);
        }
    }

    private ulong ReadVarint()
    {
        // Most tags, lengths and small values are one byte.
        if (pos < data.Length && data[pos] < 0x80)
        {
            return data[pos++];
        }
        return ReadLongVarint();
    }

    private ulong ReadLongVarint()
    {
        ulong result = 0;
        int start = pos;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= data.Length)
            {
                throw new LuaError($"invalid varint value at offset {start + 1}: the data ends inside it");
            }
            byte b = data[pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }
        throw new LuaError($"invalid varint value at offset {start + 1}: more than 10 bytes");
    }

    private ReadOnlySpan<byte> ReadFixed(int size)
    {
        if (data.Length - pos < size)
        {
            throw new LuaError($"invalid fixed{size * 8} value at offset {pos + 1}: the data ends inside it");
        }
        var span = data.Slice(pos, size);
        pos += size;
        return span;
    }

    private int ReadLength(int end)
    {
        int start = pos;
        ulong len = ReadVarint();
        if (len > (ulong)(end - pos))
        {
            throw new LuaError($"invalid bytes length: {len} (at offset {start + 1}) goes past the end of the data");
        }
        return (int)len;
    }

    private void DecodeFields(PbType type, int end, int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new LuaError($"message nesting deeper than {MaxDepth} levels");
        }
        if (lua_checkstack(L, 8) == 0)
        {
            throw new LuaError("stack overflow while decoding");
        }
        int table = lua_gettop(L);
        int keys = PushKeys(type);
        int count = type.Fields.Count;
        Span<bool> seen = count <= 128 ? stackalloc bool[count] : new bool[count];
        // Lists of repeated fields stay on the stack above the message while it is read, so each element is one set.
        Span<int> listSlots = count <= 128 ? stackalloc int[count] : new int[count];
        Span<long> listLengths = count <= 128 ? stackalloc long[count] : new long[count];
        while (pos < end)
        {
            int tagStart = pos;
            ulong tag = ReadVarint();
            int wire = (int)(tag & 7);
            ulong number = tag >> 3;
            if (number == 0)
            {
                throw new LuaError($"invalid field number {number} at offset {tagStart + 1}");
            }
            if (wire == 4)
            {
                throw new LuaError($"unexpected end of group at offset {tagStart + 1}");
            }
            if (wire is 6 or 7)
            {
                throw new LuaError($"invalid wire type {wire} at offset {tagStart + 1}");
            }
            // A number past the largest a schema may declare cannot be a known field: it is skipped like any unknown one.
            PbField? field = number > 0x1FFFFFFF ? null : type.FieldByNumber((int)number);
            if (field == null)
            {
                Skip(wire, (int)Math.Min(number, int.MaxValue), end);
                continue;
            }
            seen[field.Index] = true;
            if (field.Repeated)
            {
                DecodeRepeated(field, wire, table, keys, end, depth, ref listSlots[field.Index], ref listLengths[field.Index]);
                continue;
            }
            CheckWire(field, wire, tagStart);
            // The table is new and has no metatable yet, so this is a raw set, with the name already a Lua string.
            lua_rawgeti(L, keys, field.Index + 1);
            PushValue(field, end, depth);
            lua_rawset(L, table);
            if (field.Oneof != null)
            {
                PushString(L, field.Oneof);
                lua_rawgeti(L, keys, field.Index + 1);
                lua_rawset(L, table);
            }
        }
        if (pos != end)
        {
            throw new LuaError($"a field runs past the end of its message at offset {pos + 1}");
        }
        lua_settop(L, keys); // the lists are in the table already
        FinishMessage(type, table, keys, seen, depth);
        lua_settop(L, table);
    }

    /// <summary>Pushes the type's field names as Lua strings (made once per type), and returns their stack slot.</summary>
    private int PushKeys(PbType type)
    {
        if (type.KeysRef >= 0 && !type.KeysStale)
        {
            lua_rawgeti(L, RegistryIndex, type.KeysRef);
            return lua_gettop(L);
        }
        if (type.KeysRef >= 0)
        {
            luaL_unref(L, RegistryIndex, type.KeysRef);
            type.KeysRef = -2;
        }
        var fields = type.Fields;
        lua_createtable(L, fields.Count, 0);
        for (int i = 0; i < fields.Count; i++)
        {
            lua_pushlstring(L, PinName(fields[i]), (nuint)fields[i].NameBytes.Length);
            lua_rawseti(L, -2, i + 1);
        }
        lua_pushvalue(L, -1);
        type.KeysRef = luaL_ref(L, RegistryIndex);
        type.KeysStale = false;
        return lua_gettop(L);
    }

    /// <summary>
    /// Absent singular message fields (outside oneofs) become the table an empty message decodes to. A type already
    /// being filled further up is left absent, so a message that contains its own type does not recurse forever.
    /// </summary>
    private void FillAbsentMessages(PbType type, int table, scoped ReadOnlySpan<bool> seen, int depth)
    {
        foreach (var f in type.Fields)
        {
            if (seen[f.Index] || f.Repeated || f.Oneof != null || f.Kind is not (PbKind.Message or PbKind.Group))
            {
                continue;
            }
            PbType sub = state.Schema.Resolve(f);
            fillingDefaults ??= [];
            if (fillingDefaults.Contains(sub) || depth + 1 >= MaxDepth)
            {
                continue;
            }
            if (lua_type(L, table) == TTable)
            {
                lua_pushlstring(L, PinName(f), (nuint)f.NameBytes.Length);
                bool present = lua_rawget(L, table) != TNil;
                Pop(L, 1);
                if (present)
                {
                    continue; // already there in a table given to decode into
                }
            }
            fillingDefaults.Add(sub);
            try
            {
                lua_createtable(L, 0, sub.Fields.Count);
                DecodeFields(sub, pos, depth + 1);
                lua_setfield(L, table, PinNameZ(f));
            }
            finally
            {
                fillingDefaults.RemoveAt(fillingDefaults.Count - 1);
            }
        }
    }

    private static byte* PinNameZ(PbField field)
        => (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(field.NameZ));

    // Field names are kept in pinned arrays, so their address is stable for as long as the schema holds them.
    internal static byte* PinName(PbField field)
        => (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(field.NameBytes));

    private static void CheckWire(PbField field, int wire, int tagStart)
    {
        if (wire != field.WireType)
        {
            throw new LuaError($"type mismatch for field '{field.Name}' at offset {tagStart + 1}, wire type {field.WireType} expected for type {field.KindName}, got {wire}");
        }
    }

    private void DecodeRepeated(PbField field, int wire, int table, int keys, int end, int depth, ref int list, ref long length)
    {
        PbType? target = field.Kind == PbKind.Message ? state.Schema.Resolve(field) : null;
        if (list == 0)
        {
            if (lua_checkstack(L, 4) == 0)
            {
                throw new LuaError("stack overflow while decoding");
            }
            // Sized for every element this message holds, so the list is never grown (and rehashed) on the way.
            lua_createtable(L, target is { IsMap: true } ? 0 : CountElements(field, wire, end), target is { IsMap: true } ? CountElements(field, wire, end) : 0);
            lua_rawgeti(L, keys, field.Index + 1);
            lua_pushvalue(L, -2);
            lua_rawset(L, table);
            list = lua_gettop(L);
        }
        if (target is { IsMap: true })
        {
            CheckWire(field, wire, pos);
            int len = ReadLength(end);
            DecodeMapEntry(target, list, pos + len, depth);
        }
        else if (wire == 2 && field.IsPackable)
        {
            int len = ReadLength(end);
            int packedEnd = pos + len;
            while (pos < packedEnd)
            {
                PushScalar(field, packedEnd);
                lua_rawseti(L, list, ++length);
            }
            if (pos != packedEnd)
            {
                throw new LuaError($"a packed value of field '{field.Name}' runs past its end at offset {pos + 1}");
            }
        }
        else
        {
            CheckWire(field, wire, pos);
            PushValue(field, end, depth);
            lua_rawseti(L, list, ++length);
        }
    }

    /// <summary>
    /// How many elements of the repeated field the rest of this message holds, from the tag just read: a look ahead
    /// that only sizes the list. It stops quietly at anything it cannot read, which the decode itself then reports.
    /// </summary>
    private readonly int CountElements(PbField field, int wire, int end)
    {
        int p = pos;
        if (wire == 2 && field.IsPackable)
        {
            return TryPeekVarint(ref p, end, out ulong len) && len <= (ulong)(end - p) ? CountPacked(field, data.Slice(p, (int)len)) : 0;
        }
        ulong tag = ((ulong)field.Number << 3) | (uint)wire;
        // The value after the tag just read is the first element.
        if (!TrySkipPeek(ref p, end, wire))
        {
            return 1;
        }
        int count = 1;
        while (p < end)
        {
            if (!TryPeekVarint(ref p, end, out ulong t))
            {
                break;
            }
            int w = (int)(t & 7);
            if (t == tag)
            {
                count++;
            }
            else if (t >> 3 == (ulong)field.Number && w == 2 && field.IsPackable)
            {
                // Packed and unpacked runs of one field may be mixed; a packed run adds all its values.
                int q = p;
                if (TryPeekVarint(ref q, end, out ulong len) && len <= (ulong)(end - q))
                {
                    count += CountPacked(field, data.Slice(q, (int)len));
                }
            }
            if (!TrySkipPeek(ref p, end, w))
            {
                break;
            }
        }
        return count;
    }

    private static int CountPacked(PbField field, ReadOnlySpan<byte> values) => field.Wire switch
    {
        1 => values.Length / 8,
        5 => values.Length / 4,
        // One value per byte without the continuation bit.
        _ => values.Length - CountContinuations(values),
    };

    private static int CountContinuations(ReadOnlySpan<byte> values)
    {
        int n = 0;
        foreach (byte b in values)
        {
            n += b >> 7;
        }
        return n;
    }

    private readonly bool TryPeekVarint(ref int p, int end, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64 && p < end; shift += 7)
        {
            byte b = data[p++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return true;
            }
        }
        return false;
    }

    // Moves p past a value of the wire type; false where that cannot be done (groups end the look ahead too).
    private readonly bool TrySkipPeek(ref int p, int end, int wire)
    {
        switch (wire)
        {
            case 0: return TryPeekVarint(ref p, end, out _);
            case 1: p += 8; return p <= end;
            case 5: p += 4; return p <= end;
            case 2:
                if (!TryPeekVarint(ref p, end, out ulong len) || len > (ulong)(end - p))
                {
                    return false;
                }
                p += (int)len;
                return true;
            default: return false;
        }
    }

    private void DecodeMapEntry(PbType entry, int map, int entryEnd, int depth)
    {
        lua_createtable(L, 0, 2);
        DecodeFields(entry, entryEnd, depth + 1);
        int e = lua_gettop(L);
        if (RawGetField(L, e, "key") == TNil)
        {
            Pop(L, 1);
            PushDefaultValue(entry.FieldByNumber(1)!);
        }
        if (RawGetField(L, e, "value") == TNil)
        {
            Pop(L, 1);
            PbField valueField = entry.FieldByNumber(2)!;
            if (valueField.Kind == PbKind.Message)
            {
                lua_createtable(L, 0, 0);
            }
            else
            {
                PushDefaultValue(valueField);
            }
        }
        lua_rawset(L, map);
        Pop(L, 1);
    }

    private void PushValue(PbField field, int end, int depth)
    {
        switch (field.Kind)
        {
            case PbKind.Message:
            {
                PbType sub = state.Schema.Resolve(field);
                int len = ReadLength(end);
                lua_createtable(L, 0, sub.Fields.Count);
                DecodeFields(sub, pos + len, depth + 1);
                return;
            }
            case PbKind.Group:
            {
                PbType sub = state.Schema.Resolve(field);
                int start = pos;
                int groupEnd = FindGroupEnd(field.Number, end);
                var inner = new PbDecoder(L, state, data[..groupEnd]) { pos = start, fillingDefaults = fillingDefaults };
                lua_createtable(L, 0, sub.Fields.Count);
                inner.DecodeFields(sub, groupEnd, depth + 1);
                return;
            }
            default:
                PushScalar(field, end);
                return;
        }
    }

    // Returns where the group's end tag starts and moves past that tag.
    private int FindGroupEnd(int number, int end)
    {
        while (true)
        {
            if (pos >= end)
            {
                throw new LuaError($"group {number} is not closed before the end of the data");
            }
            int tagStart = pos;
            ulong tag = ReadVarint();
            int wire = (int)(tag & 7);
            if (wire == 4)
            {
                if ((int)(tag >> 3) != number)
                {
                    throw new LuaError($"mismatched end of group at offset {tagStart + 1}");
                }
                return tagStart;
            }
            Skip(wire, (int)(tag >> 3), end);
        }
    }

    private void Skip(int wire, int number, int end)
    {
        switch (wire)
        {
            case 0: ReadVarint(); break;
            case 1: ReadFixed(8); break;
            case 2:
            {
                int len = ReadLength(end); // read first: it moves pos past the length itself
                pos += len;
                break;
            }
            case 3: FindGroupEnd(number, end); break;
            case 5: ReadFixed(4); break;
            default: throw new LuaError($"invalid wire type {wire} at offset {pos}");
        }
    }

    private void PushScalar(PbField field, int end)
    {
        switch (field.Kind)
        {
            case PbKind.Int32: lua_pushinteger(L, (int)ReadVarint()); break;
            case PbKind.UInt32: lua_pushinteger(L, (uint)ReadVarint()); break;
            case PbKind.SInt32:
            {
                uint v = (uint)ReadVarint();
                lua_pushinteger(L, (int)(v >> 1) ^ -(int)(v & 1));
                break;
            }
            case PbKind.Int64: PushInt64((long)ReadVarint(), unsigned: false); break;
            case PbKind.UInt64: PushInt64((long)ReadVarint(), unsigned: true); break;
            case PbKind.SInt64:
            {
                ulong v = ReadVarint();
                PushInt64((long)(v >> 1) ^ -(long)(v & 1), unsigned: false);
                break;
            }
            case PbKind.Bool: lua_pushboolean(L, ReadVarint() != 0 ? 1 : 0); break;
            case PbKind.Enum: PushEnum(field, (int)ReadVarint()); break;
            case PbKind.Fixed32: lua_pushinteger(L, BinaryPrimitives.ReadUInt32LittleEndian(ReadFixed(4))); break;
            case PbKind.SFixed32: lua_pushinteger(L, BinaryPrimitives.ReadInt32LittleEndian(ReadFixed(4))); break;
            case PbKind.Float: lua_pushnumber(L, BinaryPrimitives.ReadSingleLittleEndian(ReadFixed(4))); break;
            case PbKind.Fixed64: PushInt64(BinaryPrimitives.ReadInt64LittleEndian(ReadFixed(8)), unsigned: true); break;
            case PbKind.SFixed64: PushInt64(BinaryPrimitives.ReadInt64LittleEndian(ReadFixed(8)), unsigned: false); break;
            case PbKind.Double: lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(ReadFixed(8))); break;
            case PbKind.String:
            case PbKind.Bytes:
            {
                int len = ReadLength(end);
                PushString(L, data.Slice(pos, len));
                pos += len;
                break;
            }
            default:
                throw new LuaError($"field '{field.Name}' of type {field.KindName} cannot be packed");
        }
    }

    private void PushInt64(long v, bool unsigned) => PushInt64(L, state.Options, v, unsigned);

    /// <summary>Pushes a 64-bit value in the form the int64 option asks for.</summary>
    internal static void PushInt64(nint L, PbOptions options, long v, bool unsigned)
    {
        switch (options.Int64)
        {
            // Values that fit in 32 unsigned bits stay integers; the others become "#" strings, which Lua never
            // turns into numbers behind a script's back, and which encode reads back.
            case PbInt64Mode.String when v < 0 || v > uint.MaxValue:
                PushString(L, "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture)));
                break;
            case PbInt64Mode.HexString when v < 0 || v > uint.MaxValue:
                PushString(L, "#0x" + ((ulong)v).ToString("x", CultureInfo.InvariantCulture));
                break;
            default:
                lua_pushinteger(L, v);
                break;
        }
    }

    private void PushEnum(PbField field, int value)
    {
        if (state.Options.EnumAsName && state.Schema.Resolve(field).EnumNames.TryGetValue(value, out string? name))
        {
            PushString(L, name);
        }
        else
        {
            lua_pushinteger(L, value);
        }
    }

    /// <summary>The zero value (or the declared default) of a scalar or enum field.</summary>
    public void PushDefaultValue(PbField field) => PbDefaults.PushDefaultValue(L, state, field);

    private void FinishMessage(PbType type, int table, int keys, scoped ReadOnlySpan<bool> seen, int depth)
    {
        var options = state.Options;
        PbDefaultMode mode = options.Defaults == PbDefaultMode.Auto
            ? (type.Proto3 ? PbDefaultMode.Use : PbDefaultMode.None)
            : options.Defaults;
        if (mode == PbDefaultMode.Use)
        {
            PbDefaults.FillUnseen(L, state, type, table, keys, seen);
        }
        else if (mode == PbDefaultMode.Metatable)
        {
            PbDefaults.PushDefaultsMetatable(L, state, type);
            lua_setmetatable(L, table);
        }
        if (options.DecodeDefaultMessage)
        {
            FillAbsentMessages(type, table, seen, depth);
        }
        if (options.DecodeDefaultArray)
        {
            foreach (var f in type.Fields)
            {
                if (f.Repeated)
                {
                    lua_pushlstring(L, PinName(f), (nuint)f.NameBytes.Length);
                    if (lua_rawget(L, table) == TNil)
                    {
                        Pop(L, 1);
                        lua_pushlstring(L, PinName(f), (nuint)f.NameBytes.Length);
                        lua_createtable(L, 0, 0);
                        lua_rawset(L, table);
                    }
                    else
                    {
                        Pop(L, 1);
                    }
                }
            }
        }
        if (options.Hooks && type.HookRef >= 0)
        {
            lua_rawgeti(L, RegistryIndex, type.HookRef);
            lua_pushvalue(L, table);
            PushString(L, type.FullName);
            if (PCall(L, 2, 1) != 0)
            {
                string message = ToStringValue(L, -1) ?? "error in a decode hook";
                Pop(L, 1);
                throw new LuaError(message);
            }
            if (lua_type(L, -1) != TNil)
            {
                lua_copy(L, -1, table); // the hook's result stands in for the message
            }
            Pop(L, 1);
        }
    }
}
