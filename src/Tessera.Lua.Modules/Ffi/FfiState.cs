namespace Tessera.Lua.Modules.Ffi;

/// <summary>What the ffi functions of one Lua state share.</summary>
internal sealed class FfiState
{
    public readonly FfiTypes Types = new();
    public int CDataMeta = -2, NamespaceMeta = -2, CacheMeta = -2;
    public readonly Dictionary<int, int> Metatypes = [];         // type id -> registry reference of its metatable
    public readonly Dictionary<nint, nint> NamespaceLibraries = []; // symbol cache table -> library handle
    public readonly Dictionary<string, nint> LoadedLibraries = new(StringComparer.Ordinal);
    public readonly List<string> LibraryFolders = [];
    public int Errno;

    /// <summary>The type of a name such as "struct point *", parsed once and remembered.</summary>
    private readonly Dictionary<string, CType> parsedNames = new(StringComparer.Ordinal);

    public CType ParseType(string name)
    {
        if (!parsedNames.TryGetValue(name, out var t))
        {
            t = new CDeclParser(Types, name).ParseTypeName();
            parsedNames[name] = t;
        }
        return t;
    }

    public void ForgetParsedNames() => parsedNames.Clear();
}
