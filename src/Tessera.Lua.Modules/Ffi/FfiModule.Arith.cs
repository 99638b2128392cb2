using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Ffi;

// Arithmetic and comparison on cdata.
internal static unsafe partial class FfiModule
{
    private enum Op { Add, Sub, Mul, Div, Mod }

    // The metamethod entry points below only pick the operator: a fault becomes a Lua error here rather than crossing into native code.
    private static int GuardedArith(nint L, Op op, string ev)
    {
        try { return Arith(L, op, ev); }
        catch (Exception e) { return LuaGuard.Fail(L, e); }
    }

    private static int GuardedCompare(nint L, string ev, Func<long, long, bool> integers, Func<ulong, ulong, bool> addresses, Func<double, double, bool> floats)
    {
        try { return Compare(L, ev, integers, addresses, floats); }
        catch (Exception e) { return LuaGuard.Fail(L, e); }
    }

    // An operand of arithmetic or comparison is a number when it is a plain Lua number (no cdata type) or an integer or float cdata.
    private static bool IsNumber(nint L, CType? type, int index) =>
        type == null ? lua_type(L, index) == TNumber : type.IsInteger || type.Kind == CKind.Float;

    // Whole operands take the 64-bit integer path; any other number takes the double one.
    private static bool IsWhole(nint L, CType? type, int index) =>
        type == null ? lua_isinteger(L, index) != 0 : type.IsInteger;

    private static string OperandName(nint L, CType? type, int index) => type?.Name ?? TypeName(lua_type(L, index));

