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
internal static unsafe partial class FfiModule
{
    /// <summary>Registry key of the folders ffi.load may load library files from by path.</summary>
    internal const string LibraryFoldersKey = "tessera.ffi.library_folders";

    /// <summary>The largest C object ffi.new makes (256 MiB).</summary>
    internal const int MaxObjectSize = 256 * 1024 * 1024;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(nint L)
    {
        lua_rawgeti(L, RegistryIndex, 1); // the main thread
        var state = new FfiState(lua_tothread(L, -1));
        Pop(L, 1);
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
        LuaGuard.SetFunction(L, meta, "__close", &Close, ctx);
        // The other operators only reach a metatype's handlers; each closure holds its event's name.
        foreach (string ev in new[] { "__concat", "__pow", "__idiv", "__band", "__bor", "__bxor", "__shl", "__shr", "__bnot" })
        {
            lua_pushvalue(L, ctx);
            PushString(L, ev);
            Tessera.Lua.Native.LuaCall.PushFunction(L, &Forward, 2);
            RawSetField(L, meta, ev);
        }
        LuaGuard.SetFunction(L, meta, "__tostring", &ToStringMeta, ctx);
        PushString(L, "ffi");
        RawSetField(L, meta, "__metatable");
        // Most cdata need no finalizer, and a finalizer costs the collector a call into us per object: only objects
        // given one by ffi.gc, or of a metatype with __gc, carry the second metatable, which adds __gc.
        lua_createtable(L, 0, 32);
        lua_pushnil(L);
        while (lua_next(L, meta) != 0)
        {
            lua_pushvalue(L, -2);
            lua_rotate(L, -2, 1);
            lua_rawset(L, -4);
        }
        LuaGuard.PushGuarded(L, &Collect, ctx);
        RawSetField(L, -2, "__gc");
        // Tables never move, so their addresses tell a cdata's metatable without another look-up.
        state.CDataGcMetaAddress = (nint)lua_topointer(L, -1);
        state.CDataGcMeta = luaL_ref(L, RegistryIndex);
        state.CDataMetaAddress = (nint)lua_topointer(L, -1);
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

    /// <summary>Runs the body of a module function or metamethod; a fault becomes a Lua error raised once this managed
    /// frame is gone (see <see cref="LuaGuard"/>).</summary>
    private static int Guard(nint L, delegate*<nint, FfiState, int> body)
    {
        try
        {
            return body(L, State(L));
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }
}
