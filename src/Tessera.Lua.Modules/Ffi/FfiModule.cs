using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Ffi;

/// <summary>The "ffi" Lua module: C declarations, C data owned by Lua, and calls into native libraries.</summary>
/// <remarks>
/// Three things scripts written for the usual ffi expect cannot be had on Lua 5.4: "cdata == nil" is never true (so
/// NULL pointers returned by C functions come back as nil), tonumber() does not look into boxed cdata (so
/// scalar results and casts are returned as plain Lua numbers), and 64-bit integers are Lua integers.
/// </remarks>
internal static unsafe class FfiModule
{
    /// <summary>Registry key of the folders ffi.load may load library files from by path.</summary>
    internal const string LibraryFoldersKey = "tessera.ffi.library_folders";

    /// <summary>The largest C object ffi.new makes (256 MiB).</summary>
    internal const int MaxObjectSize = 256 * 1024 * 1024;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(nint L)
    {
        var state = new FfiState();
        ReadLibraryFolders(L, state);
        LuaGuard.PushContext(L, state);
        int ctx = lua_gettop(L);

        lua_createtable(L, 0, 24);
        int meta = lua_gettop(L);
        LuaGuard.SetFunction(L, meta, "__index", &Index, ctx);
        LuaGuard.SetFunction(L, meta, "__newindex", &NewIndex, ctx);
        LuaGuard.SetFunction(L, meta, "__call", &Call, ctx);
        LuaGuard.SetFunction(L, meta, "__add", &Add, ctx);
        LuaGuard.SetFunction(L, meta, "__sub", &Sub, ctx);
        LuaGuard.SetFunction(L, meta, "__mul", &Mul, ctx);
        LuaGuard.SetFunction(L, meta, "__div", &Div, ctx);
        LuaGuard.SetFunction(L, meta, "__mod", &Mod, ctx);
        LuaGuard.SetFunction(L, meta, "__unm", &Unm, ctx);
        LuaGuard.SetFunction(L, meta, "__eq", &Eq, ctx);
        LuaGuard.SetFunction(L, meta, "__lt", &Lt, ctx);
        LuaGuard.SetFunction(L, meta, "__le", &Le, ctx);
        LuaGuard.SetFunction(L, meta, "__len", &Len, ctx);
        LuaGuard.SetFunction(L, meta, "__tostring", &ToStringMeta, ctx);
        LuaGuard.PushGuarded(L, &Collect, ctx);
        RawSetField(L, meta, "__gc");
        PushString(L, "ffi");
        RawSetField(L, meta, "__metatable");
        state.CDataMeta = luaL_ref(L, RegistryIndex);

        lua_createtable(L, 0, 1);
        LuaGuard.SetFunction(L, -1, "__index", &Resolve, ctx);
        state.CacheMeta = luaL_ref(L, RegistryIndex);

        lua_createtable(L, 0, 24);
        int m = lua_gettop(L);
        LuaGuard.SetFunction(L, m, "cdef", &Cdef, ctx);
        LuaGuard.SetFunction(L, m, "load", &Load, ctx);
        LuaGuard.SetFunction(L, m, "new", &New, ctx);
        LuaGuard.SetFunction(L, m, "cast", &Cast, ctx);
        LuaGuard.SetFunction(L, m, "typeof", &TypeOf, ctx);
        LuaGuard.SetFunction(L, m, "istype", &IsType, ctx);
        LuaGuard.SetFunction(L, m, "sizeof", &SizeOf, ctx);
        LuaGuard.SetFunction(L, m, "offsetof", &OffsetOf, ctx);
        LuaGuard.SetFunction(L, m, "alignof", &AlignOf, ctx);
        LuaGuard.SetFunction(L, m, "string", &String, ctx);
        LuaGuard.SetFunction(L, m, "copy", &Copy, ctx);
        LuaGuard.SetFunction(L, m, "fill", &Fill, ctx);
        LuaGuard.SetFunction(L, m, "gc", &Gc, ctx);
        LuaGuard.SetFunction(L, m, "errno", &Errno, ctx);
        LuaGuard.SetFunction(L, m, "metatype", &Metatype, ctx);
        LuaGuard.SetFunction(L, m, "abi", &Abi, ctx);
        PushNamespace(L, state, 0, ctx);
        RawSetField(L, m, "C");
        PushString(L, OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsMacOS() ? "OSX" : OperatingSystem.IsWindows() ? "Windows" : "Other");
        RawSetField(L, m, "os");
        PushString(L, RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x64",
            Architecture.Arm64 => "arm64",
            Architecture.X86 => "x86",
            Architecture.Arm => "arm",
            _ => "unknown",
        });
        RawSetField(L, m, "arch");
        lua_rotate(L, ctx, -1);
        Pop(L, 1);
        return 1;
    }

    private static void ReadLibraryFolders(nint L, FfiState state)
    {
        if (RawGetField(L, RegistryIndex, LibraryFoldersKey) == TTable)
        {
            long n = (long)lua_rawlen(L, -1);
            for (long i = 1; i <= n; i++)
            {
                // An opener must not throw (nothing above it would catch), so an unusable folder is simply skipped.
                if (lua_rawgeti(L, -1, i) == TString && ToStringValue(L, -1) is { Length: > 0 } folder && !folder.Contains('\0'))
                {
                    state.LibraryFolders.Add(Path.GetFullPath(folder));
                }
                Pop(L, 1);
            }
        }
        else
        {
            state.LibraryFolders.Add(Path.GetFullPath(AppContext.BaseDirectory));
        }
        Pop(L, 1);
    }

    private static FfiState State(nint L) => LuaGuard.Context<FfiState>(L);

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
            lua_rawgeti(L, RegistryIndex, state.CDataMeta);
            ours = lua_rawequal(L, -1, -2) != 0;
            Pop(L, 2);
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

    private static CData* NewObject(nint L, FfiState state, CType t, int payload, int flags)
    {
        var h = (CData*)lua_newuserdatauv(L, (nuint)(CData.HeadSize + payload), 2);
        NativeMemory.Clear(h, (nuint)(CData.HeadSize + payload));
        h->TypeId = t.Id;
        h->Flags = flags;
        h->Address = (nint)((byte*)h + CData.HeadSize);
        lua_rawgeti(L, RegistryIndex, state.CDataMeta);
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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cdef(nint L)
    {
        try
        {
            var state = State(L);
            string text = lua_type(L, 1) == TString ? ToStringValue(L, 1)! : throw LuaError.TypeExpected(L, 1, "cdef", "string");
            try
            {
                new CDeclParser(state.Types, text).ParseDeclarations();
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(nint L)
    {
        try
        {
            var state = State(L);
            string name = lua_type(L, 1) == TString ? ToStringValue(L, 1)! : throw LuaError.TypeExpected(L, 1, "load", "string");
            bool global = lua_toboolean(L, 2) != 0;
            nint handle = FfiLibraries.Open(state, name, global);
            lua_pushvalue(L, LuaGuard.ContextUpvalue);
            PushNamespace(L, state, handle, lua_gettop(L));
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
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
        nint address = LuaCoreSymbols.DlSym(library, name);
        if (address == 0)
        {
            throw new LuaError($"undefined symbol: {name}");
        }
        return (address, decl);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Resolve(nint L)
    {
        try
        {
            var state = State(L);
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
                lua_pushvalue(L, LuaGuard.ContextUpvalue);
                lua_pushlightuserdata(L, (void*)address);
                lua_pushinteger(L, decl.Id);
                Tessera.Lua.Native.LuaCall.PushFunction(L, &CallSymbol, 3);
                lua_pushvalue(L, 2);
                lua_pushvalue(L, -2);
                lua_rawset(L, 1);
                return 1;
            }
            FfiConvert.Push(L, state, decl, (byte*)address, 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly]
    private static int CallSymbol(nint L)
    {
        try
        {
            var state = State(L);
            nint fn = (nint)lua_touserdata(L, UpvalueIndex(3));
            CType type = state.Types.All[(int)lua_tointegerx(L, UpvalueIndex(4), null)];
            return FfiCall.Invoke(L, state, type, fn, 1);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NamespaceNewIndex(nint L)
    {
        try
        {
            var state = State(L);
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    private static int Construct(nint L, FfiState state, CType t, int firstInit)
    {
        int top = lua_gettop(L);
        if (t.Kind == CKind.Array && t.Length < 0)
        {
            if (firstInit > top || lua_type(L, firstInit) != TNumber)
            {
                throw new LuaError($"size of '{t.Name}' expected");
            }
            long n = ToInteger(L, firstInit);
            if (n < 0 || n > int.MaxValue / Math.Max(1, t.Element!.Size))
            {
                throw new LuaError($"invalid size {n} for '{t.Name}'");
            }
            try
            {
                t = state.Types.ArrayOf(t.Element!, (int)n);
            }
            catch (CDeclException e)
            {
                throw new LuaError(e.Message);
            }
            firstInit++;
        }
        if (t.Kind is CKind.Void or CKind.Function || (t.Kind is CKind.Struct or CKind.Union && !t.Complete))
        {
            throw new LuaError($"cannot create a value of incomplete type '{t.Name}'");
        }
        // Lua reports running out of memory by raising, which must not happen under this managed frame.
        if (t.Size > MaxObjectSize)
        {
            throw new LuaError($"'{t.Name}' is {t.Size} bytes, more than the {MaxObjectSize} a cdata object may hold");
        }
        CData* h = NewObject(L, state, t, t.Size, 0);
        int obj = lua_gettop(L);
        int inits = top - firstInit + 1;
        byte* p = (byte*)h->Address;
        if (inits == 1)
        {
            FfiConvert.Store(L, state, t, p, firstInit);
        }
        else if (inits > 1)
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
            else if (t.Kind is CKind.Struct or CKind.Union)
            {
                if (inits > t.Fields!.Count)
                {
                    throw new LuaError($"too many initializers for '{t.Name}'");
                }
                for (int i = 0; i < inits; i++)
                {
                    FfiConvert.Store(L, state, t.Fields[i].Type, p + t.Fields[i].Offset, firstInit + i);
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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(nint L)
    {
        try
        {
            var state = State(L);
            CType t = CheckCType(L, state, 1, "new");
            return Construct(L, state, t, 2);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cast(nint L)
    {
        try
        {
            var state = State(L);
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(nint L)
    {
        try
        {
            var state = State(L);
            PushCType(L, state, CheckCType(L, state, 1, "typeof"));
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsType(nint L)
    {
        try
        {
            var state = State(L);
            CType t = CheckCType(L, state, 1, "istype");
            CType? v = TypeOfCData(L, state, 2);
            lua_pushboolean(L, v != null && FfiTypes.Same(t, v) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SizeOf(nint L)
    {
        try
        {
            var state = State(L);
            CType t = CheckCType(L, state, 1, "sizeof");
            if (t.Kind == CKind.Array && t.Length < 0)
            {
                if (lua_type(L, 2) != TNumber)
                {
                    lua_pushnil(L);
                    return 1;
                }
                lua_pushinteger(L, ToInteger(L, 2) * t.Element!.Size);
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OffsetOf(nint L)
    {
        try
        {
            var state = State(L);
            CType t = CheckCType(L, state, 1, "offsetof");
            string field = ToStringValue(L, 2) ?? throw LuaError.TypeExpected(L, 2, "offsetof", "string");
            if (t.Field(field) is { } f)
            {
                lua_pushinteger(L, f.Offset);
            }
            else
            {
                lua_pushnil(L);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AlignOf(nint L)
    {
        try
        {
            var state = State(L);
            lua_pushinteger(L, CheckCType(L, state, 1, "alignof").Align);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>The address a memory argument points at, and how many bytes are known to be there (-1: unknown).</summary>
    private static (nint Address, long Capacity) Memory(nint L, FfiState state, int idx, string function, int arg)
    {
        CType? t = TypeOfCData(L, state, idx);
        if (t != null)
        {
            nint at = AddressOf(L, idx);
            return t.Kind switch
            {
                CKind.Pointer => (*(nint*)at, -1),
                CKind.Array or CKind.Struct or CKind.Union => (at, t.Size),
                _ => (at, t.Size),
            };
        }
        if (lua_type(L, idx) == TLightUserdata)
        {
            return ((nint)lua_touserdata(L, idx), -1);
        }
        throw LuaError.BadArgument(arg, function, $"cannot convert '{TypeName(lua_type(L, idx))}' to 'void *'");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int String(nint L)
    {
        try
        {
            var state = State(L);
            var (address, capacity) = Memory(L, state, 1, "string", 1);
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Copy(nint L)
    {
        try
        {
            var state = State(L);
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fill(nint L)
    {
        try
        {
            var state = State(L);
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(nint L)
    {
        try
        {
            var state = State(L);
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
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Errno(nint L)
    {
        try
        {
            var state = State(L);
            lua_pushinteger(L, state.Errno);
            if (lua_type(L, 1) == TNumber)
            {
                state.Errno = (int)ToInteger(L, 1);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Metatype(nint L)
    {
        try
        {
            var state = State(L);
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
            state.Metatypes[t.Id] = luaL_ref(L, RegistryIndex);
            PushCType(L, state, t);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Abi(nint L)
    {
        try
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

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

    private static CType TypeAt(nint L, FfiState state, int idx) => state.Types.All[((CData*)lua_touserdata(L, idx))->TypeId];

    private static bool IsCTypeObject(nint L, int idx) => (((CData*)lua_touserdata(L, idx))->Flags & CData.FlagCType) != 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(nint L)
    {
        try
        {
            var state = State(L);
            CType t = TypeAt(L, state, 1);
            if (!IsCTypeObject(L, 1))
            {
                byte* a = (byte*)AddressOf(L, 1);
                if (lua_type(L, 2) == TNumber && t.IsPointerLike)
                {
                    byte* p = ElementAddress(L, t, a, ToIndex(L, 2));
                    FfiConvert.Push(L, state, t.Element!, p, t.Kind == CKind.Array ? 1 : 0);
                    return 1;
                }
                if (lua_type(L, 2) == TString)
                {
                    CType record = t.Kind == CKind.Pointer ? t.Element! : t;
                    byte* baseAddr = t.Kind == CKind.Pointer ? *(byte**)a : a;
                    if (record.Kind is CKind.Struct or CKind.Union && record.Field(ToStringValue(L, 2)!) is { } f)
                    {
                        if (baseAddr == null)
                        {
                            throw new LuaError($"attempt to read field '{f.Name}' through a NULL pointer");
                        }
                        FfiConvert.Push(L, state, f.Type, baseAddr + f.Offset, t.Kind == CKind.Pointer ? 0 : 1);
                        return 1;
                    }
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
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
    private static int NewIndex(nint L)
    {
        try
        {
            var state = State(L);
            CType t = TypeAt(L, state, 1);
            if (!IsCTypeObject(L, 1))
            {
                byte* a = (byte*)AddressOf(L, 1);
                if (lua_type(L, 2) == TNumber && t.IsPointerLike)
                {
                    byte* p = ElementAddress(L, t, a, ToIndex(L, 2));
                    if (t.Element!.Const)
                    {
                        throw new LuaError($"attempt to write to constant location in '{t.Name}'");
                    }
                    FfiConvert.Store(L, state, t.Element!, p, 3);
                    return 0;
                }
                if (lua_type(L, 2) == TString)
                {
                    CType record = t.Kind == CKind.Pointer ? t.Element! : t;
                    byte* baseAddr = t.Kind == CKind.Pointer ? *(byte**)a : a;
                    if (record.Kind is CKind.Struct or CKind.Union && record.Field(ToStringValue(L, 2)!) is { } f)
                    {
                        if (baseAddr == null)
                        {
                            throw new LuaError($"attempt to write field '{f.Name}' through a NULL pointer");
                        }
                        if (f.Type.Const)
                        {
                            throw new LuaError($"attempt to write to constant field '{f.Name}'");
                        }
                        FfiConvert.Store(L, state, f.Type, baseAddr + f.Offset, 3);
                        return 0;
                    }
                }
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(nint L)
    {
        try
        {
            var state = State(L);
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unm(nint L)
    {
        try
        {
            var state = State(L);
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Len(nint L)
    {
        try
        {
            var state = State(L);
            CType t = TypeAt(L, state, 1);
            if (PushMetaHandler(L, state, t, "__len"))
            {
                lua_pushvalue(L, 1);
                return CallHandler(L, 1, 1) > 0 ? 1 : 0;
            }
            throw new LuaError($"attempt to get length of '{t.Name}'");
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringMeta(nint L)
    {
        try
        {
            var state = State(L);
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
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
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
