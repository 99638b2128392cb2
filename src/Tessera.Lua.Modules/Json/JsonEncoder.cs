using System.Buffers;
using System.Globalization;
using System.Text;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Json;

/// <summary>Writes a Lua value as JSON text, the way the rapidjson module lays it out.</summary>
internal sealed unsafe class JsonEncoder
{
    /// <summary>How deeply tables may nest unless the max_depth option says otherwise.</summary>
    public const int DefaultMaxDepth = 128;

    private readonly nint L;
    private readonly JsonModule.State state;
    private readonly bool pretty;
    private readonly bool sortKeys;
    private readonly bool emptyTableAsArray;
    private readonly int maxDepth;

    /// <summary>Stack indices of the documents' order and shapes tables (see <see cref="JsonKeyOrder"/>), or 0 to
    /// write objects in table order.</summary>
    public int OrderTable, ShapesTable;
    private byte[] buffer;
    private int length;

    public JsonEncoder(nint L, JsonModule.State state, JsonModule.EncodeOptions options)
    {
        this.L = L;
        this.state = state;
        pretty = options.Pretty;
        sortKeys = options.SortKeys;
        emptyTableAsArray = options.EmptyTableAsArray;
        maxDepth = options.MaxDepth > 0 ? options.MaxDepth : DefaultMaxDepth;
        buffer = ArrayPool<byte>.Shared.Rent(4096);
        lua_rawgeti(L, RegistryIndex, state.ObjectMeta);
        objectMeta = lua_gettop(L);
        objectMetaDeclares = ReadDeclared(objectMeta);
        lua_rawgeti(L, RegistryIndex, state.ArrayMeta);
        arrayMeta = lua_gettop(L);
        arrayMetaDeclares = ReadDeclared(arrayMeta);
    }

    private enum Declared { None, Array, Object }

    // Stack indices of the module's shared object and array metatables, which every table a document read carries,
    // and what they declare, read once: no Lua code runs while encoding, so they cannot change meanwhile.
    private readonly int objectMeta, arrayMeta;
    private readonly Declared objectMetaDeclares, arrayMetaDeclares;

    // What the metatable at meta (an absolute index) declares in __jsontype: only the exact strings count. Short
    // strings are interned, so equal text is the same string as the module's own.
    private Declared ReadDeclared(int meta)
    {
        Declared declared = Declared.None;
        lua_rawgeti(L, RegistryIndex, state.JsonTypeKey);
        if (lua_rawget(L, meta) == TString)
        {
            lua_rawgeti(L, RegistryIndex, state.ArrayName);
            lua_rawgeti(L, RegistryIndex, state.ObjectName);
            declared = lua_rawequal(L, -1, -3) != 0 ? Declared.Object : lua_rawequal(L, -2, -3) != 0 ? Declared.Array : Declared.None;
            Pop(L, 2);
        }
        Pop(L, 1);
        return declared;
    }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Release()
    {
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = [];
    }

    /// <summary>Encodes the value at idx (an absolute index) and everything it holds.</summary>
    public void Encode(int idx, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TNil:
            case TNone:
                Append("null"u8);
                break;
            case TBoolean:
                Append(lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case TNumber:
                WriteNumber(idx);
                break;
            case TString:
                WriteString(NoTransition.StringBytes(L, idx));
                break;
            case TLightUserdata:
                if (lua_touserdata(L, idx) != null)
                {
                    throw new LuaError("can't encode a light userdata other than null");
                }
                Append("null"u8);
                break;
            case TFunction:
                if ((nint)lua_topointer(L, idx) == state.NullPointer)
                {
                    Append("null"u8);
                    break;
                }
                throw new LuaError("can't encode a value of type 'function'");
            case TTable:
                WriteTable(idx, depth);
                break;
            default:
                throw new LuaError($"can't encode a value of type '{TypeName(lua_type(L, idx))}'");
        }
    }

