using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Ffi;

// cdata objects: their head, construction and collection.
internal static unsafe partial class FfiModule
{
    // ---- cdata objects ----

    private static CData* Head(nint L, FfiState? state, int idx)
    {
        if (lua_type(L, idx) != TUserdata || lua_getmetatable(L, idx) == 0)
        {
            return null;
        }
        bool ours;
        if (state != null)
        {
            nint meta = (nint)lua_topointer(L, -1);
            ours = meta == state.CDataMetaAddress || meta == state.CDataGcMetaAddress;
            Pop(L, 1);
        }
        else
        {
            ours = RawGetField(L, -1, "__metatable") == TString && ToStringValue(L, -1) == "ffi";
            Pop(L, 2);
        }
        return ours ? (CData*)lua_touserdata(L, idx) : null;
    }

    /// <summary>The C type of a cdata value at idx, or null when it is not one (ctype objects are not values).</summary>
    internal static CType? TypeOfCData(nint L, FfiState? state, int idx)
    {
        CData* h = Head(L, state, idx);
        if (h == null || (h->Flags & CData.FlagCType) != 0)
        {
            return null;
        }
        if (state != null)
        {
            return state.Types.All[h->TypeId];
        }
        // Without the state only the name is wanted, for a message; the userdata carries the context upvalue-free.
        return null;
    }

    internal static nint AddressOf(nint L, int idx) => ((CData*)lua_touserdata(L, idx))->Address;

    /// <summary>Pushes a new value cdata of type t with room for payload bytes (zeroed) and returns their address.</summary>
    internal static nint NewValue(nint L, FfiState state, CType t, int payload) => NewObject(L, state, t, payload, 0)->Address;

    private static CData* NewObject(nint L, FfiState state, CType t, int payload, int flags)
    {
        var h = (CData*)lua_newuserdatauv(L, (nuint)(CData.HeadSize + payload), 2);
        NativeMemory.Clear(h, (nuint)(CData.HeadSize + payload));
        h->TypeId = t.Id;
        h->Flags = flags;
        h->Address = (nint)((byte*)h + CData.HeadSize);
        bool finalized = (flags & (CData.FlagReference | CData.FlagCType)) == 0 && state.TypesWithGc.Contains(t.Id);
        lua_rawgeti(L, RegistryIndex, finalized ? state.CDataGcMeta : state.CDataMeta);
        lua_setmetatable(L, -2);
        return h;
    }

    internal static void PushPointer(nint L, FfiState state, CType t, nint address, bool nullAsNil)
    {
        if (address == 0 && nullAsNil)
        {
            lua_pushnil(L);
            return;
        }
        CData* h = NewObject(L, state, t, sizeof(nint), 0);
        *(nint*)h->Address = address;
    }

    internal static void PushReference(nint L, FfiState state, CType t, nint address, int owner)
    {
        owner = owner == 0 ? 0 : lua_absindex(L, owner);
        CData* h = NewObject(L, state, t, 0, CData.FlagReference);
        h->Address = address;
        if (owner != 0)
        {
            lua_pushvalue(L, owner);
            lua_setiuservalue(L, -2, 1);
        }
    }

    private static void PushCType(nint L, FfiState state, CType t) => NewObject(L, state, t, 0, CData.FlagCType);

    /// <summary>The type named by a string, a ctype object or a cdata value at idx.</summary>
    private static CType CheckCType(nint L, FfiState state, int idx, string function)
    {
        if (lua_type(L, idx) == TString)
        {
            try
            {
                return state.ParseType(ToStringValue(L, idx)!);
            }
            catch (CDeclException e)
            {
                throw new LuaError(e.Message);
            }
        }
        CData* h = Head(L, state, idx);
        if (h != null)
        {
            return state.Types.All[h->TypeId];
        }
        throw LuaError.TypeExpected(L, idx, function, "C type");
    }

    // ---- module functions ----

    /// <summary>The flexible array member ending a struct ("int data[];"), which makes it variable-length.</summary>
    internal static CField? FlexibleMember(CType t)
        => t is { Kind: CKind.Struct, Fields: [.., { Type: { Kind: CKind.Array, Length: < 0 } } last] } ? last : null;

    /// <summary>The bytes of a variable-length array or struct of n elements.</summary>
    private static long VariableSize(CType t, long n)
    {
        if (t.Kind == CKind.Array)
        {
            return n * t.Element!.Size;
        }
        CField flex = FlexibleMember(t)!;
        long size = flex.Offset + n * flex.Type.Element!.Size;
        return Math.Max(t.Size, (size + t.Align - 1) / t.Align * t.Align);
    }

    /// <summary>How many bytes the cdata at idx holds: a value's own allocation, or its type's size for a reference
    /// (-1 when an unsized array's length is not known).</summary>
    private static long Capacity(nint L, int idx, CType t)
    {
        var h = (CData*)lua_touserdata(L, idx);
        if ((h->Flags & CData.FlagReference) == 0)
        {
            return (long)lua_rawlen(L, idx) - CData.HeadSize;
        }
        return t.Kind == CKind.Array && t.Length < 0 ? -1 : t.Size;
    }

