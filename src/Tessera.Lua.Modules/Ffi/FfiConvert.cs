using System.Globalization;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Ffi;

/// <summary>Conversions between Lua values and C data, with the rules scripts expect of the ffi module.</summary>
internal static unsafe class FfiConvert
{
    private static LuaError CannotConvert(nint L, FfiState state, int idx, CType target, int arg)
    {
        string from = FfiModule.TypeOfCData(L, state, idx) is { } t ? t.Name : TypeName(lua_type(L, idx));
        string message = $"cannot convert '{from}' to '{target.Name}'";
        return arg > 0 ? new LuaError($"bad argument #{arg} ({message})") : new LuaError(message);
    }

    public static long ToInteger(nint L, FfiState state, int idx, CType target, int arg = 0)
    {
        switch (lua_type(L, idx))
        {
            case TNumber:
                if (lua_isinteger(L, idx) != 0)
                {
                    return LuaApi.ToInteger(L, idx);
                }
                double d = ToNumber(L, idx);
                if (double.IsNaN(d))
                {
                    return 0;
                }
                return target.Unsigned && d >= 9.2233720368547758e18 ? (long)(ulong)d : (long)Math.Clamp(d, long.MinValue, long.MaxValue);
            case TBoolean:
                if (target.Kind == CKind.Bool)
                {
                    return lua_toboolean(L, idx);
                }
                break;
            case TString:
                if (target.Kind == CKind.Enum && state.Types.Constants.TryGetValue(ToStringValue(L, idx)!, out long c))
                {
                    return c;
                }
                break;
            case TUserdata:
            {
                CType? t = FfiModule.TypeOfCData(L, state, idx);
                if (t != null && (t.IsInteger || t.Kind == CKind.Float))
                {
                    byte* p = (byte*)FfiModule.AddressOf(L, idx);
                    return t.Kind == CKind.Float ? (long)Read(t, p).Double : Read(t, p).Integer;
                }
                break;
            }
        }
        throw CannotConvert(L, state, idx, target, arg);
    }

    public static double ToDouble(nint L, FfiState state, int idx, CType target, int arg = 0)
    {
        if (lua_type(L, idx) == TNumber)
        {
            return ToNumber(L, idx);
        }
        if (lua_type(L, idx) == TUserdata && FfiModule.TypeOfCData(L, state, idx) is { } t && (t.IsInteger || t.Kind == CKind.Float))
        {
            var v = Read(t, (byte*)FfiModule.AddressOf(L, idx));
            return t.Kind == CKind.Float ? v.Double : t.Unsigned ? (ulong)v.Integer : v.Integer;
        }
        throw CannotConvert(L, state, idx, target, arg);
    }

    /// <summary>The address a Lua value stands for when a pointer of the target type is wanted.</summary>
    public static nint ToAddress(nint L, FfiState state, int idx, CType target, int arg = 0)
    {
        switch (lua_type(L, idx))
        {
            case TNil:
                return 0;
            case TLightUserdata:
                return (nint)lua_touserdata(L, idx);
            case TFunction:
                if (target.Element is { Kind: CKind.Function } fn)
                {
                    return state.Callbacks.Create(L, fn, idx);
                }
                break;
            case TString:
                // The string's own bytes, valid while the string is alive (for a call: until it returns). Only for a
                // const target: Lua strings are immutable and shared, so C must not be handed them to write into.
                if (target.Element is { Const: true } e && (e.Kind == CKind.Void || (e.Kind == CKind.Int && e.Size == 1)))
                {
                    return (nint)LuaApi.NoTransition.StringPointer(L, idx);
                }
                break;
            case TUserdata:
            {
                CType? t = FfiModule.TypeOfCData(L, state, idx);
                if (t == null)
                {
                    break;
                }
                nint at = FfiModule.AddressOf(L, idx);
                if (t.Kind == CKind.Pointer)
                {
                    return *(nint*)at;
                }
                if (t.Kind == CKind.Function)
                {
                    return *(nint*)at;
                }
                if (t.IsAggregate)
                {
                    return at; // arrays and structs are passed by their address
                }
                break;
            }
        }
        throw CannotConvert(L, state, idx, target, arg);
    }

