using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Ffi;

/// <summary>Calls C functions through libffi, which places each argument as the platform's calling convention says.</summary>
/// <remarks>
/// A non-variadic function's call interface is prepared once and kept on its type; a variadic call prepares one for
/// the argument types of that call, on the stack. Scalar arguments are converted into one 8-byte slot each; a struct
/// or union passed by value is passed from the cdata's own memory, or from a temporary cdata made from a table, kept
/// on the Lua stack until the call returns. A struct result is written straight into the cdata that is returned.
/// One shape is called directly instead: a non-variadic function of at most six arguments that all travel in
/// integer registers (integers, enums, bools, pointers), returning an integer, a pointer or nothing. There the
/// convention leaves nothing to decide (argument n is integer register n, the result is the first), so an
/// unmanaged call of exactly that arity is the call libffi would make, without its per-call work; each argument is
/// first narrowed and extended to its declared type, as libffi would load it.
/// </remarks>
[System.Runtime.CompilerServices.SkipLocalsInit]
internal static unsafe partial class FfiCall
{
    /// <summary>Calls up to this many arguments use buffers on the stack; longer calls take them from the native heap.</summary>
    private const int StackArgs = 16;

    public static readonly bool Supported = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>Calls the function at fn with the Lua arguments from firstArg on and pushes its result.</summary>
    public static int Invoke(nint L, FfiState state, CType fnType, nint fn, int firstArg)
    {
        if (!Supported)
        {
            throw new LuaError("ffi calls are supported on x64 and arm64 Linux only");
        }
        if (fn == 0)
        {
            throw new LuaError("attempt to call a NULL function pointer");
        }
        var parameters = fnType.Params!;
        int nargs = lua_gettop(L) - firstArg + 1;
        int nfixed = parameters.Count;
        if (nargs < nfixed || (nargs > nfixed && !fnType.Variadic))
        {
            throw new LuaError($"wrong number of arguments for function call (expected {nfixed}{(fnType.Variadic ? " or more" : "")}, got {nargs})");
        }
        if (fnType.DirectArity == CType.ArityUnknown)
        {
            fnType.DirectArity = DirectArity(fnType);
        }
        return fnType.DirectArity >= 0 ? InvokeDirect(L, state, fnType, fn, firstArg) : InvokeLibffi(L, state, fnType, fn, firstArg, nargs);
    }

    // Kept apart from the checks above so that the direct path does not set up this frame (its buffers and the
    // try block).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int InvokeLibffi(nint L, FfiState state, CType fnType, nint fn, int firstArg, int nargs)
    {
        var parameters = fnType.Params!;
        int nfixed = parameters.Count;
        void** stackValues = stackalloc void*[StackArgs];
        long* stackSlots = stackalloc long[StackArgs];
        int* stackExtra = stackalloc int[StackArgs];
        bool heap = nargs > StackArgs;
        void** values = heap ? (void**)NativeMemory.Alloc((nuint)nargs, (nuint)sizeof(nint)) : stackValues;
        long* slots = heap ? (long*)NativeMemory.Alloc((nuint)nargs, sizeof(long)) : stackSlots;
        int* extra = heap && fnType.Variadic ? (int*)NativeMemory.Alloc((nuint)nargs, sizeof(int)) : stackExtra;
        LibFfi.FfiType** ownedTypes = null;
        try
        {
            // A signature libffi cannot take (an incomplete struct by value) fails before any argument is converted.
            void* cif = fnType.Variadic ? null
                : fnType.CallInterface != 0 ? (void*)fnType.CallInterface : state.Signatures.InterfaceOf(fnType);
            for (int i = 0; i < nargs; i++)
            {
                int idx = firstArg + i;
                CType pt = i < nfixed ? parameters[i] : VarargType(L, state, idx);
                values[i] = Argument(L, state, pt, idx, i + 1, &slots[i], vararg: i >= nfixed);
                if (i >= nfixed)
                {
                    extra[i - nfixed] = pt.Id;
                }
            }
            CType ret = fnType.Element!;
            byte* callCif = stackalloc byte[LibFfi.CifSize];
            if (fnType.Variadic)
            {
                var shape = new ReadOnlySpan<int>(extra, nargs - nfixed);
                cif = state.Signatures.VariadicInterfaceOf(fnType, shape, state.Types.All);
                if (cif == null)
                {
                    ownedTypes = (LibFfi.FfiType**)NativeMemory.Alloc((nuint)nargs, (nuint)sizeof(nint));
                    cif = PrepareOnStack(state, fnType, shape, callCif, ownedTypes);
                }
            }
            long* scalar = stackalloc long[2];
            void* result = scalar;
            bool record = ret.Kind is CKind.Struct or CKind.Union;
            if (record)
            {
                lua_checkstack(L, 2);
                if (ret.Size > 2 * sizeof(long))
                {
                    // A large struct comes back in memory the caller provides: the returned cdata's own.
                    result = (void*)FfiModule.NewValue(L, state, ret, ret.Size);
                }
            }
            Run(state, L, fn, cif, result, values, null, 0);
            switch (ret.Kind)
            {
                case CKind.Void:
                    return 0;
                case CKind.Struct:
                case CKind.Union:
                    if (result == scalar)
                    {
                        Buffer.MemoryCopy(scalar, (void*)FfiModule.NewValue(L, state, ret, ret.Size), ret.Size, ret.Size);
                    }
                    return 1;
                case CKind.Float:
                    lua_pushnumber(L, ret.Size == 4 ? *(float*)scalar : *(double*)scalar);
                    return 1;
                default:
                    FfiConvert.PushRegister(L, state, ret, *scalar);
                    return 1;
            }
        }
        finally
        {
            NativeMemory.Free(ownedTypes);
            if (heap)
            {
                NativeMemory.Free(values);
                NativeMemory.Free(slots);
                if (extra != stackExtra)
                {
                    NativeMemory.Free(extra);
                }
            }
        }
    }

