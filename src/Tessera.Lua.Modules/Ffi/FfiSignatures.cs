using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Ffi.LibFfi;

namespace Tessera.Lua.Modules.Ffi;

/// <summary>libffi's descriptions of the C types and function signatures one Lua state calls with.</summary>
/// <remarks>
/// Every description lives in native memory owned by this object, made on first use and kept until the state closes
/// (<see cref="Dispose"/>): a prepared call interface is reused by every later call of a non-variadic function, and
/// a callback's closure points at its interface for as long as it lives.
/// </remarks>
internal sealed unsafe class FfiSignatures : IDisposable
{
    private static readonly Lazy<nint[]> Scalars = new(LoadScalars, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<int, nint> types = [];
    private readonly Dictionary<int, nint> interfaces = [];
    private readonly Dictionary<(int Fn, int Hash), List<(int[] Extra, nint Cif)>> variadic = [];
    private int variadicCount;

    /// <summary>Variadic call shapes kept; calls of further shapes prepare their interface on the stack.</summary>
    private const int MaxVariadicShapes = 4096;
    private readonly List<nint> blocks = [];

    private enum S { Void, U8, S8, U16, S16, U32, S32, U64, S64, Float, Double, Pointer }

    private static nint[] LoadScalars() =>
    [
        (nint)Scalar("ffi_type_void"), (nint)Scalar("ffi_type_uint8"), (nint)Scalar("ffi_type_sint8"),
        (nint)Scalar("ffi_type_uint16"), (nint)Scalar("ffi_type_sint16"), (nint)Scalar("ffi_type_uint32"),
        (nint)Scalar("ffi_type_sint32"), (nint)Scalar("ffi_type_uint64"), (nint)Scalar("ffi_type_sint64"),
        (nint)Scalar("ffi_type_float"), (nint)Scalar("ffi_type_double"), (nint)Scalar("ffi_type_pointer"),
    ];

    private static FfiType* Of(S s) => (FfiType*)Scalars.Value[(int)s];

    private static FfiType* Integer(int size, bool unsigned) => size switch
    {
        1 => Of(unsigned ? S.U8 : S.S8),
        2 => Of(unsigned ? S.U16 : S.S16),
        4 => Of(unsigned ? S.U32 : S.S32),
        _ => Of(unsigned ? S.U64 : S.S64),
    };

    /// <summary>The description of a type passed or returned by value (arrays only appear inside aggregates).</summary>
    public FfiType* TypeOf(CType t)
    {
        switch (t.Kind)
        {
            case CKind.Void: return Of(S.Void);
            case CKind.Bool: return Of(S.U8);
            case CKind.Int:
            case CKind.Enum: return Integer(t.Size, t.Unsigned);
            case CKind.Float: return Of(t.Size == 4 ? S.Float : S.Double);
            case CKind.Pointer: return Of(S.Pointer);
            case CKind.Struct:
            case CKind.Union:
                if (!types.TryGetValue(t.Id, out nint made))
                {
                    made = (nint)MakeAggregate(t);
                    types[t.Id] = made;
                }
                return (FfiType*)made;
            default:
                throw new LuaError($"cannot pass '{t.Name}' by value");
        }
    }

    private FfiType* MakeAggregate(CType t)
    {
        if (!t.Complete || t.Size == 0)
        {
            throw new LuaError($"cannot pass '{t.Name}' by value: it is {(t.Complete ? "empty" : "incomplete")}");
        }
        var members = new List<nint>();
        if (t.Kind == CKind.Struct && !t.Fields!.Any(f => f.IsBitField))
        {
            foreach (var f in t.Fields!)
            {
                AddMember(members, f.Type);
            }
        }
        else
        {
            AddUnionUnits(members, t);
        }
        var elements = (FfiType**)Alloc((members.Count + 1) * sizeof(nint));
        for (int i = 0; i < members.Count; i++)
        {
            elements[i] = (FfiType*)members[i];
        }
        elements[members.Count] = null;
        var desc = (FfiType*)Alloc(sizeof(FfiType));
        // Size and alignment are left to libffi, which lays the members out as the C compiler does.
        *desc = new FfiType { Size = 0, Alignment = 0, Type = TypeStruct, Elements = elements };
        return desc;
    }

    // An array member is its element repeated; a flexible array member adds nothing.
    private void AddMember(List<nint> members, CType t)
    {
        if (t.Kind == CKind.Array)
        {
            for (int i = 0; i < t.Length; i++)
            {
                AddMember(members, t.Element!);
            }
            return;
        }
        members.Add((nint)TypeOf(t));
    }

    /// <summary>libffi has no unions (nor bit fields): one is described as a struct of units of its alignment, each unit a float
    /// type when only floating-point members cover it and an integer otherwise, which is how the platforms' rules
    /// sort a union's bytes into registers.</summary>
    private static void AddUnionUnits(List<nint> members, CType t)
    {
        var floats = new List<(int Offset, int Size, bool IsFloat)>();
        CollectScalars(t, 0, floats);
        int unit = Math.Clamp(t.Align, 1, 8);
        for (int at = 0; at < t.Size; at += unit)
        {
            bool any = false, allFloat = true;
            foreach (var (offset, size, isFloat) in floats)
            {
                if (offset < at + unit && offset + size > at)
                {
                    any = true;
                    allFloat &= isFloat;
                }
            }
            bool sse = any && allFloat && unit >= 4;
            members.Add((nint)(sse ? Of(unit == 4 ? S.Float : S.Double) : Integer(unit, unsigned: true)));
        }
    }

    private static void CollectScalars(CType t, int at, List<(int, int, bool)> into)
    {
        switch (t.Kind)
        {
            case CKind.Struct:
            case CKind.Union:
                foreach (var f in t.Fields!)
                {
                    CollectScalars(f.Type, at + f.Offset, into);
                }
                return;
            case CKind.Array:
                for (int i = 0; i < t.Length; i++)
                {
                    CollectScalars(t.Element!, at + i * t.Element!.Size, into);
                }
                return;
            default:
                into.Add((at, t.Size, t.Kind == CKind.Float));
                return;
        }
    }

    /// <summary>The prepared call interface of a non-variadic function type, made once.</summary>
    public void* InterfaceOf(CType fn)
    {
        if (!interfaces.TryGetValue(fn.Id, out nint cif))
        {
            int n = fn.Params!.Count;
            var atypes = (FfiType**)Alloc(Math.Max(1, n) * sizeof(nint));
            for (int i = 0; i < n; i++)
            {
                atypes[i] = TypeOf(fn.Params[i]);
            }
            void* made = Alloc(CifSize);
            Check(ffi_prep_cif(made, DefaultAbi, (uint)n, TypeOf(fn.Element!), atypes), fn);
            cif = (nint)made;
            interfaces[fn.Id] = cif;
            fn.CallInterface = cif;
        }
        return (void*)cif;
    }

    /// <summary>The prepared interface of a variadic call whose extra arguments have the types with these ids, made
    /// once per shape; null when no more shapes are kept (the caller then prepares one itself).</summary>
    public void* VariadicInterfaceOf(CType fn, ReadOnlySpan<int> extra, List<CType> all)
    {
        // Calls in a loop mostly repeat the shape of the call before.
        if (fn.LastVariadicShape is { } last && extra.SequenceEqual(last))
        {
            return (void*)fn.LastVariadicInterface;
        }
        void* cif = FindOrMakeVariadic(fn, extra, all);
        if (cif != null)
        {
            fn.LastVariadicShape = extra.ToArray();
            fn.LastVariadicInterface = (nint)cif;
        }
        return cif;
    }

    private void* FindOrMakeVariadic(CType fn, ReadOnlySpan<int> extra, List<CType> all)
    {
        var hash = new HashCode();
        foreach (int id in extra)
        {
            hash.Add(id);
        }
        var key = (fn.Id, hash.ToHashCode());
        if (variadic.TryGetValue(key, out var shapes))
        {
            foreach (var (ids, cif) in shapes)
            {
                if (extra.SequenceEqual(ids))
                {
                    return (void*)cif;
                }
            }
        }
        if (variadicCount >= MaxVariadicShapes)
        {
            return null;
        }
        int nfixed = fn.Params!.Count, n = nfixed + extra.Length;
        var atypes = (FfiType**)Alloc(Math.Max(1, n) * sizeof(nint));
        for (int i = 0; i < n; i++)
        {
            atypes[i] = TypeOf(i < nfixed ? fn.Params[i] : all[extra[i - nfixed]]);
        }
        void* made = Alloc(CifSize);
        Check(ffi_prep_cif_var(made, DefaultAbi, (uint)nfixed, (uint)n, TypeOf(fn.Element!), atypes), fn);
        if (shapes == null)
        {
            variadic[key] = shapes = [];
        }
        shapes.Add((extra.ToArray(), (nint)made));
        variadicCount++;
        return made;
    }

    public static void Check(int status, CType fn)
    {
        if (status != Ok)
        {
            throw new LuaError($"cannot call '{fn.Name}': libffi refused the signature (status {status})");
        }
    }

    private void* Alloc(int bytes)
    {
        void* p = NativeMemory.AllocZeroed((nuint)bytes);
        blocks.Add((nint)p);
        return p;
    }

    public void Dispose()
    {
        foreach (nint p in blocks)
        {
            NativeMemory.Free((void*)p);
        }
        blocks.Clear();
        types.Clear();
        interfaces.Clear();
        variadic.Clear();
    }
}
