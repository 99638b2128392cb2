using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tessera.Lua.Modules.Native;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>Wire-level scalar kinds of a protocol-buffer field.</summary>
internal enum PbKind
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8, String = 9,
    Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal sealed class PbField
{
    public required string Name;
    public required byte[] NameBytes;
    public required byte[] NameZ; // the name with a terminating zero, pinned, for the C API's field functions
    public int Index;             // position in the type's field list
    public required int Number;
    public required PbKind Kind;
    public string? TypeName; // full name with a leading dot, for messages and enums
    public PbType? Type;      // resolved from TypeName on first use
    public bool Repeated;
    public bool Required;
    public bool Packed;
    public string? DefaultText;
    public string? Oneof;
    public bool HasPresence; // proto2 optional, proto3 optional, messages and oneof members

    public string KindName => Kind switch
    {
        PbKind.Message or PbKind.Enum or PbKind.Group => TypeName!,
        _ => Kind.ToString().ToLowerInvariant(),
    };

    public string Label => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";

    public int WireType => Wire;

    // The wire type, worked out once by PbType.Index: the decoder checks it for every value it reads.
    internal int Wire;

    private int ComputeWireType() => Kind switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => 1,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => 5,
        PbKind.String or PbKind.Bytes or PbKind.Message => 2,
        PbKind.Group => 3,
        _ => 0,
    };

    internal void Prepare() => Wire = ComputeWireType();

    public bool IsPackable => Kind is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);
}

internal sealed class PbType
{
    public required string FullName; // with the leading dot
    public required string BaseName;
    public bool IsEnum;
    public bool IsMap;
    public bool Proto3;
    public List<PbField> Fields = [];
    public Dictionary<string, PbField> FieldsByName = new(StringComparer.Ordinal);
    public PbField?[] FieldsByNumber = []; // dense look-up for small numbers
    public Dictionary<int, PbField> FieldsByLargeNumber = [];
    public List<PbField> FieldsInNumberOrder = [];
    public Dictionary<string, int> EnumValues = new(StringComparer.Ordinal);
    public Dictionary<int, string> EnumNames = [];
    public List<(string Name, int Value)> EnumOrder = [];
    public int DefaultsRef = -2; // registry reference of the defaults table; -2 means not made yet
    public bool CustomDefaults;  // the defaults table is one a script set with pb.defaults
    public int HookRef = -2;
    public int EncodeHookRef = -2;
    // Registry reference of a list of the field names as Lua strings, by field index + 1, so decoding sets keys
    // without interning them again; -2 means not made yet. Stale once the fields change.
    public int KeysRef = -2;
    public bool KeysStale;
    // The native decoder's layout of this type and all it reaches (see PbFastDecode), while the schema is unchanged.
    internal PbDecodeLayout? DecodeLayout;

    public string Kind => IsEnum ? "enum" : IsMap ? "map" : "message";

    public PbField? FieldByNumber(int number)
    {
        if ((uint)number < (uint)FieldsByNumber.Length)
        {
            return FieldsByNumber[number];
        }
        return FieldsByLargeNumber.GetValueOrDefault(number);
    }

    public void Index()
    {
        FieldsByName.Clear();
        FieldsByLargeNumber.Clear();
        int max = 0;
        for (int i = 0; i < Fields.Count; i++)
        {
            Fields[i].Index = i;
            Fields[i].Prepare();
        }
        KeysStale = true;
        foreach (var f in Fields)
        {
            FieldsByName[f.Name] = f;
            if (f.Number < 1024)
            {
                max = Math.Max(max, f.Number);
            }
        }
        FieldsByNumber = new PbField?[max + 1];
        foreach (var f in Fields)
        {
            if (f.Number < 1024)
            {
                FieldsByNumber[f.Number] = f;
            }
            else
            {
                FieldsByLargeNumber[f.Number] = f;
            }
        }
        FieldsInNumberOrder = Fields.OrderBy(f => f.Number).ToList();
    }
}

/// <summary>The types loaded into one Lua state, from encoded FileDescriptorSets.</summary>
internal sealed class PbSchema
{
    public readonly Dictionary<string, PbType> Types = new(StringComparer.Ordinal);