    private void WriteNumber(int idx)
    {
        if (lua_isinteger(L, idx) != 0)
        {
            Ensure(24);
            ToInteger(L, idx).TryFormat(buffer.AsSpan(length), out int n, default, CultureInfo.InvariantCulture);
            length += n;
            return;
        }
        double d = ToNumber(L, idx);
        if (!double.IsFinite(d))
        {
            throw new LuaError("can't encode NaN or Inf as a JSON number");
        }
        // A float holding a whole number that fits 64 bits is written as an integer ("1990", not "1990.0").
        if (d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18 && !(d == 0 && double.IsNegative(d)))
        {
            Ensure(24);
            ((long)d).TryFormat(buffer.AsSpan(length), out int w, default, CultureInfo.InvariantCulture);
            length += w;
            return;
        }
        Ensure(40);
        length += FormatDouble(d, buffer.AsSpan(length));
    }

    /// <summary>Shortest round-trip digits laid out as the JSON module does: 1.0, 0.001, 1e21, 1.5e-7.</summary>
    internal static int FormatDouble(double d, Span<byte> dest)
    {
        // "R" gives the shortest digits that read back as the same double.
        Span<byte> shortest = stackalloc byte[32];
        d.TryFormat(shortest, out int sn, "R", CultureInfo.InvariantCulture);
        int pos = 0;
        if (shortest[0] == '-')
        {
            dest[pos++] = (byte)'-';
            shortest = shortest[1..sn];
            sn--;
        }
        else
        {
            shortest = shortest[..sn];
        }
        // Split "R" output into digits and a decimal exponent k, so that value = digits * 10^k.
        Span<byte> digits = stackalloc byte[32];
        int nd = 0, k = 0, i = 0;
        bool seenPoint = false;
        for (; i < shortest.Length; i++)
        {
            byte c = shortest[i];
            if (c == '.')
            {
                seenPoint = true;
            }
            else if (c == 'E' || c == 'e')
            {
                k += int.Parse(Encoding.ASCII.GetString(shortest[(i + 1)..]), CultureInfo.InvariantCulture);
                break;
            }
            else
            {
                digits[nd++] = c;
                if (seenPoint)
                {
                    k--;
                }
            }
        }
        // Drop leading and trailing zeros of the digit string.
        int start = 0;
        while (start < nd - 1 && digits[start] == '0')
        {
            start++;
        }
        digits = digits[start..nd];
        nd = digits.Length;
        while (nd > 1 && digits[nd - 1] == '0')
        {
            nd--;
            k++;
        }
        digits = digits[..nd];
        if (nd == 1 && digits[0] == '0')
        {
            "0.0"u8.CopyTo(dest[pos..]);
            return pos + 3;
        }
        int kk = nd + k;
        if (k >= 0 && kk <= 21)
        {
            digits.CopyTo(dest[pos..]);
            pos += nd;
            for (int z = 0; z < k; z++)
            {
                dest[pos++] = (byte)'0';
            }
            dest[pos++] = (byte)'.';
            dest[pos++] = (byte)'0';
        }
        else if (kk > 0 && kk <= 21)
        {
            digits[..kk].CopyTo(dest[pos..]);
            pos += kk;
            dest[pos++] = (byte)'.';
            digits[kk..].CopyTo(dest[pos..]);
            pos += nd - kk;
        }
        else if (kk > -6 && kk <= 0)
        {
            dest[pos++] = (byte)'0';
            dest[pos++] = (byte)'.';
            for (int z = 0; z < -kk; z++)
            {
                dest[pos++] = (byte)'0';
            }
            digits.CopyTo(dest[pos..]);
            pos += nd;
        }
        else
        {
            dest[pos++] = digits[0];
            if (nd > 1)
            {
                dest[pos++] = (byte)'.';
                digits[1..].CopyTo(dest[pos..]);
                pos += nd - 1;
            }
            dest[pos++] = (byte)'e';
            (kk - 1).TryFormat(dest[pos..], out int en, default, CultureInfo.InvariantCulture);
            pos += en;
        }
        return pos;
    }

    private void WriteString(ReadOnlySpan<byte> s)
    {
        if (System.Text.Unicode.Utf8.IsValid(s) == false)
        {
            throw new LuaError("can't encode a string that is not valid UTF-8");
        }
        Ensure(2);
        buffer[length++] = (byte)'"';
        // A piece at a time, with room made once for its worst case (every byte written as \u00XX), so that the
        // loop writes without checks; an escape never spans two pieces since each byte is escaped alone.
        for (int at = 0; at < s.Length; at += StringPiece)
        {
            ReadOnlySpan<byte> piece = s.Slice(at, Math.Min(StringPiece, s.Length - at));
            Ensure(piece.Length * 6 + 1);
            length += WriteEscaped(piece, buffer.AsSpan(length));
        }
        buffer[length++] = (byte)'"';
    }

