using System.Runtime.InteropServices;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>A message type and every type it reaches, laid out for the native decoder (pbdecode.c).</summary>
internal sealed class PbDecodeLayout
{
    public required int[] Ints;
    public required int TypeCount;
    /// <summary>Registry reference of the per-type tables: keys at 4t+1, default values at 4t+2,
    /// enum names at 4t+3, oneof names at 4t+4.</summary>
    public required int AnchorRef;
    public required PbSchema Schema;
    public required int Version;
    public required bool EnumAsName;
}

/// <summary>
/// Decodes a message in one native call when nothing in it needs the managed decoder: the native side builds the
/// same tables, and hands anything unusual or wrong back, to be decoded again from the start by <see cref="PbDecoder"/>.
/// </summary>
internal static unsafe class PbFastDecode
{
    private const string LibraryFile = "libtessera_pbdecode.so";

    // Layout record fields, as pbdecode.c reads them.
    private const int THeader = 7, FSize = 6;
    private const int TfProto3 = 1, TfUnready = 2, TfCustomDefaults = 4;
    private const int FfRepeated = 1, FfPackable = 2, FfBail = 4, FfDefaulted = 8, FfOneof = 16, FfMap = 32, FfUnsigned = 64;
    private const int CfEnumAsName = 1, CfInt64Number = 2, CfUseDefaults = 4, CfNoDefaults = 8, CfInt64Hex = 16;

    // Called with the GC transition kept: creating tables and strings may step Lua's collector, whose finalizers
    // can call back into .NET.
    private static readonly delegate* unmanaged<nint, int*, int, byte*, nuint, int, int, int, int> decode;

