using System.Runtime.InteropServices;

namespace Tessera.Lua.Modules.Ffi;

/// <summary>The libffi entry points the ffi module calls C through, and the one structure it fills in for them.</summary>
/// <remarks>
/// libffi knows each platform's calling convention: which register or stack slot an argument of a given type takes,
/// how a struct is split over registers, and what a variadic callee expects (on x86-64 the count of vector registers
/// used, in al). The call interface (<c>ffi_cif</c>) and closures are opaque to us: we only allocate room for them.
/// None of these functions calls back into Lua except through a closure, so none may skip the GC transition.
/// </remarks>
internal static unsafe partial class LibFfi
{
    private const string Lib = "libffi.so.8";

    public const int Ok = 0;

    public const ushort TypeVoid = 0, TypeFloat = 2, TypeDouble = 3, TypeUInt8 = 5, TypeSInt8 = 6, TypeUInt16 = 7,
        TypeSInt16 = 8, TypeUInt32 = 9, TypeSInt32 = 10, TypeUInt64 = 11, TypeSInt64 = 12, TypeStruct = 13, TypePointer = 14;

    /// <summary>Bytes reserved for an <c>ffi_cif</c> (32 on x86-64, 40 on arm64).</summary>
    public const int CifSize = 64;

    /// <summary>Bytes reserved for an <c>ffi_closure</c> (56 on x86-64, 48 on arm64).</summary>
    public const int ClosureSize = 64;

    /// <summary>The platform's default convention: FFI_UNIX64 on x86-64, FFI_SYSV on arm64.</summary>
    public static int DefaultAbi => RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 2 : 1;

    /// <summary>libffi's description of a type. Scalars use the library's own; aggregates are made by us.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct FfiType
    {
        public nuint Size;         // 0 for an aggregate until ffi_prep_cif computes it
        public ushort Alignment;
        public ushort Type;
        public FfiType** Elements; // a struct's members, NULL-terminated
    }

    [LibraryImport(Lib)]
    public static partial int ffi_prep_cif(void* cif, int abi, uint nargs, FfiType* rtype, FfiType** atypes);

    [LibraryImport(Lib)]
    public static partial int ffi_prep_cif_var(void* cif, int abi, uint nfixedargs, uint ntotalargs, FfiType* rtype, FfiType** atypes);

    [LibraryImport(Lib)]
    public static partial void ffi_call(void* cif, nint fn, void* rvalue, void** avalue);

    [LibraryImport(Lib)]
    public static partial void* ffi_closure_alloc(nuint size, void** code);

    [LibraryImport(Lib)]
    public static partial void ffi_closure_free(void* closure);

    [LibraryImport(Lib)]
    public static partial int ffi_prep_closure_loc(void* closure, void* cif,
        delegate* unmanaged<void*, void*, void**, void*, void> fun, void* userData, void* codeloc);

    private static readonly Lazy<nint> Handle = new(() => NativeLibrary.Load(Lib), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One of libffi's own scalar type descriptions, such as "ffi_type_sint32".</summary>
    public static FfiType* Scalar(string name) => (FfiType*)NativeLibrary.GetExport(Handle.Value, name);
}