    private const int StringPiece = 1 << 16;

    // Copies s to dest with the bytes JSON does not allow in a string escaped; returns the count written.
    private static int WriteEscaped(ReadOnlySpan<byte> s, Span<byte> dest)
    {
        int w = 0, i = 0;
        while (true)
        {
            // Jump to the next byte that needs escaping; the run before it is copied whole.
            int next = s[i..].IndexOfAny(NeedsEscape);
            if (next < 0)
            {
                s[i..].CopyTo(dest[w..]);
                return w + s.Length - i;
            }
            s.Slice(i, next).CopyTo(dest[w..]);
            w += next;
            i += next;
            // Escapes often come in runs (control bytes, "\\"): take them one by one until a plain byte.
            do
            {
                byte c = s[i++];
                switch (c)
                {
                    case (byte)'"': dest[w++] = (byte)'\\'; dest[w++] = (byte)'"'; break;
                    case (byte)'\\': dest[w++] = (byte)'\\'; dest[w++] = (byte)'\\'; break;
                    case (byte)'\b': dest[w++] = (byte)'\\'; dest[w++] = (byte)'b'; break;
                    case (byte)'\f': dest[w++] = (byte)'\\'; dest[w++] = (byte)'f'; break;
                    case (byte)'\n': dest[w++] = (byte)'\\'; dest[w++] = (byte)'n'; break;
                    case (byte)'\r': dest[w++] = (byte)'\\'; dest[w++] = (byte)'r'; break;
                    case (byte)'\t': dest[w++] = (byte)'\\'; dest[w++] = (byte)'t'; break;
                    default:
                        "\\u00"u8.CopyTo(dest[w..]);
                        dest[w + 4] = Hex[c >> 4];
                        dest[w + 5] = Hex[c & 15];
                        w += 6;
                        break;
                }
            }
            while (i < s.Length && NeedsEscape.Contains(s[i]));
            if (i == s.Length)
            {
                return w;
            }
        }
    }

    private static ReadOnlySpan<byte> Hex => "0123456789ABCDEF"u8;