    // A variadic call of a shape past those kept: its interface lives on the stack for this call only.
    private static void* PrepareOnStack(FfiState state, CType fn, ReadOnlySpan<int> extra, byte* cif, LibFfi.FfiType** atypes)
    {
        int nfixed = fn.Params!.Count, n = nfixed + extra.Length;
        for (int i = 0; i < n; i++)
        {
            atypes[i] = state.Signatures.TypeOf(i < nfixed ? fn.Params[i] : state.Types.All[extra[i - nfixed]]);
        }
        FfiSignatures.Check(LibFfi.ffi_prep_cif_var(cif, LibFfi.DefaultAbi, (uint)nfixed, (uint)n, state.Signatures.TypeOf(fn.Element!), atypes), fn);
        return cif;
    }

    private const int MaxDirectArgs = 6;

    private static bool IntegerClass(CType t) => t.Kind is CKind.Int or CKind.Enum or CKind.Bool or CKind.Pointer;

    private static int DirectArity(CType fn)
    {
        if (fn.Variadic || fn.Params!.Count > MaxDirectArgs || !(fn.Element!.Kind == CKind.Void || IntegerClass(fn.Element)))
        {
            return CType.ArityNotDirect;
        }
        return fn.Params.All(IntegerClass) ? fn.Params.Count : CType.ArityNotDirect;
    }

    // The value as a register holds an argument of type t: truncated to its size, then sign- or zero-extended.
    private static long Widen(long v, CType t) => t.Kind == CKind.Bool ? (v != 0 ? 1 : 0) : t.Size switch
    {
        1 => t.Unsigned ? (byte)v : (sbyte)v,
        2 => t.Unsigned ? (ushort)v : (short)v,
        4 => t.Unsigned ? (uint)v : (int)v,
        _ => v,
    };