    internal readonly record struct Scalar(long Integer, double Double);

    public static Scalar Read(CType t, byte* p)
    {
        switch (t.Kind)
        {
            case CKind.Float:
                return new Scalar(0, t.Size == 4 ? *(float*)p : *(double*)p);
            case CKind.Bool:
                return new Scalar(*p != 0 ? 1 : 0, 0);
            case CKind.Pointer:
                return new Scalar(*(long*)p, 0);
            default:
                long v = t.Size switch
                {
                    1 => t.Unsigned ? *p : *(sbyte*)p,
                    2 => t.Unsigned ? *(ushort*)p : *(short*)p,
                    4 => t.Unsigned ? *(uint*)p : *(int*)p,
                    _ => *(long*)p,
                };
                return new Scalar(v, 0);
        }
    }

    /// <summary>Stores the Lua value at idx into C memory of type t.</summary>
    public static void Store(nint L, FfiState state, CType t, byte* p, int idx)
    {
        switch (t.Kind)
        {
            case CKind.Float:
                if (t.Size == 4)
                {
                    *(float*)p = (float)ToDouble(L, state, idx, t);
                }
                else
                {
                    *(double*)p = ToDouble(L, state, idx, t);
                }
                return;
            case CKind.Bool:
                *p = lua_type(L, idx) == TBoolean ? (byte)lua_toboolean(L, idx) : (byte)(ToInteger(L, state, idx, t) != 0 ? 1 : 0);
                return;
            case CKind.Int:
            case CKind.Enum:
            {
                long v = ToInteger(L, state, idx, t);
                switch (t.Size)
                {
                    case 1: *p = (byte)v; break;
                    case 2: *(short*)p = (short)v; break;
                    case 4: *(int*)p = (int)v; break;
                    default: *(long*)p = v; break;
                }
                return;
            }
            case CKind.Pointer:
                *(nint*)p = ToAddress(L, state, idx, t);
                return;
            case CKind.Array:
                StoreArray(L, state, t, p, idx);
                return;
            case CKind.Struct:
            case CKind.Union:
                StoreRecord(L, state, t, p, idx);
                return;
            default:
                throw new LuaError($"cannot store a value of type '{t.Name}'");
        }
    }

    private static void StoreArray(nint L, FfiState state, CType t, byte* p, int idx)
    {
        CType e = t.Element!;
        int n = t.Length;
        if (lua_type(L, idx) == TString && e.Kind == CKind.Int && e.Size == 1)
        {
            TryGetBytes(L, idx, out var s);
            if (s.Length > n)
            {
                throw new LuaError($"string of {s.Length} bytes does not fit '{t.Name}'");
            }
            s.CopyTo(new Span<byte>(p, n));
            return;
        }
        if (lua_type(L, idx) == TTable)
        {
            long count = (long)lua_rawlen(L, idx);
            if (count > n)
            {
                throw new LuaError($"too many initializers for '{t.Name}'");
            }
            // Initializer tables written for 0-based arrays may start at index 0.
            int start = lua_rawgeti(L, idx, 0) != TNil ? 0 : 1;
            Pop(L, 1);
            for (long i = start; i <= count && i - start < n; i++)
            {
                lua_rawgeti(L, idx, i);
                Store(L, state, e, p + (i - start) * e.Size, lua_gettop(L));
                Pop(L, 1);
            }
            return;
        }
        if (lua_type(L, idx) == TUserdata && FfiModule.TypeOfCData(L, state, idx) is { Kind: CKind.Array } src && FfiTypes.Same(src, t))
        {
            Buffer.MemoryCopy((void*)FfiModule.AddressOf(L, idx), p, t.Size, t.Size);
            return;
        }
        // One value fills every element.
        for (int i = 0; i < n; i++)
        {
            Store(L, state, e, p + i * e.Size, idx);
        }
    }

