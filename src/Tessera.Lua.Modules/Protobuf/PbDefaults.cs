using System.Globalization;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>Default values of message fields: the defaults table of a type, and filling decoded messages from it.</summary>
internal static unsafe class PbDefaults
{
    public static void PushDefaultValue(nint L, PbState state, PbField f)
    {
        string? text = f.DefaultText;
        switch (f.Kind)
        {
            case PbKind.String:
            case PbKind.Bytes:
                PushString(L, text == null ? [] : f.Kind == PbKind.Bytes ? UnescapeBytes(text) : System.Text.Encoding.UTF8.GetBytes(text));
                return;
            case PbKind.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return;
            case PbKind.Float:
            case PbKind.Double:
                lua_pushnumber(L, text == null ? 0.0 : ParseFloat(text));
                return;
            case PbKind.Enum:
            {
                PbType e = state.Schema.Resolve(f);
                if (text != null)
                {
                    if (state.Options.EnumAsName)
                    {
                        PushString(L, text);
                    }
                    else
                    {
                        lua_pushinteger(L, e.EnumValues.GetValueOrDefault(text));
                    }
                    return;
                }
                // The first listed value is the default; proto3 requires it to be 0.
                var (name, value) = e.EnumOrder.Count > 0 ? e.EnumOrder[0] : ("", 0);
                if (state.Options.EnumAsName && e.EnumOrder.Count > 0)
                {
                    PushString(L, name);
                }
                else
                {
                    lua_pushinteger(L, value);
                }
                return;
            }
            default:
                lua_pushinteger(L, text == null ? 0 : text.StartsWith('-') ? long.Parse(text, CultureInfo.InvariantCulture) : (long)ulong.Parse(text, CultureInfo.InvariantCulture));
                return;
        }
    }

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };

    // Descriptor defaults of bytes fields are C-escaped text.
    private static byte[] UnescapeBytes(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                bytes.Add((byte)c);
                continue;
            }
            char n = text[++i];
            if (n >= '0' && n <= '7')
            {
                int v = 0, k = 0;
                while (k < 3 && i < text.Length && text[i] >= '0' && text[i] <= '7')
                {
                    v = v * 8 + (text[i++] - '0');
                    k++;
                }
                i--;
                bytes.Add((byte)v);
                continue;
            }
            bytes.Add(n switch { 'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t', '0' => 0, _ => (byte)n });
        }
        return bytes.ToArray();
    }

    /// <summary>Pushes the defaults table of the type (made on first use, or the one a script set).</summary>
    public static void PushDefaultsTable(nint L, PbState state, PbType type)
    {
        if (type.DefaultsRef >= 0)
        {
            lua_rawgeti(L, RegistryIndex, type.DefaultsRef);
            return;
        }
        lua_createtable(L, 0, type.Fields.Count);
        if (!type.IsEnum)
        {
            foreach (var f in type.Fields)
            {
                if (IsDefaulted(f, type))
                {
                    PushString(L, f.Name);
                    PushDefaultValue(L, state, f);
                    lua_rawset(L, -3);
                }
            }
        }
        lua_pushvalue(L, -1);
        type.DefaultsRef = luaL_ref(L, RegistryIndex);
    }

    // Singular scalars and enums outside a oneof have a default: the declared one, else the zero value. A proto3
    // "optional" field tracks presence, so it is not filled: a filled zero would be encoded back as a set field.
    internal static bool IsDefaulted(PbField f, PbType type)
        => !f.Repeated && f.Kind is not (PbKind.Message or PbKind.Group) && f.Oneof == null && !(type.Proto3 && f.HasPresence);

    public static void FillMissing(nint L, PbState state, PbType type, int table)
    {
        PushDefaultsTable(L, state, type);
        int defaults = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, defaults) != 0)
        {
            lua_pushvalue(L, -2);
            if (lua_rawget(L, table) == TNil)
            {
                Pop(L, 1);
                lua_pushvalue(L, -2);
                lua_rotate(L, -2, 1);
                lua_rawset(L, table);
            }
            else
            {
                Pop(L, 2);
            }
        }
        Pop(L, 1);
    }

    public static void PushDefaultsMetatable(nint L, PbState state, PbType type)
    {
        lua_createtable(L, 0, 1);
        PushDefaultsTable(L, state, type);
        RawSetField(L, -2, "__index");
    }

    /// <summary>Sets the zero or declared default of every defaulted field the decoder did not see.</summary>
    /// <remarks>keys is the stack slot of the type's field names by index + 1 (see the decoder).</remarks>
    public static void FillUnseen(nint L, PbState state, PbType type, int table, int keys, ReadOnlySpan<bool> seen)
    {
        if (type.CustomDefaults)
        {
            FillMissing(L, state, type, table);
            return;
        }
        foreach (var f in type.Fields)
        {
            if (!seen[f.Index] && IsDefaulted(f, type))
            {
                lua_rawgeti(L, keys, f.Index + 1);
                PushDefaultValue(L, state, f);
                lua_rawset(L, table);
            }
        }
    }

    public static void Reset(nint L, PbType type)
    {
        type.CustomDefaults = false;
        if (type.DefaultsRef >= 0)
        {
            luaL_unref(L, RegistryIndex, type.DefaultsRef);
        }
        type.DefaultsRef = -2;
    }
}