    private static int InvokeDirect(nint L, FfiState state, CType fnType, nint fn, int firstArg)
    {
        var parameters = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fnType.Params);
        long* a = stackalloc long[MaxDirectArgs];
        for (int i = 0; i < parameters.Length; i++)
        {
            CType pt = parameters[i];
            a[i] = pt.Kind == CKind.Pointer
                ? FfiConvert.ToAddress(L, state, firstArg + i, pt, i + 1)
                : Widen(FfiConvert.ToInteger(L, state, firstArg + i, pt, i + 1), pt);
        }
        long r;
        Run(state, L, fn, null, &r, null, a, parameters.Length);
        CType ret = fnType.Element!;
        if (ret.Kind == CKind.Void)
        {
            return 0;
        }
        FfiConvert.PushRegister(L, state, ret, r);
        return 1;
    }

    private static long CallDirect(nint fn, long* a, int arity) => arity switch
    {
        0 => ((delegate* unmanaged<long>)fn)(),
        1 => ((delegate* unmanaged<long, long>)fn)(a[0]),
        2 => ((delegate* unmanaged<long, long, long>)fn)(a[0], a[1]),
        3 => ((delegate* unmanaged<long, long, long, long>)fn)(a[0], a[1], a[2]),
        4 => ((delegate* unmanaged<long, long, long, long, long>)fn)(a[0], a[1], a[2], a[3]),
        5 => ((delegate* unmanaged<long, long, long, long, long, long>)fn)(a[0], a[1], a[2], a[3], a[4]),
        _ => ((delegate* unmanaged<long, long, long, long, long, long, long>)fn)(a[0], a[1], a[2], a[3], a[4], a[5]),
    };

    /// <summary>Makes the call, through libffi with cif or directly with the arity's integer arguments; errno is
    /// the script's around it, and a callback's failure is raised once it returns.</summary>
    /// <remarks>Nothing here can throw (a callback keeps its failure in the state), so there is no try block: the JIT
    /// inlines no native call inside one, and this is every call's path.</remarks>
    private static void Run(FfiState state, nint L, nint fn, void* cif, void* result, void** values, long* direct, int arity)
    {
        nint outer = state.CallingThread;
        state.CallingThread = L;
        // This thread's errno, whose address holds for the whole call: the call returns on the thread that made it.
        int* errno = ErrnoLocation();
        *errno = state.Errno;
        if (cif != null)
        {
            LibFfi.ffi_call(cif, fn, result, values);
        }
        else
        {
            *(long*)result = CallDirect(fn, direct, arity);
        }
        state.Errno = *errno;
        state.CallingThread = outer;
        if (state.CallbackError is { } error)
        {
            state.CallbackError = null;
            throw new LuaError(error);
        }
    }

    [LibraryImport("libc", EntryPoint = "__errno_location"), SuppressGCTransition]
    private static partial int* ErrnoLocation();

    /// <summary>Converts the Lua argument at idx to C and returns where libffi reads it from.</summary>
    private static void* Argument(nint L, FfiState state, CType pt, int idx, int arg, long* slot, bool vararg)
    {
        switch (pt.Kind)
        {
            case CKind.Float:
                double d = FfiConvert.ToDouble(L, state, idx, pt, arg);
                if (pt.Size == 4)
                {
                    *(float*)slot = (float)d;
                }
                else
                {
                    *(double*)slot = d;
                }
                return slot;
            case CKind.Pointer:
                *slot = FfiConvert.ToAddress(L, state, idx, pt, arg);
                return slot;
            case CKind.Struct:
            case CKind.Union:
                if (FfiModule.TypeOfCData(L, state, idx) is { } given && FfiTypes.Same(given, pt))
                {
                    return (void*)FfiModule.AddressOf(L, idx);
                }
                // Anything else (a table, say) initialises a temporary, as ffi.new would.
                lua_checkstack(L, 2);
                nint temp = FfiModule.NewValue(L, state, pt, pt.Size);
                FfiConvert.Store(L, state, pt, (byte*)temp, idx);
                return (void*)temp;
            default:
                // Integers, enums and bools: little-endian, so the low bytes of the slot hold the narrower value. A
                // boolean among variadic arguments is promoted to int, as C promotes a bool.
                *slot = vararg && lua_type(L, idx) == TBoolean ? lua_toboolean(L, idx) : FfiConvert.ToInteger(L, state, idx, pt, arg);
                return slot;
        }
    }

    // Extra arguments of a variadic function take the type their Lua value suggests, with C's promotions.
    private static CType VarargType(nint L, FfiState state, int idx)
    {
        var types = state.Types;
        switch (lua_type(L, idx))
        {
            case TNumber: return lua_isinteger(L, idx) != 0 ? types.Int64 : types.Double;
            case TBoolean: return types.Int32;
            case TString: return types.ConstCharPtr;
            case TNil: return types.VoidPtr;
            case TLightUserdata: return types.VoidPtr;
            case TUserdata:
            {
                CType? t = FfiModule.TypeOfCData(L, state, idx);
                if (t == null)
                {
                    break;
                }
                if (t.Kind == CKind.Float)
                {
                    return types.Double;
                }
                if (t.IsInteger)
                {
                    return t.Size == 8 ? t : types.Int32;
                }
                if (t.Kind is CKind.Struct or CKind.Union)
                {
                    return t; // by value, as C passes them
                }
                return t.Kind == CKind.Pointer ? t : types.VoidPtr;
            }
        }
        throw new LuaError($"cannot pass a {TypeName(lua_type(L, idx))} as a variadic argument");
    }
}