    private static int Arith(nint L, Op op, string ev)
    {
        var state = State(L);
        CType? a = TypeOfCData(L, state, 1), b = TypeOfCData(L, state, 2);
        if ((op == Op.Add || op == Op.Sub) && a is { IsPointerLike: true } pa && (b == null || b.IsInteger))
        {
            long n = FfiConvert.ToInteger(L, state, 2, state.Types.Int64);
            CType ptr = pa.Kind == CKind.Array ? state.Types.PointerTo(pa.Element!) : pa;
            nint start = pa.Kind == CKind.Array ? AddressOf(L, 1) : *(nint*)AddressOf(L, 1);
            int size = Math.Max(1, pa.Element!.Size);
            PushPointer(L, state, ptr, start + (nint)((op == Op.Add ? n : -n) * size), nullAsNil: false);
            return 1;
        }
        if (op == Op.Add && b is { IsPointerLike: true } pb && (a == null || a.IsInteger))
        {
            long n = FfiConvert.ToInteger(L, state, 1, state.Types.Int64);
            CType ptr = pb.Kind == CKind.Array ? state.Types.PointerTo(pb.Element!) : pb;
            nint start = pb.Kind == CKind.Array ? AddressOf(L, 2) : *(nint*)AddressOf(L, 2);
            PushPointer(L, state, ptr, start + (nint)(n * Math.Max(1, pb.Element!.Size)), nullAsNil: false);
            return 1;
        }
        if (op == Op.Sub && a is { IsPointerLike: true } p1 && b is { IsPointerLike: true } p2)
        {
            if (!FfiTypes.Same(p1.Element!, p2.Element!))
            {
                throw new LuaError($"cannot subtract '{p2.Name}' from '{p1.Name}'");
            }
            nint x = p1.Kind == CKind.Array ? AddressOf(L, 1) : *(nint*)AddressOf(L, 1);
            nint y = p2.Kind == CKind.Array ? AddressOf(L, 2) : *(nint*)AddressOf(L, 2);
            lua_pushinteger(L, (long)(x - y) / Math.Max(1, p1.Element!.Size));
            return 1;
        }
        if (IsNumber(L, a, 1) && IsNumber(L, b, 2))
        {
            if (IsWhole(L, a, 1) && IsWhole(L, b, 2))
            {
                long x = FfiConvert.ToInteger(L, state, 1, state.Types.Int64), y = FfiConvert.ToInteger(L, state, 2, state.Types.Int64);
                if ((op == Op.Div || op == Op.Mod) && y == 0)
                {
                    throw new LuaError("attempt to perform 'n//0'");
                }
                lua_pushinteger(L, op switch { Op.Add => x + y, Op.Sub => x - y, Op.Mul => x * y, Op.Div => x / y, _ => x % y });
                return 1;
            }
            double dx = FfiConvert.ToDouble(L, state, 1, state.Types.Double), dy = FfiConvert.ToDouble(L, state, 2, state.Types.Double);
            lua_pushnumber(L, op switch { Op.Add => dx + dy, Op.Sub => dx - dy, Op.Mul => dx * dy, Op.Div => dx / dy, _ => dx - Math.Floor(dx / dy) * dy });
            return 1;
        }
        if (PushMetaHandler(L, state, a, ev) || PushMetaHandler(L, state, b, ev))
        {
            lua_pushvalue(L, 1);
            lua_pushvalue(L, 2);
            return CallHandler(L, 2, 1) > 0 ? 1 : 0;
        }
        throw new LuaError($"attempt to perform arithmetic on '{OperandName(L, a, 1)}' and '{OperandName(L, b, 2)}'");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(nint L) => GuardedArith(L, Op.Add, "__add");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sub(nint L) => GuardedArith(L, Op.Sub, "__sub");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Mul(nint L) => GuardedArith(L, Op.Mul, "__mul");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Div(nint L) => GuardedArith(L, Op.Div, "__div");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Mod(nint L) => GuardedArith(L, Op.Mod, "__mod");

    /// <summary>An operator cdata have no meaning for of their own: the metatype's handler of either operand, if any.</summary>
    [UnmanagedCallersOnly]
    private static int Forward(nint L) => Guard(L, &ForwardCore);

    private static int ForwardCore(nint L, FfiState state)
    {
        string ev = ToStringValue(L, UpvalueIndex(3))!;
        lua_settop(L, 2);
        CType? a = TypeOfCData(L, state, 1), b = TypeOfCData(L, state, 2);
        if (PushMetaHandler(L, state, a, ev) || PushMetaHandler(L, state, b, ev))
        {
            lua_pushvalue(L, 1);
            lua_pushvalue(L, 2);
            return CallHandler(L, 2, 1) > 0 ? 1 : 0;
        }
        string verb = ev == "__concat" ? "concatenate" : "perform arithmetic on";
        throw new LuaError($"attempt to {verb} '{OperandName(L, a, 1)}' and '{OperandName(L, b, 2)}'");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unm(nint L) => Guard(L, &UnmCore);

    private static int UnmCore(nint L, FfiState state)
    {
        CType? a = TypeOfCData(L, state, 1);
        if (a != null && a.IsInteger)
        {
            lua_pushinteger(L, -FfiConvert.ToInteger(L, state, 1, a));
            return 1;
        }
        if (a is { Kind: CKind.Float })
        {
            lua_pushnumber(L, -FfiConvert.ToDouble(L, state, 1, a));
            return 1;
        }
        if (PushMetaHandler(L, state, a, "__unm"))
        {
            lua_pushvalue(L, 1);
            return CallHandler(L, 1, 1) > 0 ? 1 : 0;
        }
        throw new LuaError($"attempt to perform arithmetic on '{a?.Name}'");
    }

    private static int Compare(nint L, string ev, Func<long, long, bool> integers, Func<ulong, ulong, bool> addresses, Func<double, double, bool> floats)
    {
        var state = State(L);
        CType? a = TypeOfCData(L, state, 1), b = TypeOfCData(L, state, 2);
        if (a is { IsPointerLike: true } || b is { IsPointerLike: true })
        {
            if (a is { IsPointerLike: true } && b is { IsPointerLike: true })
            {
                nint x = a.Kind == CKind.Array ? AddressOf(L, 1) : *(nint*)AddressOf(L, 1);
                nint y = b.Kind == CKind.Array ? AddressOf(L, 2) : *(nint*)AddressOf(L, 2);
                lua_pushboolean(L, addresses((ulong)x, (ulong)y) ? 1 : 0);
                return 1;
            }
            if (ev == "__eq")
            {
                lua_pushboolean(L, 0);
                return 1;
            }
        }
        if (IsNumber(L, a, 1) && IsNumber(L, b, 2))
        {
            bool r = IsWhole(L, a, 1) && IsWhole(L, b, 2)
                ? integers(FfiConvert.ToInteger(L, state, 1, state.Types.Int64), FfiConvert.ToInteger(L, state, 2, state.Types.Int64))
                : floats(FfiConvert.ToDouble(L, state, 1, state.Types.Double), FfiConvert.ToDouble(L, state, 2, state.Types.Double));
            lua_pushboolean(L, r ? 1 : 0);
            return 1;
        }
        if (PushMetaHandler(L, state, a, ev) || PushMetaHandler(L, state, b, ev))
        {
            lua_pushvalue(L, 1);
            lua_pushvalue(L, 2);
            CallHandler(L, 2, 1);
            lua_pushboolean(L, lua_toboolean(L, -1));
            return 1;
        }
        if (ev == "__eq")
        {
            // Two struct values compare by identity, as two tables do.
            bool same = a != null && b != null && AddressOf(L, 1) == AddressOf(L, 2);
            lua_pushboolean(L, same ? 1 : 0);
            return 1;
        }
        throw new LuaError($"attempt to compare '{OperandName(L, a, 1)}' with '{OperandName(L, b, 2)}'");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Eq(nint L) => GuardedCompare(L, "__eq", static (x, y) => x == y, static (x, y) => x == y, static (x, y) => x == y);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lt(nint L) => GuardedCompare(L, "__lt", static (x, y) => x < y, static (x, y) => x < y, static (x, y) => x < y);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Le(nint L) => GuardedCompare(L, "__le", static (x, y) => x <= y, static (x, y) => x <= y, static (x, y) => x <= y);
}
