using Tessera.Lua.Modules.Native;

namespace Tessera.Lua.Modules.Ffi;

/// <summary>Opens native libraries for ffi.load: by name from the system's library search, or by path from allowed folders.</summary>
/// <remarks>
/// A script can be fed a library path from outside (a downloaded file, a setting), and loading a library runs its code.
/// So a path is only taken inside the folders the host allows (the application folder unless configured); bare names
/// such as "m" or "z" go through the system loader's own search of the system folders.
/// </remarks>
internal static class FfiLibraries
{
    private const int RtldNow = 0x2, RtldGlobal = 0x100;

    public static nint Open(FfiState state, string name, bool global)
    {
        string key = (global ? "G:" : "L:") + name;
        if (state.LoadedLibraries.TryGetValue(key, out nint known))
        {
            return known;
        }
        nint handle = name.Contains('/') ? OpenPath(state, name, global) : OpenName(name, global);
        state.LoadedLibraries[key] = handle;
        return handle;
    }

    private static nint OpenPath(FfiState state, string name, bool global)
    {
        string full = Path.GetFullPath(name);
        if (File.Exists(full) && File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target)
        {
            full = target.FullName;
        }
        bool allowed = state.LibraryFolders.Any(folder =>
            full.StartsWith(folder.EndsWith('/') ? folder : folder + "/", StringComparison.Ordinal));
        if (!allowed)
        {
            throw new LuaError($"cannot load module '{name}': the path is outside the folders native libraries may be loaded from ({string.Join(", ", state.LibraryFolders)})");
        }
        nint handle = LuaCoreSymbols.DlOpen(full, RtldNow | (global ? RtldGlobal : 0));
        if (handle == 0)
        {
            throw new LuaError($"cannot load module '{name}': {LuaCoreSymbols.DlError()}");
        }
        return handle;
    }

    private static nint OpenName(string name, bool global)
    {
        int flags = RtldNow | (global ? RtldGlobal : 0);
        var tried = new List<string>();
        // As scripts expect: "z" means libz.so; a name with a dot is taken as the file name.
        string first = name.Contains('.') ? name : $"lib{name}.so";
        foreach (string candidate in Candidates(name, first))
        {
            tried.Add(candidate);
            nint handle = LuaCoreSymbols.DlOpen(candidate, flags);
            if (handle != 0)
            {
                return handle;
            }
        }
        throw new LuaError($"cannot load module '{name}': {LuaCoreSymbols.DlError()} (tried {string.Join(", ", tried)})");
    }

    // The development link (libz.so) is often absent, so the versioned runtime files of the system folders are tried next.
    private static IEnumerable<string> Candidates(string name, string first)
    {
        yield return first;
        if (name.Contains('.'))
        {
            yield break;
        }
        foreach (string dir in new[] { "/lib/x86_64-linux-gnu", "/usr/lib/x86_64-linux-gnu", "/lib/aarch64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/lib64", "/usr/lib64", "/lib", "/usr/lib" })
        {
            if (!Directory.Exists(dir))
            {
                continue;
            }
            foreach (string file in Directory.EnumerateFiles(dir, $"lib{name}.so.*").Order(StringComparer.Ordinal))
            {
                yield return file;
            }
        }
    }
}
