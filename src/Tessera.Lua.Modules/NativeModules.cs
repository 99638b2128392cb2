using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tessera.Lua.Modules.Lpeg;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules;

/// <summary>The native modules that scripts require by name, as openers over a raw Lua state.</summary>
/// <remarks>
/// Every opener is a lua_CFunction that pushes its module table, so a host can hand it to whatever registers
/// built-in modules. <see cref="Register"/> is the plain way: it puts all of them into package.preload.
/// </remarks>
public static unsafe class NativeModules
{
    /// <summary>Opener of "rapidjson".</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> OpenRapidjson => &Json.JsonModule.Open;

    /// <summary>Opener of "pb".</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> OpenPb => &Protobuf.PbModule.Open;

    /// <summary>Opener of "protoc", the .proto text front end of "pb".</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> OpenProtoc => &Protobuf.ProtocModule.Open;

    /// <summary>Opener of "ffi".</summary>

    /// <summary>Opener of "ffi".</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> OpenFfi => &Ffi.FfiModule.Open;

    /// <summary>Opener of "pb.slice", the wire-format reader (also pb.slice).</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> OpenPbSlice => &Protobuf.PbModule.OpenSlice;

    /// <summary>Opener of "pb.buffer", the wire-format writer (also pb.buffer).</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> OpenPbBuffer => &Protobuf.PbModule.OpenBuffer;

    /// <summary>Opener of "pb.conv", the wire integer and float conversions (also pb.conv).</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> OpenPbConv => &Protobuf.PbModule.OpenConv;

    /// <summary>Opener of "pb.io", binary reads and writes of files and the standard streams (also pb.io).</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> OpenPbIo => &Protobuf.PbModule.OpenIo;

    /// <summary>Opener of "lpeg": the library's own luaopen_lpeg; throws when lua-lpeg is not installed.</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> OpenLpeg(NativeModuleOptions? options = null)
        => LpegLibrary.ResolveOpener(options?.LpegPath);

    /// <summary>
    /// Makes require("rapidjson"), "pb", "protoc", "ffi", "lpeg" and "re" open our modules in the state L.
    /// A missing LPeg does not stop the others: its require then fails with the reason and the package to install.
    /// </summary>
    public static void Register(nint L, NativeModuleOptions? options = null)
    {
        int top = lua_gettop(L);
        try
        {
            PushPreload(L);
            int preload = lua_gettop(L);
            SetOpener(L, preload, "rapidjson", OpenRapidjson);
            SetOpener(L, preload, "pb", OpenPb);
            SetOpener(L, preload, "protoc", OpenProtoc);
            SetOpener(L, preload, "ffi", OpenFfi);
            SetOpener(L, preload, "pb.slice", OpenPbSlice);
            SetOpener(L, preload, "pb.buffer", OpenPbBuffer);
            SetOpener(L, preload, "pb.conv", OpenPbConv);
            SetOpener(L, preload, "pb.io", OpenPbIo);
            SetLibraryFolders(L, options);
            RegisterLpeg(L, preload, options);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// The same as <see cref="Register(nint, NativeModuleOptions?)"/>, through the host's module seam for the openers,
    /// so the modules are registered as every other native module of that host.
    /// </summary>
    public static void Register(Tessera.Lua.LuaHost host, NativeModuleOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.RegisterModule("rapidjson", (nint)OpenRapidjson);
        host.RegisterModule("pb", (nint)OpenPb);
        host.RegisterModule("protoc", (nint)OpenProtoc);
        host.RegisterModule("ffi", (nint)OpenFfi);
        host.RegisterModule("pb.slice", (nint)OpenPbSlice);
        host.RegisterModule("pb.buffer", (nint)OpenPbBuffer);
        host.RegisterModule("pb.conv", (nint)OpenPbConv);
        host.RegisterModule("pb.io", (nint)OpenPbIo);
        nint L = host.Handle;
        int top = lua_gettop(L);
        try
        {
            SetLibraryFolders(L, options);
            PushPreload(L);
            RegisterLpeg(L, lua_gettop(L), options);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static void RegisterLpeg(nint L, int preload, NativeModuleOptions? options)
    {
        try
        {
            lua_pushcclosure(L, OpenLpeg(options), 0);
            RawSetField(L, preload, "lpeg");
            string? re = LpegLibrary.FindRe(options?.RePath);
            if (re != null && LoadFile(L, re))
            {
                RawSetField(L, preload, "re");
            }
        }
        catch (Exception e) when (e is NativeModuleMissingException or DllNotFoundException or EntryPointNotFoundException)
        {
            // The other modules still work; require "lpeg" fails with the reason and the package to install.
            PushString(L, e.Message);
            LuaGuard.PushGuarded(L, &MissingModule, -1);
            RawSetField(L, preload, "lpeg");
            Pop(L, 1);
        }
    }

    /// <summary>Tells the ffi opener which folders ffi.load may take library files from by path.</summary>
    public static void SetLibraryFolders(nint L, NativeModuleOptions? options)
    {
        var folders = options?.FfiLibraryFolders ?? [AppContext.BaseDirectory];
        lua_createtable(L, folders.Count, 0);
        for (int i = 0; i < folders.Count; i++)
        {
            PushString(L, folders[i]);
            lua_rawseti(L, -2, i + 1);
        }
        RawSetField(L, RegistryIndex, Ffi.FfiModule.LibraryFoldersKey);
    }

    private static void SetOpener(nint L, int preload, string name, delegate* unmanaged[Cdecl]<nint, int> opener)
    {
        lua_pushcclosure(L, opener, 0);
        RawSetField(L, preload, name);
    }

    private static void PushPreload(nint L)
    {
        if (RawGetField(L, RegistryIndex, "_PRELOAD") == TTable)
        {
            return;
        }
        Pop(L, 1);
        lua_createtable(L, 0, 8);
        lua_pushvalue(L, -1);
        RawSetField(L, RegistryIndex, "_PRELOAD");
    }

    private static bool LoadFile(nint L, string path)
    {
        byte[] source = File.ReadAllBytes(path);
        byte[] name = Encoding.UTF8.GetBytes("@" + path + "\0");
        fixed (byte* s = source)
        fixed (byte* n = name)
        {
            if (luaL_loadbufferx(L, s, (nuint)source.Length, n, null) == 0)
            {
                return true;
            }
        }
        Pop(L, 1);
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MissingModule(nint L)
        => LuaGuard.Fail(L, new LuaError(ToStringValue(L, LuaGuard.ContextUpvalue) ?? "native module missing"));
}