    private static int Construct(nint L, FfiState state, CType t, int firstInit)
    {
        int top = lua_gettop(L);
        long payload = t.Size;
        bool variable = t.Kind == CKind.Array && t.Length < 0 || FlexibleMember(t) != null;
        if (variable)
        {
            if (firstInit > top || lua_type(L, firstInit) != TNumber)
            {
                throw new LuaError($"size of '{t.Name}' expected");
            }
            long n = ToInteger(L, firstInit);
            CType element = t.Kind == CKind.Array ? t.Element! : FlexibleMember(t)!.Type.Element!;
            if (n < 0 || n > int.MaxValue / Math.Max(1, element.Size))
            {
                throw new LuaError($"invalid size {n} for '{t.Name}'");
            }
            if (t.Kind == CKind.Array)
            {
                try
                {
                    t = state.Types.ArrayOf(element, (int)n);
                }
                catch (CDeclException e)
                {
                    throw new LuaError(e.Message);
                }
            }
            payload = VariableSize(t, n);
            firstInit++;
        }
        if (t.Kind is CKind.Void or CKind.Function || (t.Kind is CKind.Struct or CKind.Union && !t.Complete))
        {
            throw new LuaError($"cannot create a value of incomplete type '{t.Name}'");
        }
        // Lua reports running out of memory by raising, which must not happen under this managed frame.
        if (payload > MaxObjectSize)
        {
            throw new LuaError($"'{t.Name}' is {payload} bytes, more than the {MaxObjectSize} a cdata object may hold");
        }
        CData* h = NewObject(L, state, t, (int)payload, 0);
        int obj = lua_gettop(L);
        int inits = top - firstInit + 1;
        byte* p = (byte*)h->Address;
        bool record = t.Kind is CKind.Struct or CKind.Union;
        // One table, string or object of the same type initialises the whole value; any other single value is the
        // first of a flat list (for a struct or union: its first field).
        if (inits == 1 && !(record && IsFlatInitializer(L, state, t, firstInit)))
        {
            FfiConvert.Store(L, state, t, p, firstInit);
        }
        else if (inits >= 1)
        {
            if (t.Kind == CKind.Array)
            {
                if (inits > t.Length)
                {
                    throw new LuaError($"too many initializers for '{t.Name}'");
                }
                for (int i = 0; i < inits; i++)
                {
                    FfiConvert.Store(L, state, t.Element!, p + i * t.Element!.Size, firstInit + i);
                }
            }
            else if (record)
            {
                int fields = t.Kind == CKind.Union ? Math.Min(1, t.Fields!.Count) : t.Fields!.Count;
                if (inits > fields)
                {
                    throw new LuaError($"too many initializers for '{t.Name}'");
                }
                for (int i = 0; i < inits; i++)
                {
                    FfiConvert.StoreField(L, state, t.Fields[i], p, firstInit + i);
                }
            }
            else
            {
                throw new LuaError($"too many initializers for '{t.Name}'");
            }
        }
        lua_settop(L, obj);
        return 1;
    }

    private static bool IsFlatInitializer(nint L, FfiState state, CType t, int idx)
        => lua_type(L, idx) != TTable && !(TypeOfCData(L, state, idx) is { } given && FfiTypes.Same(given, t));

    private static CType TypeAt(nint L, FfiState state, int idx) => state.Types.All[((CData*)lua_touserdata(L, idx))->TypeId];

    private static bool IsCTypeObject(nint L, int idx) => (((CData*)lua_touserdata(L, idx))->Flags & CData.FlagCType) != 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(nint L) => Guard(L, &GcCore);

    private static int GcCore(nint L, FfiState state)
    {
        CData* h = Head(L, state, 1);
        if (h == null)
        {
            throw LuaError.TypeExpected(L, 1, "gc", "cdata");
        }
        int t = lua_type(L, 2);
        if (t != TNil && t != TFunction)
        {
            throw LuaError.TypeExpected(L, 2, "gc", "function or nil");
        }
        lua_settop(L, 2);
        lua_pushvalue(L, 2);
        lua_setiuservalue(L, 1, 2);
        h->Flags = t == TFunction ? h->Flags | CData.FlagFinalizer : h->Flags & ~CData.FlagFinalizer;
        if (t == TFunction)
        {
            // Setting the metatable with __gc now is what marks the object for finalization.
            lua_rawgeti(L, RegistryIndex, state.CDataGcMeta);
            lua_setmetatable(L, 1);
        }
        lua_settop(L, 1);
        return 1;
    }

    // Runs a finalizer set with ffi.gc, then a metatype's __gc. Errors here have nowhere to go and are dropped.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(nint L)
    {
        try
        {
            var h = (CData*)lua_touserdata(L, 1);
            if (h == null || (h->Flags & CData.FlagCType) != 0)
            {
                return 0;
            }
            if ((h->Flags & CData.FlagFinalizer) != 0)
            {
                h->Flags &= ~CData.FlagFinalizer;
                lua_getiuservalue(L, 1, 2);
                lua_pushvalue(L, 1);
                PCall(L, 1, 0);
                lua_settop(L, 1);
            }
            var state = LuaGuard.Context<FfiState>(L);
            if ((h->Flags & CData.FlagReference) == 0 && PushMetaHandler(L, state, state.Types.All[h->TypeId], "__gc"))
            {
                lua_pushvalue(L, 1);
                PCall(L, 1, 0);
            }
        }
        catch (Exception)
        {
            // A finalizer must not fail the collector.
        }
        return 0;
    }
}
