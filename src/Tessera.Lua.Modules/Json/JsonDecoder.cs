using System.Buffers;
using System.Text.Json;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Json;

/// <summary>Reads JSON text into Lua values with System.Text.Json's reader, without building a managed tree.</summary>
/// <remarks>
/// Objects and arrays become tables carrying the module's object and array metatables, so they encode back the
/// same way; integers that fit 64 bits stay Lua integers, other numbers become floats; null becomes rapidjson.null.
/// </remarks>
internal static unsafe class JsonDecoder
{
    public const int MaxDepth = 1000;

    private struct Level
    {
        public int Table;
        public long Count;
        public bool IsArray;
        public int Keys;      // where the object's keys start in the order recorder
        public long KeyCount;
    }

    /// <summary>Pushes the decoded value; throws <see cref="JsonException"/> or <see cref="LuaError"/> on bad input.</summary>
    /// <param name="recordOrder">Keep each object's key order (see <see cref="JsonKeyOrder"/>), as a document does.</param>
    public static void Decode(nint L, ReadOnlySpan<byte> json, JsonModule.State state, bool recordOrder = false)
    {
        // A byte order mark may start a file; it is no part of the value.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }
        int blank = 0;
        while (blank < json.Length && json[blank] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            blank++;
        }
        if (blank == json.Length)
        {
            throw new LuaError($"The document is empty. ({blank})");
        }
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        int baseTop = lua_gettop(L);
        JsonKeyOrder? order = null;
        if (recordOrder)
        {
            order = state.KeyOrder;
            order.Begin(L);
        }
        Level[] levels = ArrayPool<Level>.Shared.Rent(64);
        int depth = 0;
        byte[]? scratch = null;
        try
        {
            if (!reader.Read())
            {
                throw new LuaError("The document is empty. (0)");
            }
            do
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        if (lua_checkstack(L, 6) == 0)
                        {
                            throw new LuaError("nesting too deep");
                        }
                        bool isArray = reader.TokenType == JsonTokenType.StartArray;
                        lua_createtable(L, 0, 0);
                        state.PushMetatable(L, isArray);
                        NoTransition.lua_setmetatable(L, -2);
                        if (depth == levels.Length)
                        {
                            Level[] bigger = ArrayPool<Level>.Shared.Rent(depth * 2);
                            levels.AsSpan(0, depth).CopyTo(bigger);
                            ArrayPool<Level>.Shared.Return(levels);
                            levels = bigger;
                        }
                        levels[depth++] = new Level { Table = lua_gettop(L), Count = 0, IsArray = isArray, Keys = order?.Mark ?? 0 };
                        continue;
                    case JsonTokenType.EndObject:
                        order?.End(L, levels[depth - 1].Table, levels[depth - 1].Keys);
                        depth--;
                        break;
                    case JsonTokenType.EndArray:
                        depth--;
                        break;
                    case JsonTokenType.PropertyName:
                    {
                        var key = PushStringToken(L, ref reader, ref scratch);
                        if (order != null)
                        {
                            // Listed once, where it first came, even when the text repeats it.
                            ref Level level = ref levels[depth - 1];
                            order.Key(L, level.Table, level.Keys, ref level.KeyCount, key);
                        }
                        continue;
                    }
                    case JsonTokenType.String:
                        PushStringToken(L, ref reader, ref scratch);
                        break;
                    case JsonTokenType.Number:
                        PushNumber(L, ref reader);
                        break;
                    case JsonTokenType.True:
                        lua_pushboolean(L, 1);
                        break;
                    case JsonTokenType.False:
                        lua_pushboolean(L, 0);
                        break;
                    case JsonTokenType.Null:
                        state.PushNull(L);
                        break;
                    default:
                        throw new LuaError($"unexpected JSON token {reader.TokenType}");
                }
                // A complete value is on top: store it into its container, if it has one.
                if (depth > 0)
                {
                    ref Level parent = ref levels[depth - 1];
                    if (parent.IsArray)
                    {
                        lua_rawseti(L, parent.Table, ++parent.Count);
                    }
                    else
                    {
                        lua_rawset(L, parent.Table);
                    }
                }
            }
            while (reader.Read());
            if (order != null)
            {
                // The value goes below the order recorder's two slots, which are dropped.
                lua_rotate(L, baseTop + 1, 1);
                lua_settop(L, baseTop + 1);
            }
        }
        catch
        {
            lua_settop(L, baseTop);
            throw;
        }
        finally
        {
            ArrayPool<Level>.Shared.Return(levels);
            if (scratch != null)
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }
        }
    }

    // Pushes the string and returns its bytes (valid until the next call).
    private static ReadOnlySpan<byte> PushStringToken(nint L, ref Utf8JsonReader reader, ref byte[]? scratch)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            PushString(L, reader.ValueSpan);
            return reader.ValueSpan;
        }
        int max = reader.HasValueSequence ? checked((int)reader.ValueSequence.Length) : reader.ValueSpan.Length;
        if (scratch == null || scratch.Length < max)
        {
            if (scratch != null)
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }
            scratch = ArrayPool<byte>.Shared.Rent(Math.Max(max, 256));
        }
        int n;
        try
        {
            n = reader.CopyString(scratch);
        }
        catch (InvalidOperationException)
        {
            // The reader checks escapes one by one; a \u escape of half a surrogate pair fails only here.
            throw new LuaError($"The surrogate pair in string is invalid. ({reader.TokenStartIndex})");
        }
        PushString(L, scratch.AsSpan(0, n));
        return scratch.AsSpan(0, n);
    }

    private static void PushNumber(nint L, ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> text = reader.ValueSpan;
        bool integral = text.IndexOfAny("."u8[0], (byte)'e', (byte)'E') < 0;
        if (integral && !(text.Length == 2 && text[0] == '-' && text[1] == '0') && reader.TryGetInt64(out long i))
        {
            lua_pushinteger(L, i);
            return;
        }
        if (!reader.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            throw new LuaError($"Number too big to be stored in double. ({reader.TokenStartIndex})");
        }
        lua_pushnumber(L, d);
    }
}
