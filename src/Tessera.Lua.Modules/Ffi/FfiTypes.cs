namespace Tessera.Lua.Modules.Ffi;

/// <summary>The C types, typedefs, tags, constants and declared symbols known to one Lua state.</summary>
internal sealed class FfiTypes
{
    public readonly List<CType> All = [];
    public readonly Dictionary<string, CType> Typedefs = new(StringComparer.Ordinal);
    public readonly Dictionary<string, CType> Tags = new(StringComparer.Ordinal); // "struct foo", "union u", "enum e"
    public readonly Dictionary<string, long> Constants = new(StringComparer.Ordinal);
    public readonly Dictionary<string, CType> Symbols = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> SymbolNames = new(StringComparer.Ordinal); // declared name -> __asm__ label
    private readonly Dictionary<(int, bool), CType> pointers = [];
    private readonly Dictionary<(int, int), CType> arrays = [];
    private readonly Dictionary<(int, bool), CType> constVariants = [];

    public readonly CType Void, Bool, Char, Int8, UInt8, Int16, UInt16, Int32, UInt32, Int64, UInt64, Float, Double, VoidPtr, CharPtr, ConstCharPtr;

    public FfiTypes()
    {
        Void = Add(new CType { Kind = CKind.Void, Size = 0, Align = 1, Name = "void" });
        Bool = Add(new CType { Kind = CKind.Bool, Size = 1, Align = 1, Unsigned = true, Name = "bool" });
        Char = Add(new CType { Kind = CKind.Int, Size = 1, Align = 1, Name = "char" });
        Int8 = Add(new CType { Kind = CKind.Int, Size = 1, Align = 1, Name = "int8_t" });
        UInt8 = Add(new CType { Kind = CKind.Int, Size = 1, Align = 1, Unsigned = true, Name = "uint8_t" });
        Int16 = Add(new CType { Kind = CKind.Int, Size = 2, Align = 2, Name = "short" });
        UInt16 = Add(new CType { Kind = CKind.Int, Size = 2, Align = 2, Unsigned = true, Name = "unsigned short" });
        Int32 = Add(new CType { Kind = CKind.Int, Size = 4, Align = 4, Name = "int" });
        UInt32 = Add(new CType { Kind = CKind.Int, Size = 4, Align = 4, Unsigned = true, Name = "unsigned int" });
        Int64 = Add(new CType { Kind = CKind.Int, Size = 8, Align = 8, Name = "int64_t" });
        UInt64 = Add(new CType { Kind = CKind.Int, Size = 8, Align = 8, Unsigned = true, Name = "uint64_t" });
        Float = Add(new CType { Kind = CKind.Float, Size = 4, Align = 4, Name = "float" });
        Double = Add(new CType { Kind = CKind.Float, Size = 8, Align = 8, Name = "double" });
        VoidPtr = PointerTo(Void);
        CharPtr = PointerTo(Char);
        ConstCharPtr = PointerTo(WithConst(Char, true));

        foreach (var (name, type) in new[]
        {
            ("int8_t", Int8), ("uint8_t", UInt8), ("int16_t", Int16), ("uint16_t", UInt16), ("int32_t", Int32),
            ("uint32_t", UInt32), ("int64_t", Int64), ("uint64_t", UInt64), ("intptr_t", Int64), ("uintptr_t", UInt64),
            ("ptrdiff_t", Int64), ("size_t", UInt64), ("ssize_t", Int64), ("off_t", Int64), ("time_t", Int64),
            ("wchar_t", Int32), ("pid_t", Int32), ("uid_t", UInt32), ("gid_t", UInt32), ("bool", Bool), ("_Bool", Bool),
        })
        {
            Typedefs[name] = type;
        }
    }

    public CType Add(CType type)
    {
        type.Id = All.Count;
        All.Add(type);
        return type;
    }

    /// <summary>The pointer type to target; constTarget marks a pointer to a const struct or union, whose fields
    /// cannot be written through it (other const targets are types of their own).</summary>
    public CType PointerTo(CType target, bool constTarget = false)
    {
        constTarget &= target.Kind is CKind.Struct or CKind.Union;
        if (!pointers.TryGetValue((target.Id, constTarget), out var p))
        {
            string name = target.Kind == CKind.Function ? $"{target.Element!.Name} (*)({ParamList(target)})"
                : (constTarget ? "const " : "") + target.Name + " *";
            p = Add(new CType { Kind = CKind.Pointer, Size = 8, Align = 8, Unsigned = true, Element = target, Name = name, PointsToConst = constTarget });
            pointers[(target.Id, constTarget)] = p;
        }
        return p;
    }

    public CType ArrayOf(CType element, int length)
    {
        if (!arrays.TryGetValue((element.Id, length), out var a))
        {
            if (element.Kind == CKind.Void || (element.Size == 0 && element.Kind != CKind.Array))
            {
                throw new CDeclException($"array of incomplete type '{element.Name}'");
            }
            long size = length < 0 ? 0 : (long)element.Size * length;
            if (size > int.MaxValue)
            {
                throw new CDeclException($"array of {length} '{element.Name}' is too large");
            }
            a = Add(new CType
            {
                Kind = CKind.Array, Size = (int)size, Align = element.Align, Element = element, Length = length,
                Name = $"{element.Name} [{(length < 0 ? "?" : length.ToString(System.Globalization.CultureInfo.InvariantCulture))}]",
            });
            arrays[(element.Id, length)] = a;
        }
        return a;
    }

    public CType WithConst(CType t, bool isConst)
    {
        if (t.Const == isConst || t.Kind is CKind.Struct or CKind.Union or CKind.Function or CKind.Array)
        {
            return t;
        }
        if (!constVariants.TryGetValue((t.Id, isConst), out var c))
        {
            c = Add(new CType
            {
                Kind = t.Kind, Size = t.Size, Align = t.Align, Unsigned = t.Unsigned, Element = t.Element, Const = isConst,
                Name = isConst ? "const " + t.Name : t.Name.Replace("const ", "", StringComparison.Ordinal), Tag = t.Tag,
            });
            constVariants[(t.Id, isConst)] = c;
        }
        return c;
    }

    public static string ParamList(CType fn)
    {
        var parts = fn.Params!.Select(p => p.Name).ToList();
        if (fn.Variadic)
        {
            parts.Add("...");
        }
        return parts.Count == 0 ? "void" : string.Join(", ", parts);
    }

    /// <summary>Whether two types are the same for conversions: const does not matter.</summary>
    public static bool Same(CType a, CType b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }
        if (a.Kind != b.Kind)
        {
            return false;
        }
        return a.Kind switch
        {
            CKind.Pointer => Same(a.Element!, b.Element!),
            CKind.Array => a.Length == b.Length && Same(a.Element!, b.Element!),
            CKind.Struct or CKind.Union => a.Tag != null ? a.Tag == b.Tag && a.Name == b.Name : false,
            _ => a.Size == b.Size && a.Unsigned == b.Unsigned && a.Kind == b.Kind,
        };
    }
}
