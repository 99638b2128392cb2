namespace Tessera.Lua.Modules.Ffi;

internal enum CKind { Void, Bool, Int, Float, Pointer, Array, Struct, Union, Enum, Function }

/// <summary>A member of a struct or union. A bit field (BitWidth above 0) is BitWidth bits from bit BitOffset of
/// the unit of its type's size at Offset.</summary>
internal sealed record CField(string Name, CType Type, int Offset, int BitOffset = 0, int BitWidth = 0)
{
    public bool IsBitField => BitWidth > 0;
}

/// <summary>A C type as the declarations describe it, with its size and alignment on this machine.</summary>
internal sealed class CType
{
    public required CKind Kind;
    public int Id;               // index in the state's type table
    public int Size;
    public int Align = 1;
    public bool Unsigned;
    public bool Const;
    public string Name = "";      // the type's C spelling, for messages and tostring
    public CType? Element;        // pointer target, array element, function result
    public int Length = -1;       // array length; -1 for a variable-length array ("[?]") before it is sized
    public List<CField>? Fields;  // struct and union members
    public bool Complete = true;  // false for a struct only declared by name
    public List<CType>? Params;   // function parameters
    public bool Variadic;
    public bool PointsToConst;    // a pointer to a const struct or union
    public string? Tag;           // struct, union or enum tag
    public nint CallInterface;    // a function's prepared libffi call interface, once made (owned by FfiSignatures)
    public int DirectArity = ArityUnknown; // for a function called without libffi: its argument count
    public int[]? LastVariadicShape;       // a variadic function's extra argument types at its last call
    public nint LastVariadicInterface;     // and the call interface prepared for them (owned by FfiSignatures)

    public const int ArityUnknown = -2, ArityNotDirect = -1;

    public bool IsInteger => Kind is CKind.Int or CKind.Enum or CKind.Bool;

    public bool IsAggregate => Kind is CKind.Struct or CKind.Union or CKind.Array;

    public bool IsPointerLike => Kind is CKind.Pointer or CKind.Array;

    public bool IsCharPointer => Kind == CKind.Pointer && Element is { Kind: CKind.Int, Size: 1 };

    public CField? Field(string name)
    {
        if (Fields == null)
        {
            return null;
        }
        foreach (var f in Fields)
        {
            if (f.Name == name)
            {
                return f;
            }
        }
        return null;
    }

    public override string ToString() => Name;
}