    private static void StoreRecord(nint L, FfiState state, CType t, byte* p, int idx)
    {
        if (lua_type(L, idx) == TUserdata && FfiModule.TypeOfCData(L, state, idx) is { } src && FfiTypes.Same(src, t))
        {
            Buffer.MemoryCopy((void*)FfiModule.AddressOf(L, idx), p, t.Size, t.Size);
            return;
        }
        if (lua_type(L, idx) != TTable)
        {
            throw CannotConvert(L, state, idx, t, 0);
        }
        var fields = t.Fields!;
        bool positional = lua_rawgeti(L, idx, 1) != TNil;
        Pop(L, 1);
        for (int i = 0; i < fields.Count; i++)
        {
            if (positional)
            {
                lua_rawgeti(L, idx, i + 1);
            }
            else
            {
                RawGetField(L, idx, fields[i].Name);
            }
            if (lua_type(L, -1) != TNil)
            {
                StoreField(L, state, fields[i], p, lua_gettop(L));
            }
            Pop(L, 1);
            if (positional && t.Kind == CKind.Union)
            {
                break; // a union takes one positional initializer, for its first member
            }
        }
    }

    /// <summary>Stores the Lua value at idx into field f of the record at p, a bit field by its bits alone.</summary>
    public static void StoreField(nint L, FfiState state, CField f, byte* p, int idx)
    {
        if (!f.IsBitField)
        {
            Store(L, state, f.Type, p + f.Offset, idx);
            return;
        }
        long v = lua_type(L, idx) == TBoolean ? lua_toboolean(L, idx) : ToInteger(L, state, idx, f.Type);
        ulong mask = (f.BitWidth == 64 ? ulong.MaxValue : (1UL << f.BitWidth) - 1) << f.BitOffset;
        byte* unit = p + f.Offset;
        ulong old = ReadUnit(unit, f.Type.Size);
        ulong updated = (old & ~mask) | (((ulong)v << f.BitOffset) & mask);
        switch (f.Type.Size)
        {
            case 1: *unit = (byte)updated; break;
            case 2: *(ushort*)unit = (ushort)updated; break;
            case 4: *(uint*)unit = (uint)updated; break;
            default: *(ulong*)unit = updated; break;
        }
    }

    /// <summary>The value of bit field f of the record at p, sign-extended when its type is signed.</summary>
    public static long ReadBits(CField f, byte* p)
    {
        ulong v = ReadUnit(p + f.Offset, f.Type.Size) >> f.BitOffset;
        int unused = 64 - f.BitWidth;
        return f.Type.Unsigned || f.Type.Kind == CKind.Bool ? (long)((v << unused) >> unused) : (long)(v << unused) >> unused;
    }

    private static ulong ReadUnit(byte* unit, int size) => size switch
    {
        1 => *unit,
        2 => *(ushort*)unit,
        4 => *(uint*)unit,
        _ => *(ulong*)unit,
    };

    /// <summary>Pushes the C value of type t at p as a Lua value; aggregates become references kept alive by owner.</summary>
    public static void Push(nint L, FfiState state, CType t, byte* p, int owner)
    {
        switch (t.Kind)
        {
            case CKind.Float:
                lua_pushnumber(L, Read(t, p).Double);
                return;
            case CKind.Bool:
                lua_pushboolean(L, *p != 0 ? 1 : 0);
                return;
            case CKind.Int:
            case CKind.Enum:
                lua_pushinteger(L, Read(t, p).Integer);
                return;
            case CKind.Pointer:
                FfiModule.PushPointer(L, state, t, *(nint*)p, nullAsNil: false);
                return;
            default:
                FfiModule.PushReference(L, state, t, (nint)p, owner);
                return;
        }
    }

    /// <summary>Pushes a function result that came back in an integer register.</summary>
    public static void PushRegister(nint L, FfiState state, CType t, long r)
    {
        switch (t.Kind)
        {
            case CKind.Bool:
                lua_pushboolean(L, (r & 0xFF) != 0 ? 1 : 0);
                return;
            case CKind.Pointer:
                FfiModule.PushPointer(L, state, t, (nint)r, nullAsNil: true);
                return;
            default:
                lua_pushinteger(L, t.Size switch
                {
                    1 => t.Unsigned ? (byte)r : (sbyte)r,
                    2 => t.Unsigned ? (ushort)r : (short)r,
                    4 => t.Unsigned ? (uint)r : (int)r,
                    _ => r,
                });
                return;
        }
    }

    public static string Hex(nint address) => "0x" + ((ulong)address).ToString("x", CultureInfo.InvariantCulture);
}
