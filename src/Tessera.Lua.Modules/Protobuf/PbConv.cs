using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>pb.conv: conversions between Lua numbers and the integer forms protobuf values take on the wire.</summary>
internal static unsafe class PbConv
{
    /// <summary>Pushes the pb.conv module table.</summary>
    public static void Push(nint L)
    {
        // The 64-bit results follow the pb state's int64 option, so the state is every function's context.
        PbModule.PushStateContext(L);
        int ctx = lua_gettop(L);
        lua_createtable(L, 0, 12);
        int m = lua_gettop(L);
        LuaGuard.SetFunction(L, m, "encode_int32", &EncodeInt32, ctx);
        LuaGuard.SetFunction(L, m, "decode_int32", &DecodeInt32, ctx);
        LuaGuard.SetFunction(L, m, "encode_uint32", &EncodeUint32, ctx);
        LuaGuard.SetFunction(L, m, "decode_uint32", &DecodeUint32, ctx);
        LuaGuard.SetFunction(L, m, "encode_sint32", &EncodeSint32, ctx);
        LuaGuard.SetFunction(L, m, "decode_sint32", &DecodeSint32, ctx);
        LuaGuard.SetFunction(L, m, "encode_sint64", &EncodeSint64, ctx);
        LuaGuard.SetFunction(L, m, "decode_sint64", &DecodeSint64, ctx);
        LuaGuard.SetFunction(L, m, "encode_float", &EncodeFloat, ctx);
        LuaGuard.SetFunction(L, m, "decode_float", &DecodeFloat, ctx);
        LuaGuard.SetFunction(L, m, "encode_double", &EncodeDouble, ctx);
        LuaGuard.SetFunction(L, m, "decode_double", &DecodeDouble, ctx);
        lua_rotate(L, ctx, -1);
        Pop(L, 1);
    }

    /// <summary>
    /// Argument 1 as a 64-bit integer: an integer, a float with an exact integer value, or a string holding a
    /// decimal number or "#" and hexadecimal digits (the form int64_as_hexstring decodes to).
    /// </summary>
    private static long CheckInteger(nint L, string function)
    {
        int t = lua_type(L, 1);
        if (t == TNumber)
        {
            if (lua_isinteger(L, 1) != 0)
            {
                return ToInteger(L, 1);
            }
            double d = ToNumber(L, 1);
            if (d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18)
            {
                return (long)d;
            }
            throw LuaError.BadArgument(1, function, "number has no integer representation");
        }
        if (t == TString)
        {
            string s = ToStringValue(L, 1)!;
            return TryParseInteger(s, out long v) ? v : throw LuaError.BadArgument(1, function, $"integer expected, got string '{s.Trim()}'");
        }
        throw LuaError.TypeExpected(L, 1, function, "number");
    }

    /// <summary>
    /// Reads the string forms of 64-bit integers: decimal (signed, or unsigned up to 2^64-1), optionally after "#"
    /// (the form the int64_as_string option decodes to), or "#0x" and hexadecimal digits (int64_as_hexstring).
    /// A "-" before or after the "#" negates. "#" and bare hexadecimal digits, an older form of ours, is still read.
    /// </summary>
    internal static bool TryParseInteger(string text, out long value)
    {
        string s = text.Trim();
        bool negative = s.StartsWith('-');
        string body = negative ? s[1..] : s;
        bool marked = body.StartsWith('#');
        if (marked)
        {
            body = body[1..];
            if (!negative && body.StartsWith('-'))
            {
                negative = true;
                body = body[1..];
            }
        }
        ulong magnitude;
        if (marked && (body.StartsWith("0x", StringComparison.OrdinalIgnoreCase)))
        {
            if (!ulong.TryParse(body[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude))
            {
                value = 0;
                return false;
            }
        }
        else if (!ulong.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude)
                 && !(marked && ulong.TryParse(body, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude)))
        {
            value = 0;
            return false;
        }
        value = negative ? -(long)magnitude : (long)magnitude;
        return true;
    }

    private static double CheckNumber(nint L, string function)
    {
        if (lua_type(L, 1) == TNumber)
        {
            return ToNumber(L, 1);
        }
        if (lua_type(L, 1) == TString
            && double.TryParse(ToStringValue(L, 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            return d;
        }
        throw LuaError.TypeExpected(L, 1, function, "number");
    }

    private static int Integer(nint L, string function, Func<long, long> convert, bool wide = false, bool unsigned = false)
    {
        try
        {
            long v = convert(CheckInteger(L, function));
            if (wide)
            {
                PbDecoder.PushInt64(L, LuaGuard.Context<PbState>(L).Options, v, unsigned);
            }
            else
            {
                lua_pushinteger(L, v);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    private static ulong ZigZag32(long v) => (uint)(((int)v << 1) ^ ((int)v >> 31));

    private static long UnZigZag32(long v) => (int)((uint)v >> 1) ^ -(int)((uint)v & 1);

    private static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));

    private static long UnZigZag64(long v) => (long)((ulong)v >> 1) ^ -(v & 1);

    // int32 goes on the wire sign-extended to 64 bits; the low 32 bits are the value.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInt32(nint L) => Integer(L, "encode_int32", v => (int)v, wide: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeInt32(nint L) => Integer(L, "decode_int32", v => (int)v);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeUint32(nint L) => Integer(L, "encode_uint32", v => (uint)v);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeUint32(nint L) => Integer(L, "decode_uint32", v => (uint)v);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSint32(nint L) => Integer(L, "encode_sint32", v => (long)ZigZag32(v));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSint32(nint L) => Integer(L, "decode_sint32", UnZigZag32);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSint64(nint L) => Integer(L, "encode_sint64", v => (long)ZigZag64(v), wide: true, unsigned: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSint64(nint L) => Integer(L, "decode_sint64", UnZigZag64, wide: true);

    // Floats travel as their IEEE bit patterns: fixed32 for float, fixed64 for double.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeFloat(nint L)
    {
        try
        {
            lua_pushinteger(L, BitConverter.SingleToUInt32Bits((float)CheckNumber(L, "encode_float")));
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeFloat(nint L)
    {
        try
        {
            lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)CheckInteger(L, "decode_float")));
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeDouble(nint L)
    {
        try
        {
            lua_pushinteger(L, BitConverter.DoubleToInt64Bits(CheckNumber(L, "encode_double")));
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeDouble(nint L)
    {
        try
        {
            lua_pushnumber(L, BitConverter.Int64BitsToDouble(CheckInteger(L, "decode_double")));
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }
}
