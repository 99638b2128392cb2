using System.Runtime.InteropServices;

namespace Tessera.Lua.Modules.Native;

/// <summary>Makes the Lua core's C symbols visible to native Lua modules loaded afterwards.</summary>
/// <remarks>
/// Native modules (lpeg.so and the like) leave every lua_* symbol undefined and expect the process to provide it.
/// The core is loaded privately by default, so we reopen the very same file globally: one Lua core serves both
/// our state and the module, which is what a module built against the public C API needs.
/// </remarks>
internal static unsafe partial class LuaCoreSymbols
{
    private const int RtldNow = 0x2, RtldGlobal = 0x100;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, BaseAddress, SymbolName, SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint DlOpen(string? file, int flags);

    [LibraryImport("libc", EntryPoint = "dlsym", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint DlSym(nint handle, string name);

    [LibraryImport("libc", EntryPoint = "dlerror")]
    private static partial nint DlErrorRaw();

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, DlInfo* info);

    internal static string DlError() => Marshal.PtrToStringUTF8(DlErrorRaw()) ?? "unknown dynamic loader error";

    private static readonly Lazy<string> CorePath = new(FindAndPublish, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The path of the Lua core in use; after this call its symbols are global.</summary>
    public static string EnsureGlobal() => CorePath.Value;

    private static string FindAndPublish()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            throw new PlatformNotSupportedException("native Lua modules are loaded through the ELF dynamic loader only");
        }
        nint core = NativeLibrary.Load("lua54", typeof(LuaCoreSymbols).Assembly, null);
        nint symbol = NativeLibrary.GetExport(core, "lua_gettop");
        DlInfo info;
        if (DlAddr(symbol, &info) == 0 || info.FileName == 0)
        {
            throw new DllNotFoundException("cannot tell which file the Lua core was loaded from");
        }
        string path = Marshal.PtrToStringUTF8(info.FileName)!;
        if (DlOpen(path, RtldNow | RtldGlobal) == 0)
        {
            throw new DllNotFoundException($"{path}: cannot reopen the Lua core with global symbols: {DlError()}");
        }
        return path;
    }

    /// <summary>Opens a native Lua module file and returns its luaopen_ function.</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> OpenModule(string path, string openerName)
    {
        EnsureGlobal();
        nint lib = DlOpen(path, RtldNow);
        if (lib == 0)
        {
            throw new DllNotFoundException($"{path}: {DlError()}");
        }
        nint fn = DlSym(lib, openerName);
        if (fn == 0)
        {
            throw new EntryPointNotFoundException($"{path}: no {openerName} in this library");
        }
        return (delegate* unmanaged[Cdecl]<nint, int>)fn;
    }
}
