using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Ffi;

// The module's functions other than those of namespaces.
internal static unsafe partial class FfiModule
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cdef(nint L) => Guard(L, &CdefCore);

    private static int CdefCore(nint L, FfiState state)
    {
        string text = lua_type(L, 1) == TString ? ToStringValue(L, 1)! : throw LuaError.TypeExpected(L, 1, "cdef", "string");
        try
        {
            new CDeclParser(state.Types, text, TypeParameters(L, state, 2, "cdef")).ParseDeclarations();
        }
        catch (CDeclException e)
        {
            throw new LuaError(e.Message);
        }
        finally
        {
            state.ForgetParsedNames();
        }
        return 0;
    }

    /// <summary>What the "$" of a declaration stand for: the arguments from first on (a name, a number or a type).</summary>
    private static List<object>? TypeParameters(nint L, FfiState state, int first, string function)
    {
        int top = lua_gettop(L);
        if (top < first)
        {
            return null;
        }
        var list = new List<object>(top - first + 1);
        for (int i = first; i <= top; i++)
        {
            list.Add(lua_type(L, i) switch
            {
                TString => ToStringValue(L, i)!,
                TNumber => ToInteger(L, i),
                TUserdata when Head(L, state, i) != null => CheckCType(L, state, i, function),
                _ => throw LuaError.TypeExpected(L, i, function, "string, number or C type"),
            });
        }
        return list;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(nint L) => Guard(L, &NewCore);

    private static int NewCore(nint L, FfiState state)
    {
        CType t = CheckCType(L, state, 1, "new");
        return Construct(L, state, t, 2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cast(nint L) => Guard(L, &CastCore);

    private static int CastCore(nint L, FfiState state)
    {
        CType t = CheckCType(L, state, 1, "cast");
        lua_settop(L, 2);
        CType? from = TypeOfCData(L, state, 2);
        switch (t.Kind)
        {
            case CKind.Pointer:
            {
                nint address = lua_type(L, 2) == TNumber ? (nint)FfiConvert.ToInteger(L, state, 2, state.Types.Int64)
                    : from is { } f && f.IsInteger ? (nint)FfiConvert.ToInteger(L, state, 2, state.Types.Int64)
                    : lua_type(L, 2) == TString ? FfiConvert.ToAddress(L, state, 2, state.Types.ConstCharPtr)
                    : FfiConvert.ToAddress(L, state, 2, t);
                PushPointer(L, state, t, address, nullAsNil: false);
                return 1;
            }
            case CKind.Int:
            case CKind.Enum:
            case CKind.Bool:
            {
                long v = from is { Kind: CKind.Pointer or CKind.Array or CKind.Function or CKind.Struct or CKind.Union }
                    ? FfiConvert.ToAddress(L, state, 2, state.Types.VoidPtr)
                    : FfiConvert.ToInteger(L, state, 2, t);
                byte* tmp = stackalloc byte[8];
                *(long*)tmp = v;
                if (t.Kind == CKind.Bool)
                {
                    lua_pushboolean(L, v != 0 ? 1 : 0);
                }
                else
                {
                    lua_pushinteger(L, FfiConvert.Read(t, tmp).Integer);
                }
                return 1;
            }
            case CKind.Float:
            {
                double d = FfiConvert.ToDouble(L, state, 2, t);
                lua_pushnumber(L, t.Size == 4 ? (float)d : d);
                return 1;
            }
            default:
                throw new LuaError($"invalid C type cast to '{t.Name}'");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(nint L) => Guard(L, &TypeOfCore);

    private static int TypeOfCore(nint L, FfiState state)
    {
        if (lua_type(L, 1) == TString && lua_gettop(L) > 1)
        {
            try
            {
                PushCType(L, state, new CDeclParser(state.Types, ToStringValue(L, 1)!, TypeParameters(L, state, 2, "typeof")).ParseTypeName());
            }
            catch (CDeclException e)
            {
                throw new LuaError(e.Message);
            }
            return 1;
        }
        PushCType(L, state, CheckCType(L, state, 1, "typeof"));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsType(nint L) => Guard(L, &IsTypeCore);

    private static int IsTypeCore(nint L, FfiState state)
    {
        CType t = CheckCType(L, state, 1, "istype");
        CType? v = TypeOfCData(L, state, 2);
        lua_pushboolean(L, v != null && FfiTypes.Same(t, v) ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SizeOf(nint L) => Guard(L, &SizeOfCore);

    private static int SizeOfCore(nint L, FfiState state)
    {
        CType t = CheckCType(L, state, 1, "sizeof");
        if (TypeOfCData(L, state, 1) != null && (t.Kind == CKind.Array && t.Length < 0 || FlexibleMember(t) != null))
        {
            lua_pushinteger(L, Capacity(L, 1, t)); // a variable-length object knows its size
            return 1;
        }
        if (t.Kind == CKind.Array && t.Length < 0 || FlexibleMember(t) != null)
        {
            if (lua_type(L, 2) != TNumber)
            {
                lua_pushnil(L);
                return 1;
            }
            lua_pushinteger(L, VariableSize(t, ToInteger(L, 2)));
            return 1;
        }
        if (t.Kind is CKind.Void or CKind.Function || !t.Complete)
        {
            lua_pushnil(L);
            return 1;
        }
        lua_pushinteger(L, t.Size);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OffsetOf(nint L) => Guard(L, &OffsetOfCore);

    private static int OffsetOfCore(nint L, FfiState state)
    {
        CType t = CheckCType(L, state, 1, "offsetof");
        string field = ToStringValue(L, 2) ?? throw LuaError.TypeExpected(L, 2, "offsetof", "string");
        if (t.Field(field) is { } f)
        {
            lua_pushinteger(L, f.Offset);
            if (f.IsBitField)
            {
                // A bit field: also its first bit in that unit and its width.
                lua_pushinteger(L, f.BitOffset);
                lua_pushinteger(L, f.BitWidth);
                return 3;
            }
        }
        else
        {
            lua_pushnil(L);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AlignOf(nint L) => Guard(L, &AlignOfCore);

    private static int AlignOfCore(nint L, FfiState state)
    {
        lua_pushinteger(L, CheckCType(L, state, 1, "alignof").Align);
        return 1;
    }

    /// <summary>The address a memory argument points at, and how many bytes are known to be there (-1: unknown).</summary>
    /// <remarks>A Lua string is memory too where the C side only reads (ffi.string and the source of ffi.copy).</remarks>
    private static (nint Address, long Capacity) Memory(nint L, FfiState state, int idx, string function, int arg, bool readOnly = false)
    {
        string target = readOnly ? "const char *" : "void *";
        CType? t = TypeOfCData(L, state, idx);
        if (t != null)
        {
            nint at = AddressOf(L, idx);
            return t.Kind switch
            {
                CKind.Pointer => (*(nint*)at, -1),
                CKind.Array or CKind.Struct or CKind.Union => (at, Capacity(L, idx, t)),
                _ => throw LuaError.BadArgument(arg, function, $"cannot convert '{t.Name}' to '{target}'"),
            };
        }
        switch (lua_type(L, idx))
        {
            case TLightUserdata:
                return ((nint)lua_touserdata(L, idx), -1);
            case TString when readOnly:
                nuint len;
                return ((nint)lua_tolstring(L, idx, &len), (long)len);
        }
        throw LuaError.BadArgument(arg, function, $"cannot convert '{TypeName(lua_type(L, idx))}' to '{target}'");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int String(nint L) => Guard(L, &StringCore);

    private static int StringCore(nint L, FfiState state)
    {
        var (address, capacity) = Memory(L, state, 1, "string", 1, readOnly: true);
        if (address == 0)
        {
            throw LuaError.BadArgument(1, "string", "cannot convert 'NULL' to 'const char *'");
        }
        long length;
        if (lua_type(L, 2) > TNil)
        {
            length = ToInteger(L, 2);
            if (length < 0 || (capacity >= 0 && length > capacity))
            {
                throw LuaError.BadArgument(2, "string", $"length {length} is outside the {capacity} bytes of the object");
            }
        }
        else
        {
            // Bounded by the object when its size is known, so a missing terminator cannot read past it.
            long max = capacity >= 0 ? capacity : long.MaxValue;
            length = 0;
            byte* p = (byte*)address;
            while (length < max && p[length] != 0)
            {
                length++;
            }
        }
        lua_pushlstring(L, (byte*)address, (nuint)length);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Copy(nint L) => Guard(L, &CopyCore);

    private static int CopyCore(nint L, FfiState state)
    {
        var (dst, capacity) = Memory(L, state, 1, "copy", 1);
        nint src;
        long length;
        if (lua_type(L, 2) == TString)
        {
            nuint len;
            src = (nint)lua_tolstring(L, 2, &len);
            // A string is copied with its terminating zero unless a length is given.
            length = lua_type(L, 3) == TNumber ? Math.Min(ToInteger(L, 3), (long)len + 1) : (long)len + 1;
            if (lua_type(L, 3) == TNumber && ToInteger(L, 3) > (long)len + 1)
            {
                throw LuaError.BadArgument(3, "copy", "length exceeds the string");
            }
        }
        else
        {
            var (from, srcCapacity) = Memory(L, state, 2, "copy", 2);
            src = from;
            length = lua_type(L, 3) == TNumber ? ToInteger(L, 3) : throw LuaError.BadArgument(3, "copy", "number expected");
            if (srcCapacity >= 0 && length > srcCapacity)
            {
                throw LuaError.BadArgument(3, "copy", $"length {length} exceeds the {srcCapacity} bytes of the source");
            }
        }
        if (length < 0 || (capacity >= 0 && length > capacity))
        {
            throw LuaError.BadArgument(3, "copy", $"length {length} exceeds the {capacity} bytes of the destination");
        }
        if ((dst == 0 || src == 0) && length > 0)
        {
            throw new LuaError("ffi.copy with a NULL pointer");
        }
        Buffer.MemoryCopy((void*)src, (void*)dst, length, length);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fill(nint L) => Guard(L, &FillCore);

    private static int FillCore(nint L, FfiState state)
    {
        var (dst, capacity) = Memory(L, state, 1, "fill", 1);
        long length = lua_type(L, 2) == TNumber ? ToInteger(L, 2) : throw LuaError.TypeExpected(L, 2, "fill", "number");
        byte value = lua_type(L, 3) == TNumber ? (byte)ToInteger(L, 3) : (byte)0;
        if (length < 0 || (capacity >= 0 && length > capacity))
        {
            throw LuaError.BadArgument(2, "fill", $"length {length} exceeds the {capacity} bytes of the destination");
        }
        if (dst == 0 && length > 0)
        {
            throw new LuaError("ffi.fill with a NULL pointer");
        }
        NativeMemory.Fill((void*)dst, (nuint)length, value);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Errno(nint L) => Guard(L, &ErrnoCore);

    private static int ErrnoCore(nint L, FfiState state)
    {
        lua_pushinteger(L, state.Errno);
        if (lua_type(L, 1) == TNumber)
        {
            state.Errno = (int)ToInteger(L, 1);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Metatype(nint L) => Guard(L, &MetatypeCore);

    private static int MetatypeCore(nint L, FfiState state)
    {
        CType t = CheckCType(L, state, 1, "metatype");
        if (lua_type(L, 2) != TTable)
        {
            throw LuaError.TypeExpected(L, 2, "metatype", "table");
        }
        if (t.Kind is not (CKind.Struct or CKind.Union))
        {
            throw LuaError.BadArgument(1, "metatype", $"'{t.Name}' is not a struct or union");
        }
        if (state.Metatypes.ContainsKey(t.Id))
        {
            throw new LuaError("cannot change a protected metatable");
        }
        lua_pushvalue(L, 2);
        if (RawGetField(L, 2, "__gc") != TNil)
        {
            state.TypesWithGc.Add(t.Id);
        }
        Pop(L, 1);
        state.Metatypes[t.Id] = luaL_ref(L, RegistryIndex);
        PushCType(L, state, t);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Abi(nint L) => Guard(L, &AbiCore);

    private static int AbiCore(nint L, FfiState state)
    {
        string param = ToStringValue(L, 1) ?? throw LuaError.TypeExpected(L, 1, "abi", "string");
        bool yes = param switch
        {
            "64bit" => Environment.Is64BitProcess,
            "32bit" => !Environment.Is64BitProcess,
            "le" => BitConverter.IsLittleEndian,
            "be" => !BitConverter.IsLittleEndian,
            "fpu" => true,
            "hardfp" => RuntimeInformation.ProcessArchitecture == Architecture.Arm64,
            "softfp" => false,
            _ => false,
        };
        lua_pushboolean(L, yes ? 1 : 0);
        return 1;
    }
}
