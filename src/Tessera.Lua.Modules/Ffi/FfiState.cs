namespace Tessera.Lua.Modules.Ffi;

/// <summary>What the ffi functions of one Lua state share.</summary>
/// <remarks>Disposed when the state closes (its context userdata is collected): callbacks and libffi's descriptions
/// live in native memory and go with it.</remarks>
internal sealed class FfiState : IDisposable
{
    public readonly FfiTypes Types = new();
    public readonly FfiSignatures Signatures = new();
    public readonly FfiCallbacks Callbacks;
    public int CDataMeta = -2, CDataGcMeta = -2, NamespaceMeta = -2, CacheMeta = -2;
    public nint CDataMetaAddress, CDataGcMetaAddress;
    public readonly HashSet<int> TypesWithGc = [];                // types whose metatype has __gc
    public readonly Dictionary<int, int> Metatypes = [];         // type id -> registry reference of its metatable
    public readonly Dictionary<nint, nint> NamespaceLibraries = []; // symbol cache table -> library handle
    public readonly Dictionary<string, nint> LoadedLibraries = new(StringComparer.Ordinal);
    public readonly List<string> LibraryFolders = [];
    public int Errno;

    /// <summary>The Lua thread inside a C call right now (0 when none): a callback runs its Lua function there.</summary>
    public nint CallingThread;

    /// <summary>The error a callback's Lua function raised, reported when the C call it ran under returns.</summary>
    public string? CallbackError;

    public FfiState(nint mainThread) => Callbacks = new FfiCallbacks(this, mainThread);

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

    public void Dispose()
    {
        Callbacks.Dispose();
        Signatures.Dispose();
    }
}
