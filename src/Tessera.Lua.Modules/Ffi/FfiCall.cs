using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Ffi;

/// <summary>Calls C functions through their address, with the arguments placed by the platform's register rules.</summary>
/// <remarks>
/// On x64 and arm64 Linux, integer and pointer arguments fill the integer registers in order and floating-point ones
/// fill the vector registers in order, independently of each other. So one call shape with eight of each reaches any
/// function of up to eight arguments of each class: the callee reads the registers it declares and ignores the rest.
/// The shape is a plain unmanaged function pointer, so a call does no reflection and builds no delegate.
/// </remarks>
internal static unsafe class FfiCall
{
    public const int MaxArgs = 8;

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
        if (nargs < parameters.Count || (nargs > parameters.Count && !fnType.Variadic))
        {
            throw new LuaError($"wrong number of arguments for function call (expected {parameters.Count}{(fnType.Variadic ? " or more" : "")}, got {nargs})");
        }
        long* ints = stackalloc long[MaxArgs];
        double* floats = stackalloc double[MaxArgs];
        int ni = 0, nf = 0;
        for (int i = 0; i < nargs; i++)
        {
            int idx = firstArg + i;
            CType pt = i < parameters.Count ? parameters[i] : VarargType(L, state, idx);
            if (pt.Kind == CKind.Float)
            {
                if (nf == MaxArgs)
                {
                    throw new LuaError($"too many floating-point arguments (at most {MaxArgs})");
                }
                double d = FfiConvert.ToDouble(L, state, idx, pt, i + 1);
                // A float travels in the low half of its register.
                floats[nf++] = pt.Size == 4 && i < parameters.Count
                    ? BitConverter.Int64BitsToDouble((uint)BitConverter.SingleToInt32Bits((float)d))
                    : d;
            }
            else
            {
                if (ni == MaxArgs)
                {
                    throw new LuaError($"too many integer or pointer arguments (at most {MaxArgs})");
                }
                ints[ni++] = pt.Kind == CKind.Pointer
                    ? FfiConvert.ToAddress(L, state, idx, pt, i + 1)
                    : FfiConvert.ToInteger(L, state, idx, pt, i + 1);
            }
        }
        CType ret = fnType.Element!;
        Marshal.SetLastSystemError(state.Errno);
        if (ret.Kind == CKind.Float)
        {
            var call = (delegate* unmanaged<long, long, long, long, long, long, long, long, double, double, double, double, double, double, double, double, double>)fn;
            double d = call(ints[0], ints[1], ints[2], ints[3], ints[4], ints[5], ints[6], ints[7],
                floats[0], floats[1], floats[2], floats[3], floats[4], floats[5], floats[6], floats[7]);
            state.Errno = Marshal.GetLastSystemError();
            lua_pushnumber(L, ret.Size == 4 ? BitConverter.Int32BitsToSingle((int)BitConverter.DoubleToInt64Bits(d)) : d);
            return 1;
        }
        else
        {
            var call = (delegate* unmanaged<long, long, long, long, long, long, long, long, double, double, double, double, double, double, double, double, long>)fn;
            long r = call(ints[0], ints[1], ints[2], ints[3], ints[4], ints[5], ints[6], ints[7],
                floats[0], floats[1], floats[2], floats[3], floats[4], floats[5], floats[6], floats[7]);
            state.Errno = Marshal.GetLastSystemError();
            if (ret.Kind == CKind.Void)
            {
                return 0;
            }
            FfiConvert.PushRegister(L, state, ret, r);
            return 1;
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
                return t.Kind == CKind.Pointer ? t : types.VoidPtr;
            }
        }
        throw new LuaError($"cannot pass a {TypeName(lua_type(L, idx))} as a variadic argument");
    }
}
