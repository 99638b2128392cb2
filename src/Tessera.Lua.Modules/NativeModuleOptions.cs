namespace Tessera.Lua.Modules;

/// <summary>Where to find the native module files; unset paths are looked up in the usual system folders.</summary>
public sealed class NativeModuleOptions
{
    /// <summary>Full path of lpeg.so; null looks in the system's Lua 5.4 module folders.</summary>
    public string? LpegPath { get; init; }

    /// <summary>Full path of re.lua (the regex-style front end that comes with LPeg); null looks in /usr/share/lua/5.4.</summary>
    public string? RePath { get; init; }

    /// <summary>Folders ffi.load may load library files from by path; null allows only the application folder.</summary>
    public IReadOnlyList<string>? FfiLibraryFolders { get; init; }
}