    /// <summary>Moves on whenever a type, a field or a resolved field type changes, so layouts made before are redone.</summary>
    public int Version;

    public void Changed() => Version++;

    /// <summary>Loads every message and enum of the set; a type loaded again replaces the old one.</summary>
    public void Load(ReadOnlySpan<byte> encodedSet)
    {
        FileDescriptorSet set = FileDescriptorSet.Parser.ParseFrom(encodedSet);
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            foreach (var e in file.EnumType)
            {
                AddEnum(prefix, e);
            }
            foreach (var m in file.MessageType)
            {
                AddMessage(prefix, m, proto3);
            }
        }
        // A reloaded type replaces the old one, so every resolved field reference is looked up again.
        foreach (var type in Types.Values)
        {
            foreach (var f in type.Fields)
            {
                f.Type = null;
            }
        }
        Changed();
    }

    private void AddEnum(string prefix, EnumDescriptorProto e)
    {
        var type = new PbType { FullName = prefix + "." + e.Name, BaseName = e.Name, IsEnum = true };
        foreach (var v in e.Value)
        {
            type.EnumValues[v.Name] = v.Number;
            type.EnumNames.TryAdd(v.Number, v.Name);
            type.EnumOrder.Add((v.Name, v.Number));
        }
        Types[type.FullName] = type;
    }

    private void AddMessage(string prefix, DescriptorProto m, bool proto3)
    {
        string full = prefix + "." + m.Name;
        var type = new PbType { FullName = full, BaseName = m.Name, Proto3 = proto3, IsMap = m.Options?.MapEntry == true };
        foreach (var f in m.Field)
        {
            var kind = (PbKind)(int)f.Type;
            bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            bool packable = kind is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);
            bool packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            string? oneof = f.HasOneofIndex && !f.Proto3Optional ? m.OneofDecl[f.OneofIndex].Name : null;
            type.Fields.Add(new PbField
            {
                Name = f.Name,
                NameBytes = Pinned(f.Name),
                NameZ = Pinned(f.Name + "\0"),
                Number = f.Number,
                Kind = kind,
                TypeName = string.IsNullOrEmpty(f.TypeName) ? null : f.TypeName,
                Repeated = repeated,
                Required = f.Label == FieldDescriptorProto.Types.Label.Required,
                Packed = packed,
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                Oneof = oneof,
                HasPresence = !repeated && (!proto3 || f.Proto3Optional || oneof != null || kind is PbKind.Message or PbKind.Group),
            });
        }
        type.Index();
        Types[full] = type;
        foreach (var e in m.EnumType)
        {
            AddEnum(full, e);
        }
        foreach (var nested in m.NestedType)
        {
            AddMessage(full, nested, proto3);
        }
    }

    private static byte[] Pinned(string name)
    {
        byte[] bytes = GC.AllocateUninitializedArray<byte>(System.Text.Encoding.UTF8.GetByteCount(name), pinned: true);
        System.Text.Encoding.UTF8.GetBytes(name, bytes);
        return bytes;
    }

    /// <summary>The type of that name ("pkg.Msg" or ".pkg.Msg"), or null.</summary>
    public PbType? Find(string name)
    {
        if (Types.TryGetValue(name, out var t))
        {
            return t;
        }
        return name.StartsWith('.') ? null : Types.GetValueOrDefault("." + name);
    }

    public PbType Require(string name, string function)
        => Find(name) ?? throw LuaError.BadArgument(1, function, $"type '{name}' does not exists");

    /// <summary>The message or enum type a field refers to.</summary>
    public PbType Resolve(PbField field)
    {
        if (field.Type != null)
        {
            return field.Type;
        }
        if (field.TypeName == null || !Types.TryGetValue(field.TypeName, out var t))
        {
            throw new LuaError($"type '{field.TypeName}' of field '{field.Name}' does not exists");
        }
        field.Type = t;
        Changed();
        return t;
    }

    /// <summary>Parses an encoded set only to check it, as pb.load does before loading.</summary>
    public static bool TryParse(ReadOnlySpan<byte> data, out string? error)
    {
        try
        {
            FileDescriptorSet.Parser.ParseFrom(data);
            error = null;
            return true;
        }
        catch (InvalidProtocolBufferException e)
        {
            error = e.Message;
            return false;
        }
    }
}