    // Control characters, the quote and the backslash.
    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, (byte)'"', (byte)'\\']);

    private enum Shape { Object, Array }

    private Shape Classify(int idx, out long arrayLength)
    {
        arrayLength = 0;
        if (NoTransition.lua_getmetatable(L, idx) != 0)
        {
            Declared declared = lua_rawequal(L, -1, objectMeta) != 0 ? objectMetaDeclares
                : lua_rawequal(L, -1, arrayMeta) != 0 ? arrayMetaDeclares
                : ReadDeclared(lua_gettop(L));
            Pop(L, 1);
            bool isArray = declared == Declared.Array, isObject = declared == Declared.Object;
            if (isArray)
            {
                arrayLength = (long)lua_rawlen(L, idx);
                return Shape.Array;
            }
            if (isObject)
            {
                return Shape.Object;
            }
        }
        // A table with a length is an array of that many elements; any other is an object of its string keys.
        arrayLength = (long)lua_rawlen(L, idx);
        if (arrayLength > 0)
        {
            return Shape.Array;
        }
        if (emptyTableAsArray)
        {
            lua_pushnil(L);
            if (NoTransition.lua_next(L, idx) == 0)
            {
                return Shape.Array;
            }
            Pop(L, 2);
        }
        return Shape.Object;
    }

    private void WriteTable(int idx, int depth)
    {
        if (depth >= maxDepth)
        {
            throw new LuaError("nested too depth");
        }
        if (lua_checkstack(L, 8) == 0)
        {
            throw new LuaError("stack overflow while encoding");
        }
        Shape shape = Classify(idx, out long n);
        if (shape == Shape.Array)
        {
            Append("["u8);
            for (long i = 1; i <= n; i++)
            {
                if (i > 1)
                {
                    Append(","u8);
                }
                NewLine(depth + 1);
                lua_rawgeti(L, idx, i);
                Encode(lua_gettop(L), depth + 1);
                Pop(L, 1);
            }
            if (n > 0)
            {
                NewLine(depth);
            }
            Append("]"u8);
            return;
        }
        Append("{"u8);
        int written = 0;
        if (!sortKeys && OrderTable != 0 && PushKeyOrder(idx))
        {
            WriteInDocumentOrder(idx, depth, ref written);
        }
        else if (sortKeys)
        {
            var keys = new List<byte[]>();
            lua_pushnil(L);
            while (NoTransition.lua_next(L, idx) != 0)
            {
                Pop(L, 1);
                if (lua_type(L, -1) == TString)
                {
                    keys.Add(NoTransition.StringBytes(L, -1).ToArray());
                }
            }
            keys.Sort(static (a, b) => a.AsSpan().SequenceCompareTo(b));
            foreach (byte[] key in keys)
            {
                PushString(L, key);
                lua_rawget(L, idx);
                WriteMember(key, ref written, depth);
                Pop(L, 1);
            }
        }
        else
        {
            lua_pushnil(L);
            while (NoTransition.lua_next(L, idx) != 0)
            {
                if (lua_type(L, -2) != TString)
                {
                    Pop(L, 1);
                    continue;
                }
                WriteMember(NoTransition.StringBytes(L, -2), ref written, depth);
                Pop(L, 1);
            }
        }
        if (written > 0)
        {
            NewLine(depth);
        }
        Append("}"u8);
    }

    private bool PushKeyOrder(int idx)
    {
        lua_pushvalue(L, idx);
        if (lua_rawget(L, OrderTable) != TNumber)
        {
            Pop(L, 1);
            return false;
        }
        long shape = ToInteger(L, -1);
        Pop(L, 1);
        if (lua_rawgeti(L, ShapesTable, shape) == TTable)
        {
            return true;
        }
        Pop(L, 1);
        return false;
    }

    // The keys a document read come first, in the order it had them (the decoder lists each once); keys added
    // since follow in table order. The common case, no key added, costs one count of the keys and no allocation.
    private void WriteInDocumentOrder(int idx, int depth, ref int written)
    {
        int order = lua_gettop(L);
        long n = (long)lua_rawlen(L, order);
        int present = 0;
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, order, i);
            lua_pushvalue(L, -1);
            if (lua_rawget(L, idx) == TNil)
            {
                Pop(L, 2);
                continue;
            }
            present++;
            WriteMember(NoTransition.StringBytes(L, -2), ref written, depth);
            Pop(L, 2);
        }
        int total = 0;
        lua_pushnil(L);
        while (NoTransition.lua_next(L, idx) != 0)
        {
            Pop(L, 1);
            total += lua_type(L, -1) == TString ? 1 : 0;
        }
        if (total != present)
        {
            // Keys added since: a set of the listed ones tells them apart.
            lua_createtable(L, 0, (int)n);
            int listed = lua_gettop(L);
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, order, i);
                lua_pushboolean(L, 1);
                lua_rawset(L, listed);
            }
            lua_pushnil(L);
            while (NoTransition.lua_next(L, idx) != 0)
            {
                lua_pushvalue(L, -2);
                if (lua_type(L, -1) != TString || lua_rawget(L, listed) != TNil)
                {
                    Pop(L, 2);
                    continue;
                }
                Pop(L, 1);
                WriteMember(NoTransition.StringBytes(L, -2), ref written, depth);
                Pop(L, 1);
            }
            Pop(L, 1);
        }
        Pop(L, 1);
    }

    // One object member: its name, then the value on top of the stack (left there for the caller to pop).
    private void WriteMember(ReadOnlySpan<byte> name, ref int written, int depth)
    {
        WriteMemberSeparator(ref written, depth);
        WriteString(name);
        Append(pretty ? ": "u8 : ":"u8);
        Encode(lua_gettop(L), depth + 1);
    }

    private void WriteMemberSeparator(ref int written, int depth)
    {
        if (written++ > 0)
        {
            Append(","u8);
        }
        NewLine(depth + 1);
    }

    private void NewLine(int depth)
    {
        if (!pretty)
        {
            return;
        }
        Ensure(1 + depth * 4);
        buffer[length++] = (byte)'\n';
        buffer.AsSpan(length, depth * 4).Fill((byte)' ');
        length += depth * 4;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    private void Ensure(int extra) => PooledBytes.Grow(ref buffer, length, extra);
}