    static PbFastDecode()
    {
        var lua = NativeLibrary.Load("lua54", typeof(PbFastDecode).Assembly, null);
        nint library = 0;
        foreach (var dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(PbFastDecode).Assembly.Location) })
        {
            if (!string.IsNullOrEmpty(dir) && NativeLibrary.TryLoad(Path.Combine(dir, LibraryFile), out library))
            {
                break;
            }
        }
        if (library == 0)
        {
            throw new DllNotFoundException($"{LibraryFile} was not found beside the application ({AppContext.BaseDirectory}); build Tessera.Lua.Modules with a C compiler installed.");
        }
        string[] names =
        [
            "lua_gettop", "lua_settop", "lua_checkstack", "lua_rawgeti", "lua_rawseti", "lua_rawset", "lua_createtable",
            "lua_pushinteger", "lua_pushnumber", "lua_pushboolean", "lua_pushlstring", "lua_pushvalue", "lua_copy", "lua_rawget",
        ];
        var functions = stackalloc nint[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            functions[i] = NativeLibrary.GetExport(lua, names[i]);
        }
        ((delegate* unmanaged<nint*, void>)NativeLibrary.GetExport(library, "tessera_pb_init"))(functions);
        decode = (delegate* unmanaged<nint, int*, int, byte*, nuint, int, int, int, int>)NativeLibrary.GetExport(library, "tessera_pb_decode");
    }

    /// <summary>Whether the options leave every message to the native path (the others need the managed decoder).</summary>
    public static bool Applies(PbOptions options)
        => options.NativeDecode && !options.Hooks && !options.DecodeDefaultMessage && !options.DecodeDefaultArray && options.Defaults != PbDefaultMode.Metatable;

    /// <summary>Decodes data as a message of the type into a new table left on top; false (stack as it was) when the
    /// managed decoder must do it.</summary>
    public static bool TryDecode(nint L, PbState state, PbType type, ReadOnlySpan<byte> data)
    {
        var options = state.Options;
        if (type.IsEnum || !Applies(options))
        {
            return false;
        }
        var layout = type.DecodeLayout;
        if (layout == null || layout.Schema != state.Schema || layout.Version != state.Schema.Version || layout.EnumAsName != options.EnumAsName)
        {
            layout = Compile(L, state, type);
        }
        int flags = (options.EnumAsName ? CfEnumAsName : 0) | options.Int64 switch { PbInt64Mode.Number => CfInt64Number, PbInt64Mode.HexString => CfInt64Hex, _ => 0 }
            | options.Defaults switch { PbDefaultMode.Use => CfUseDefaults, PbDefaultMode.None => CfNoDefaults, _ => 0 };
        if (lua_checkstack(L, 1) == 0)
        {
            return false;
        }
        lua_rawgeti(L, RegistryIndex, layout.AnchorRef);
        int anchor = lua_gettop(L);
        int done;
        fixed (int* ints = layout.Ints)
        fixed (byte* bytes = data)
        {
            done = decode(L, ints, 0, bytes, (nuint)data.Length, anchor, layout.TypeCount, flags);
        }
        if (done == 0)
        {
            Pop(L, 1);
            return false;
        }
        state.NativeDecodes++;
        return true;
    }

    /// <summary>Lays out the type and all it reaches, and makes their tables; replaces the type's old layout.</summary>
    internal static PbDecodeLayout Compile(nint L, PbState state, PbType root)
    {
        Release(L, root);
        var schema = state.Schema;
        var order = new List<PbType> { root };
        var number = new Dictionary<PbType, int>(ReferenceEqualityComparer.Instance) { [root] = 0 };
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i].IsEnum)
            {
                continue;
            }
            foreach (var f in order[i].Fields)
            {
                if (f.Type is { } sub && Reached(f, sub) && number.TryAdd(sub, order.Count))
                {
                    order.Add(sub);
                }
            }
        }
        var offsets = new int[order.Count];
        int size = 0;
        for (int i = 0; i < order.Count; i++)
        {
            offsets[i] = size;
            var t = order[i];
            size += THeader + (t.IsEnum ? 0 : t.FieldsByNumber.Length + 2 * t.FieldsByLargeNumber.Count + FSize * t.Fields.Count);
        }
        var ints = new int[size];
        lua_checkstack(L, 8);
        int top = lua_gettop(L);
        lua_createtable(L, 4 * order.Count, 0);
        int anchor = lua_gettop(L);
        for (int i = 0; i < order.Count; i++)
        {
            var t = order[i];
            int o = offsets[i];
            ints[o + 2] = i;
            if (t.IsEnum)
            {
                lua_createtable(L, 0, t.EnumNames.Count);
                foreach (var (value, name) in t.EnumNames)
                {
                    PushString(L, name);
                    lua_rawseti(L, -2, value);
                }
                lua_rawseti(L, anchor, 4 * i + 3);
                continue;
            }
            int flags = (t.Proto3 ? TfProto3 : 0) | (t.CustomDefaults ? TfCustomDefaults : 0);
            int fieldsAt = o + THeader + t.FieldsByNumber.Length + 2 * t.FieldsByLargeNumber.Count;
            ints[o] = t.Fields.Count;
            ints[o + 3] = t.FieldsByNumber.Length;
            ints[o + 4] = t.FieldsByLargeNumber.Count;
            ints[o + 5] = t.Fields.Count(f => f.Repeated);
            ints[o + 6] = fieldsAt;
            for (int n = 0; n < t.FieldsByNumber.Length; n++)
            {
                ints[o + THeader + n] = t.FieldsByNumber[n] is { } f ? fieldsAt + FSize * f.Index : -1;
            }
            int large = o + THeader + t.FieldsByNumber.Length;
            foreach (var (n, f) in t.FieldsByLargeNumber)
            {
                ints[large++] = n;
                ints[large++] = fieldsAt + FSize * f.Index;
            }
            lua_createtable(L, t.Fields.Count, 0);
            bool anyDefaulted = false;
            foreach (var f in t.Fields)
            {
                int r = fieldsAt + FSize * f.Index;
                bool defaulted = PbDefaults.IsDefaulted(f, t);
                anyDefaulted |= defaulted;
                ints[r] = f.Number;
                ints[r + 1] = f.Index;
                ints[r + 2] = (int)f.Kind;
                ints[r + 3] = f.Wire;
                ints[r + 4] = (f.Repeated ? FfRepeated : 0) | (f.IsPackable ? FfPackable : 0) | (defaulted ? FfDefaulted : 0)
                    | (f.Oneof != null ? FfOneof : 0) | (f.Type is { IsMap: true } ? FfMap : 0)
                    | (f.Kind is PbKind.UInt64 or PbKind.Fixed64 ? FfUnsigned : 0) | (Handled(f) ? 0 : FfBail);
                ints[r + 5] = f.Type != null && number.TryGetValue(f.Type, out int s) && Handled(f) ? offsets[s] : -1;
                if (defaulted && f.Kind == PbKind.Enum && f.Type == null)
                {
                    flags |= TfUnready; // its default value needs the enum type, which the managed decoder looks up
                }
                lua_pushlstring(L, PbDecoder.PinName(f), (nuint)f.NameBytes.Length);
                lua_rawseti(L, -2, f.Index + 1);
            }
            lua_rawseti(L, anchor, 4 * i + 1);
            if (t.Fields.Any(f => f.Oneof != null))
            {
                lua_createtable(L, t.Fields.Count, 0);
                foreach (var f in t.Fields)
                {
                    if (f.Oneof != null)
                    {
                        PushString(L, f.Oneof);
                        lua_rawseti(L, -2, f.Index + 1);
                    }
                }
                lua_rawseti(L, anchor, 4 * i + 4);
            }
            if (anyDefaulted && (flags & TfUnready) == 0)
            {
                lua_createtable(L, t.Fields.Count, 0);
                int fills = lua_gettop(L);
                foreach (var f in t.Fields)
                {
                    if (!PbDefaults.IsDefaulted(f, t))
                    {
                        continue;
                    }
                    try
                    {
                        PbDefaults.PushDefaultValue(L, state, f);
                        lua_rawseti(L, fills, f.Index + 1);
                    }
                    catch (Exception e) when (e is FormatException or OverflowException or Native.LuaError)
                    {
                        // A declared default that does not parse fails the managed decode of such a message, so
                        // messages of this type are left to it.
                        lua_settop(L, fills);
                        flags |= TfUnready;
                    }
                }
                lua_rawseti(L, anchor, 4 * i + 2);
            }
            ints[o + 1] = flags;
        }
        var layout = new PbDecodeLayout
        {
            Ints = ints,
            TypeCount = order.Count,
            AnchorRef = luaL_ref(L, RegistryIndex),
            Schema = schema,
            Version = schema.Version,
            EnumAsName = state.Options.EnumAsName,
        };
        lua_settop(L, top);
        root.DecodeLayout = layout;
        return layout;
    }

    // The message and enum types of the fields read natively are laid out too.
    private static bool Reached(PbField f, PbType sub) => Handled(f) && (f.Kind == PbKind.Enum) == sub.IsEnum;

    // A field the native decoder reads itself; meeting any other in the data (a group, a field whose type is not
    // looked up yet) hands the message back.
    private static bool Handled(PbField f)
        => f.Kind != PbKind.Group
            && (f.Kind is not (PbKind.Message or PbKind.Enum) || (f.Type != null && (f.Kind == PbKind.Enum) == f.Type.IsEnum))
            && (f.Type is not { IsMap: true } map || (f.Repeated && IsPlainEntry(map)));

    // A map entry as the decoder expects one: a key (field 1) with a default value, and a value (field 2) that is a
    // message or has one.
    private static bool IsPlainEntry(PbType entry)
        => entry.FieldByNumber(1) is { } key && PbDefaults.IsDefaulted(key, entry)
            && entry.FieldByNumber(2) is { } value && (value.Kind == PbKind.Message || PbDefaults.IsDefaulted(value, entry));

    /// <summary>Drops the type's layout and its tables.</summary>
    public static void Release(nint L, PbType type)
    {
        if (type.DecodeLayout is { } old)
        {
            luaL_unref(L, RegistryIndex, old.AnchorRef);
            type.DecodeLayout = null;
        }
    }
}
