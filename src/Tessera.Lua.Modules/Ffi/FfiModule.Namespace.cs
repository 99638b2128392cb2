using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Ffi;

// C namespaces: ffi.C and the libraries ffi.load opens, resolving declared symbols on first use.
internal static unsafe partial class FfiModule
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(nint L) => Guard(L, &LoadCore);

    private static int LoadCore(nint L, FfiState state)
    {
        string name = lua_type(L, 1) == TString ? ToStringValue(L, 1)! : throw LuaError.TypeExpected(L, 1, "load", "string");
        bool global = lua_toboolean(L, 2) != 0;
        nint handle = FfiLibraries.Open(state, name, global);
        lua_pushvalue(L, LuaGuard.ContextUpvalue);
        PushNamespace(L, state, handle, lua_gettop(L));
        return 1;
    }

    private static void PushNamespace(nint L, FfiState state, nint library, int ctx)
    {
        ctx = lua_absindex(L, ctx);
        lua_newuserdatauv(L, 0, 1);
        int ns = lua_gettop(L);
        lua_createtable(L, 0, 8);
        lua_rawgeti(L, RegistryIndex, state.CacheMeta);
        lua_setmetatable(L, -2);
        state.NamespaceLibraries[(nint)lua_topointer(L, -1)] = library;
        lua_pushvalue(L, -1);
        lua_setiuservalue(L, ns, 1);
        // The cache answers known symbols without leaving Lua; a miss reaches Resolve through its own metatable.
        lua_createtable(L, 0, 3);
        lua_rotate(L, -2, 1);
        RawSetField(L, -2, "__index");
        LuaGuard.PushGuarded(L, &NamespaceNewIndex, ctx);
        RawSetField(L, -2, "__newindex");
        PushString(L, "ffi.namespace");
        RawSetField(L, -2, "__name");
        lua_setmetatable(L, ns);
    }

    private static (nint Address, CType Type) FindSymbol(nint L, FfiState state, int cacheIdx, string name)
    {
        if (!state.Types.Symbols.TryGetValue(name, out CType? decl))
        {
            throw new LuaError($"missing declaration for symbol '{name}'");
        }
        nint library = state.NamespaceLibraries.GetValueOrDefault((nint)lua_topointer(L, cacheIdx));
        nint address = LuaCoreSymbols.DlSym(library, state.Types.SymbolNames.GetValueOrDefault(name, name));
        if (address == 0)
        {
            throw new LuaError($"undefined symbol: {name}");
        }
        return (address, decl);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Resolve(nint L) => Guard(L, &ResolveCore);

    private static int ResolveCore(nint L, FfiState state)
    {
        string name = ToStringValue(L, 2) ?? throw new LuaError("symbol name expected");
        if (!state.Types.Symbols.ContainsKey(name) && state.Types.Constants.TryGetValue(name, out long constant))
        {
            // Enum constants live in the C namespace too.
            lua_pushinteger(L, constant);
            return 1;
        }
        var (address, decl) = FindSymbol(L, state, 1, name);
        if (decl.Kind == CKind.Function)
        {
            // A plain C closure rather than a cdata: calling it is a direct call, with no metamethod in between.
            // Its upvalue holds the address, the declaration's type id and the handle of the module's state together:
            // one read per call. The closure keeps the context (and so that handle) alive.
            lua_pushvalue(L, LuaGuard.ContextUpvalue);
            var symbol = (BoundSymbol*)lua_newuserdatauv(L, (nuint)sizeof(BoundSymbol), 0);
            symbol->Address = address;
            symbol->State = *(nint*)lua_touserdata(L, LuaGuard.ContextUpvalue);
            symbol->TypeId = decl.Id;
            Tessera.Lua.Native.LuaCall.PushFunction(L, &CallSymbol, 2);
            lua_pushvalue(L, 2);
            lua_pushvalue(L, -2);
            lua_rawset(L, 1);
            return 1;
        }
        FfiConvert.Push(L, state, decl, (byte*)address, 0);
        return 1;
    }

    // Every call of a C function through a namespace. The body sits outside the try block: the JIT inlines no native
    // call inside one, and the body makes several.
    [UnmanagedCallersOnly]
    private static int CallSymbol(nint L)
    {
        try
        {
            return CallSymbolCore(L);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CallSymbolCore(nint L)
    {
        var symbol = (BoundSymbol*)lua_touserdata(L, UpvalueIndex(3));
        var state = (FfiState)GCHandle.FromIntPtr(symbol->State).Target!;
        return FfiCall.Invoke(L, state, state.Types.All[symbol->TypeId], symbol->Address, 1);
    }

    private struct BoundSymbol
    {
        public nint Address;
        public nint State;
        public int TypeId;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NamespaceNewIndex(nint L) => Guard(L, &NamespaceNewIndexCore);

    private static int NamespaceNewIndexCore(nint L, FfiState state)
    {
        string name = ToStringValue(L, 2) ?? throw new LuaError("symbol name expected");
        lua_getiuservalue(L, 1, 1);
        var (address, decl) = FindSymbol(L, state, lua_gettop(L), name);
        if (decl.Kind == CKind.Function)
        {
            throw new LuaError($"cannot assign to function '{name}'");
        }
        FfiConvert.Store(L, state, decl, (byte*)address, 3);
        return 0;
    }
}
