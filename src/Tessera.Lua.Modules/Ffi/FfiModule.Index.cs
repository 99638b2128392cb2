using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Ffi;

// Indexing, calling and printing cdata, and the metatype handlers they defer to.
internal static unsafe partial class FfiModule
{
    // ---- metamethods ----

    /// <summary>Pushes the metatype's handler for the event when the record type (or the one pointed at) has one.</summary>
    private static bool PushMetaHandler(nint L, FfiState state, CType? t, string ev)
    {
        if (t == null)
        {
            return false;
        }
        CType record = t.Kind == CKind.Pointer && t.Element != null ? t.Element : t;
        if (!state.Metatypes.TryGetValue(record.Id, out int mt))
        {
            return false;
        }
        lua_rawgeti(L, RegistryIndex, mt);
        RawGetField(L, -1, ev);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
        if (lua_type(L, -1) == TNil)
        {
            Pop(L, 1);
            return false;
        }
        return true;
    }

    private static int CallHandler(nint L, int nargs, int nresults)
    {
        int before = lua_gettop(L) - nargs - 1;
        if (PCall(L, nargs, nresults) != 0)
        {
            throw new LuaError(ToStringValue(L, -1) ?? "error in a metamethod");
        }
        return lua_gettop(L) - before;
    }

    /// <summary>Finds what the key at index 2 names in the cdata at index 1: an element of an array or pointer, or a
    /// field of a struct or union (or of the one pointed at). False when it names neither.</summary>
    /// <remarks>For a bit field, address is the record's and bits names the field.</remarks>
    private static bool ResolveMember(nint L, CType t, bool write, out CType type, out byte* address, out bool constant, out CField? bits)
    {
        bits = null;
        byte* a = (byte*)AddressOf(L, 1);
        if (lua_type(L, 2) == TNumber && t.IsPointerLike)
        {
            address = ElementAddress(L, t, a, ToIndex(L, 2));
            type = t.Element!;
            constant = type.Const;
            return true;
        }
        CType record = t.Kind == CKind.Pointer ? t.Element! : t;
        if (lua_type(L, 2) == TString && record.Kind is CKind.Struct or CKind.Union && record.Field(ToStringValue(L, 2)!) is { } f)
        {
            byte* baseAddr = t.Kind == CKind.Pointer ? *(byte**)a : a;
            if (baseAddr == null)
            {
                throw new LuaError($"attempt to {(write ? "write" : "read")} field '{f.Name}' through a NULL pointer");
            }
            address = f.IsBitField ? baseAddr : baseAddr + f.Offset;
            bits = f.IsBitField ? f : null;
            type = f.Type;
            constant = f.Type.Const || record.Const || t.PointsToConst;
            return true;
        }
        type = null!;
        address = null;
        constant = false;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(nint L) => Guard(L, &IndexCore);

    private static int IndexCore(nint L, FfiState state)
    {
        CType t = TypeAt(L, state, 1);
        if (!IsCTypeObject(L, 1))
        {
            if (ResolveMember(L, t, write: false, out CType type, out byte* address, out _, out CField? bits))
            {
                if (bits != null)
                {
                    if (type.Kind == CKind.Bool)
                    {
                        lua_pushboolean(L, FfiConvert.ReadBits(bits, address) != 0 ? 1 : 0);
                    }
                    else
                    {
                        lua_pushinteger(L, FfiConvert.ReadBits(bits, address));
                    }
                    return 1;
                }
                // A member of an object held by value keeps that object alive; one reached through a pointer cannot.
                FfiConvert.Push(L, state, type, address, t.Kind == CKind.Pointer ? 0 : 1);
                return 1;
            }
            if (t.Kind == CKind.Pointer && t.Element!.Kind == CKind.Function && lua_type(L, 2) == TString
                && ToStringValue(L, 2) is "free" or "set")
            {
                lua_pushvalue(L, LuaGuard.ContextUpvalue);
                LuaGuard.PushGuarded(L, ToStringValue(L, 2) == "free" ? &CallbackFree : &CallbackSet, lua_gettop(L));
                return 1;
            }
        }
        if (PushMetaHandler(L, state, t, "__index"))
        {
            if (lua_type(L, -1) == TTable)
            {
                lua_pushvalue(L, 2);
                lua_rawget(L, -2);
                return 1;
            }
            lua_pushvalue(L, 1);
            lua_pushvalue(L, 2);
            return CallHandler(L, 2, 1) > 0 ? 1 : 0;
        }
        string key = lua_type(L, 2) == TString ? ToStringValue(L, 2)! : TypeName(lua_type(L, 2));
        throw new LuaError(lua_type(L, 2) == TString
            ? $"'{t.Name}' has no member named '{key}'"
            : $"'{t.Name}' cannot be indexed with a {key}");
    }

    private static long ToIndex(nint L, int idx)
    {
        if (lua_isinteger(L, idx) != 0)
        {
            return ToInteger(L, idx);
        }
        double d = ToNumber(L, idx);
        return (long)d;
    }

    private static byte* ElementAddress(nint L, CType t, byte* a, long index)
    {
        CType e = t.Element!;
        if (e.Kind == CKind.Void || e.Size == 0 && e.Kind != CKind.Array)
        {
            throw new LuaError($"cannot index '{t.Name}': its element has no size");
        }
        if (t.Kind == CKind.Array)
        {
            // Arrays know their length, so an index outside it is refused instead of touching other memory.
            if (t.Length >= 0 && (index < 0 || index >= t.Length))
            {
                throw new LuaError($"index {index} is out of range for '{t.Name}'");
            }
            return a + index * e.Size;
        }
        byte* p = *(byte**)a;
        if (p == null)
        {
            throw new LuaError($"attempt to index a NULL '{t.Name}'");
        }
        return p + index * e.Size;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndex(nint L) => Guard(L, &NewIndexCore);

    private static int NewIndexCore(nint L, FfiState state)
    {
        CType t = TypeAt(L, state, 1);
        if (!IsCTypeObject(L, 1) && ResolveMember(L, t, write: true, out CType type, out byte* address, out bool constant, out CField? bits))
        {
            if (constant)
            {
                throw new LuaError($"attempt to write to constant location in '{t.Name}'");
            }
            if (bits != null)
            {
                FfiConvert.StoreField(L, state, bits, address, 3);
                return 0;
            }
            FfiConvert.Store(L, state, type, address, 3);
            return 0;
        }
        if (PushMetaHandler(L, state, t, "__newindex"))
        {
            if (lua_type(L, -1) == TTable)
            {
                lua_pushvalue(L, 2);
                lua_pushvalue(L, 3);
                lua_rawset(L, -3);
                return 0;
            }
            lua_pushvalue(L, 1);
            lua_pushvalue(L, 2);
            lua_pushvalue(L, 3);
            CallHandler(L, 3, 0);
            return 0;
        }
        string key = lua_type(L, 2) == TString ? ToStringValue(L, 2)! : TypeName(lua_type(L, 2));
        throw new LuaError($"'{t.Name}' has no member named '{key}'");
    }

    /// <summary>cb:free(): frees the callback's closure; the cdata becomes a NULL pointer.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallbackFree(nint L) => Guard(L, &CallbackFreeCore);

    private static int CallbackFreeCore(nint L, FfiState state)
    {
        nint* slot = CallbackSlot(L, state, "free");
        state.Callbacks.Free(L, *slot);
        *slot = 0;
        return 0;
    }

    /// <summary>cb:set(f): the callback calls f from now on.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallbackSet(nint L) => Guard(L, &CallbackSetCore);

    private static int CallbackSetCore(nint L, FfiState state)
    {
        nint* slot = CallbackSlot(L, state, "set");
        if (lua_type(L, 2) != TFunction)
        {
            throw LuaError.TypeExpected(L, 2, "set", "function");
        }
        state.Callbacks.Set(L, *slot, 2);
        return 0;
    }

    private static nint* CallbackSlot(nint L, FfiState state, string method)
    {
        if (TypeOfCData(L, state, 1) is not { Kind: CKind.Pointer, Element.Kind: CKind.Function }
            || !state.Callbacks.IsCallback(*(nint*)AddressOf(L, 1)))
        {
            throw LuaError.BadArgument(1, method, "bad callback");
        }
        return (nint*)AddressOf(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(nint L) => Guard(L, &CallCore);

    private static int CallCore(nint L, FfiState state)
    {
        CType t = TypeAt(L, state, 1);
        if (IsCTypeObject(L, 1))
        {
            if (PushMetaHandler(L, state, t, "__new"))
            {
                lua_rotate(L, 1, 1);
                return CallHandler(L, lua_gettop(L) - 1, MultRet);
            }
            return Construct(L, state, t, 2);
        }
        if (t.Kind == CKind.Function)
        {
            return FfiCall.Invoke(L, state, t, *(nint*)AddressOf(L, 1), 2);
        }
        if (t.Kind == CKind.Pointer && t.Element is { Kind: CKind.Function } fn)
        {
            return FfiCall.Invoke(L, state, fn, *(nint*)AddressOf(L, 1), 2);
        }
        if (PushMetaHandler(L, state, t, "__call"))
        {
            lua_rotate(L, 1, 1);
            return CallHandler(L, lua_gettop(L) - 1, MultRet);
        }
        throw new LuaError($"'{t.Name}' is not callable");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Len(nint L) => Guard(L, &LenCore);

    private static int LenCore(nint L, FfiState state)
    {
        CType t = TypeAt(L, state, 1);
        if (PushMetaHandler(L, state, t, "__len"))
        {
            lua_pushvalue(L, 1);
            return CallHandler(L, 1, 1) > 0 ? 1 : 0;
        }
        throw new LuaError($"attempt to get length of '{t.Name}'");
    }

    /// <summary>A cdata in a to-be-closed variable runs its metatype's __close (with the error, if any).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Close(nint L) => Guard(L, &CloseCore);

    private static int CloseCore(nint L, FfiState state)
    {
        if (PushMetaHandler(L, state, TypeAt(L, state, 1), "__close"))
        {
            lua_pushvalue(L, 1);
            lua_pushvalue(L, 2);
            CallHandler(L, 2, 0);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringMeta(nint L) => Guard(L, &ToStringMetaCore);

    private static int ToStringMetaCore(nint L, FfiState state)
    {
        CType t = TypeAt(L, state, 1);
        if (IsCTypeObject(L, 1))
        {
            PushString(L, $"ctype<{t.Name}>");
            return 1;
        }
        if (PushMetaHandler(L, state, t, "__tostring"))
        {
            lua_pushvalue(L, 1);
            return CallHandler(L, 1, 1) > 0 ? 1 : 0;
        }
        nint address = t.Kind is CKind.Pointer or CKind.Function ? *(nint*)AddressOf(L, 1) : AddressOf(L, 1);
        string text = t.Kind == CKind.Int && t.Size == 8
            ? FfiConvert.Read(t, (byte*)AddressOf(L, 1)).Integer + (t.Unsigned ? "ULL" : "LL")
            : $"cdata<{t.Name}>: {(address == 0 ? "NULL" : FfiConvert.Hex(address))}";
        PushString(L, text);
        return 1;
    }
}
