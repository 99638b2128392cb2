using Tessera.Lua.Modules.Native;

namespace Tessera.Lua.Modules.Lpeg;

/// <summary>The system's LPeg library, opened into our Lua core.</summary>
public static unsafe class LpegLibrary
{
    /// <summary>Debian's package that installs lpeg.so and re.lua.</summary>
    public const string Package = "lua-lpeg";

    /// <summary>
    /// Loads lpeg.so (the configured path, else the system folders) and returns its luaopen_lpeg, a lua_CFunction.
    /// Throws <see cref="NativeModuleMissingException"/> naming the package when it is not installed.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<nint, int> ResolveOpener(string? configuredPath)
    {
        string path = NativeModuleFile.Locate("lpeg", configuredPath, Package);
        return LuaCoreSymbols.OpenModule(path, "luaopen_lpeg");
    }

    /// <summary>The path of re.lua, or null when it is not installed.</summary>
    public static string? FindRe(string? configuredPath)
    {
        if (!string.IsNullOrEmpty(configuredPath))
        {
            return File.Exists(configuredPath) ? configuredPath : null;
        }
        foreach (string folder in new[] { "/usr/share/lua/5.4", "/usr/local/share/lua/5.4" })
        {
            string candidate = Path.Combine(folder, "re.lua");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
