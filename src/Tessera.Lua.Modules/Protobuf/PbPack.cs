using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>pb.pack, pb.unpack and pb.typefmt: flat values in and out of the wire format.</summary>
/// <remarks>
/// pack and unpack take either a loaded message type, whose fields are then the values in field-number order, or a
/// format string of the pb.buffer / pb.slice letters. A loaded type of the same name wins over a format.
/// </remarks>
internal static unsafe class PbPack
{
    // Scalar type names as pb.field reports them, with the letter that packs and unpacks them exactly.
    private static readonly Dictionary<string, string> Formats = new(StringComparer.Ordinal)
    {
        ["double"] = "F", ["float"] = "f", ["int64"] = "I", ["uint64"] = "U", ["int32"] = "i", ["fixed64"] = "X",
        ["fixed32"] = "x", ["bool"] = "b", ["string"] = "s", ["bytes"] = "s", ["message"] = "s", ["uint32"] = "u",
        ["enum"] = "v", ["sfixed32"] = "y", ["sfixed64"] = "Y", ["sint32"] = "j", ["sint64"] = "J",
    };

    // The other way: only the letters that stand for one type ("s" could be a string, bytes or a message).
    private static readonly Dictionary<string, string> TypeNames = new(StringComparer.Ordinal)
    {
        ["F"] = "double", ["f"] = "float", ["I"] = "int64", ["U"] = "uint64", ["i"] = "int32", ["X"] = "fixed64",
        ["x"] = "fixed32", ["b"] = "bool", ["u"] = "uint32", ["y"] = "sfixed32", ["Y"] = "sfixed64", ["j"] = "sint32",
        ["J"] = "sint64",
    };

    private static PbType? MessageType(nint L, int arg)
    {
        string? name = ToStringValue(L, arg);
        PbType? type = name == null ? null : LuaGuard.Context<PbState>(L).Schema.Find(name);
        return type is { IsEnum: false } ? type : null;
    }

    // The letters PbWire reads and writes; unpack also takes the cursor letters.
    private const string ValueLetters = " vdqscbfFijuxyIJUXYe";
    private const string CursorLetters = "@*+";

    // Checked before any value is taken, so a misspelt type name fails as such and not on some letter in it.
    private static void CheckFormat(nint L, int arg, bool unpack)
    {
        string format = ToStringValue(L, arg)!;
        foreach (char c in format)
        {
            if (!ValueLetters.Contains(c) && !(unpack && CursorLetters.Contains(c)))
            {
                throw new LuaError($"'{format}' is no loaded message type and no valid format: invalid formater: '{c}'");
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Pack(nint L)
    {
        try
        {
            if (lua_type(L, 1) != TString)
            {
                throw LuaError.TypeExpected(L, 1, "pack", "string");
            }
            PbType? type = MessageType(L, 1);
            if (type == null)
            {
                CheckFormat(L, 1, unpack: false);
                return PbBuffer.PackToString(L);
            }
            return PackMessage(L, type);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    // The values become a message table keyed by the field names in number order; nil leaves a field out.
    private static int PackMessage(nint L, PbType type)
    {
        int top = lua_gettop(L);
        var fields = type.FieldsInNumberOrder;
        if (top - 1 > fields.Count)
        {
            throw new LuaError($"too many values to pack into '{type.FullName}': {top - 1} given, it has {fields.Count} fields");
        }
        lua_createtable(L, 0, top - 1);
        int table = lua_gettop(L);
        for (int i = 0; i < top - 1; i++)
        {
            if (lua_type(L, i + 2) > TNil)
            {
                lua_pushvalue(L, i + 2);
                RawSetField(L, table, fields[i].Name);
            }
        }
        var encoder = new PbEncoder(L, LuaGuard.Context<PbState>(L));
        try
        {
            encoder.EncodeMessage(type, table, 0);
            PushString(L, encoder.Written);
        }
        finally
        {
            encoder.Release();
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Unpack(nint L)
    {
        try
        {
            if (lua_type(L, 2) != TString)
            {
                throw LuaError.TypeExpected(L, 2, "unpack", "string");
            }
            PbType? type = MessageType(L, 2);
            if (type == null)
            {
                CheckFormat(L, 2, unpack: true);
                return PbSlice.UnpackArguments(L);
            }
            return UnpackMessage(L, type);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    // Decodes as pb.decode does (options, defaults and hooks included) and returns the fields in number order.
    private static int UnpackMessage(nint L, PbType type)
    {
        ReadOnlySpan<byte> data = default;
        if (lua_type(L, 1) > TNil && !TryGetBytes(L, 1, out data))
        {
            throw LuaError.TypeExpected(L, 1, "unpack", "string");
        }
        var fields = type.FieldsInNumberOrder;
        if (lua_checkstack(L, fields.Count + 4) == 0)
        {
            throw new LuaError($"too many fields to unpack from '{type.FullName}'");
        }
        new PbDecoder(L, LuaGuard.Context<PbState>(L), data).DecodeRoot(type, 0);
        int table = lua_gettop(L);
        // Under use_default_metatable the defaults sit in the metatable's __index table; read both raw, so no
        // script metamethod runs under this frame.
        int defaults = 0;
        if (lua_getmetatable(L, table) != 0)
        {
            PushString(L, "__index");
            defaults = lua_rawget(L, -2) == TTable ? lua_gettop(L) : 0;
        }
        foreach (var f in fields)
        {
            PushString(L, f.Name);
            if (lua_rawget(L, table) <= TNil && defaults != 0)
            {
                Pop(L, 1);
                PushString(L, f.Name);
                lua_rawget(L, defaults);
            }
        }
        return fields.Count;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TypeFmt(nint L)
    {
        try
        {
            string name = ToStringValue(L, 1) ?? throw LuaError.TypeExpected(L, 1, "typefmt", "string");
            PbType? type = LuaGuard.Context<PbState>(L).Schema.Find(name);
            // A loaded type's name gives its kind, which typefmt turns into the letter in turn.
            string? result = type != null ? type.IsEnum ? "enum" : "message"
                : Formats.GetValueOrDefault(name) ?? TypeNames.GetValueOrDefault(name);
            PushString(L, result ?? throw new LuaError($"'{name}' is no type name and no single-type format letter"));
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }
}
