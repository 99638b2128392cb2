extern alias ProtobufNet;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;
using ProtoSet = ProtobufNet::Google.Protobuf.Reflection.FileDescriptorSet;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>The "protoc" Lua module: compiles .proto text into descriptors and loads them into "pb".</summary>
/// <remarks>
/// The module table is itself a compiler; protoc.new() makes more. A compiler keeps the text of what it compiled
/// (field "loaded"), so later files can import earlier ones, and looks up other imports in its "paths".
/// </remarks>
internal static unsafe class ProtocModule
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(nint L)
    {
        PbModule.PushStateContext(L);
        int ctx = lua_gettop(L);
        lua_createtable(L, 0, 12);
        int m = lua_gettop(L);
        LuaGuard.SetFunction(L, m, "new", &New, ctx);
        InitCompiler(L, m, ctx);
        lua_rotate(L, ctx, -1);
        Pop(L, 1);
        return 1;
    }

    private static void InitCompiler(nint L, int table, int ctx)
    {
        table = lua_absindex(L, table);
        ctx = lua_absindex(L, ctx);
        LuaGuard.SetFunction(L, table, "compile", &Compile, ctx);
        LuaGuard.SetFunction(L, table, "compilefile", &CompileFile, ctx);
        LuaGuard.SetFunction(L, table, "load", &Load, ctx);
        LuaGuard.SetFunction(L, table, "loadfile", &LoadFile, ctx);
        LuaGuard.SetFunction(L, table, "addpath", &AddPath, ctx);
        lua_createtable(L, 0, 0);
        RawSetField(L, table, "paths");
        lua_createtable(L, 0, 0);
        RawSetField(L, table, "loaded");
        lua_pushboolean(L, 0);
        RawSetField(L, table, "include_imports");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(nint L)
    {
        try
        {
            lua_createtable(L, 0, 8);
            lua_pushvalue(L, LuaGuard.ContextUpvalue);
            InitCompiler(L, -2, -1);
            Pop(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    private static void CheckSelf(nint L, string method)
    {
        if (lua_type(L, 1) != TTable)
        {
            throw new LuaError($"bad argument #1 to '{method}' (compiler expected, got {TypeName(lua_type(L, 1))}; call it as protoc:{method}(...))");
        }
    }

    /// <summary>Finds imports among the compiler's earlier texts (under a folder of their own), then in its paths.</summary>
    private sealed class ImportFiles(Dictionary<string, string> loaded)
        : ProtobufNet::Google.Protobuf.Reflection.IFileSystem
    {
        public const string LoadedRoot = "/<compiled>";

        private string? Loaded(string path)
            => path.StartsWith(LoadedRoot + "/", StringComparison.Ordinal) && loaded.TryGetValue(path[(LoadedRoot.Length + 1)..], out string? text) ? text : null;

        public bool Exists(string path) => Loaded(path) != null || File.Exists(path);

        public TextReader OpenText(string path)
            => Loaded(path) is { } text ? new StringReader(text) : File.OpenText(path);
    }

    private static (Dictionary<string, string> Loaded, List<string> Paths, bool IncludeImports) ReadCompiler(nint L)
    {
        var loaded = new Dictionary<string, string>(StringComparer.Ordinal);
        if (RawGetField(L, 1, "loaded") == TTable)
        {
            int t = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, t) != 0)
            {
                if (lua_type(L, -2) == TString && lua_type(L, -1) == TString)
                {
                    loaded[ToStringValue(L, -2)!] = ToStringValue(L, -1)!;
                }
                Pop(L, 1);
            }
        }
        Pop(L, 1);
        var paths = new List<string>();
        if (RawGetField(L, 1, "paths") == TTable)
        {
            long n = (long)lua_rawlen(L, -1);
            for (long i = 1; i <= n; i++)
            {
                if (lua_rawgeti(L, -1, i) == TString)
                {
                    paths.Add(ToStringValue(L, -1)!);
                }
                Pop(L, 1);
            }
        }
        Pop(L, 1);
        RawGetField(L, 1, "include_imports");
        bool include = lua_toboolean(L, -1) != 0;
        Pop(L, 1);
        return (loaded, paths, include);
    }

    /// <summary>Compiles one .proto text to an encoded FileDescriptorSet; throws with file, line and column on errors.</summary>
    internal static byte[] CompileText(string text, string name, Dictionary<string, string> loaded, List<string> paths, bool includeImports)
    {
        var set = new ProtoSet { FileSystem = new ImportFiles(loaded), AllowNameOnlyImport = true };
        set.AddImportPath(ImportFiles.LoadedRoot);
        foreach (string dir in paths)
        {
            set.AddImportPath(Path.GetFullPath(dir));
        }
        set.AddImportPath(Directory.GetCurrentDirectory());
        set.Add(name, true, new StringReader(text));
        set.Process();
        var errors = set.GetErrors().Where(e => e.IsError).ToList();
        if (errors.Count > 0)
        {
            var first = errors[0];
            string file = string.IsNullOrEmpty(first.File) ? name : first.File;
            throw new LuaError($"{file}:{first.LineNumber}:{first.ColumnNumber}: {first.Message}");
        }
        using var stream = new MemoryStream();
        set.Serialize(ProtoSet.Serializer, stream, includeImports);
        return stream.ToArray();
    }

    private static byte[] CompileFrom(nint L, string text, string name, bool forLoading)
    {
        var (loaded, paths, include) = ReadCompiler(L);
        byte[] set = CompileText(text, name, loaded, paths, forLoading || include);
        // Keep the text, so later files compiled by this compiler can import it by name.
        if (RawGetField(L, 1, "loaded") == TTable)
        {
            PushString(L, text);
            RawSetField(L, -2, name);
        }
        Pop(L, 1);
        return set;
    }

    private static string ReadSource(string name, List<string> paths)
    {
        foreach (string candidate in paths.Select(p => Path.Combine(p, name)).Append(name))
        {
            if (File.Exists(candidate))
            {
                return File.ReadAllText(candidate);
            }
        }
        throw new LuaError($"{name}: file not found (looked in {(paths.Count == 0 ? "the current folder" : string.Join(", ", paths))})");
    }

    private static string OptName(nint L, int idx, string fallback)
        => lua_type(L, idx) == TString ? ToStringValue(L, idx)! : fallback;

    private static string CheckText(nint L, int idx, string method)
        => lua_type(L, idx) == TString ? ToStringValue(L, idx)! : throw LuaError.TypeExpected(L, idx, method, "string");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Compile(nint L)
    {
        try
        {
            CheckSelf(L, "compile");
            PushString(L, CompileFrom(L, CheckText(L, 2, "compile"), OptName(L, 3, "<input>"), forLoading: false));
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CompileFile(nint L)
    {
        try
        {
            CheckSelf(L, "compilefile");
            string name = CheckText(L, 2, "compilefile");
            string text = ReadSource(name, ReadCompiler(L).Paths);
            PushString(L, CompileFrom(L, text, name, forLoading: false));
            return 1;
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
            CheckSelf(L, "load");
            byte[] set = CompileFrom(L, CheckText(L, 2, "load"), OptName(L, 3, "<input>"), forLoading: true);
            return PbModule.LoadBytes(L, LuaGuard.Context<PbState>(L), set);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(nint L)
    {
        try
        {
            CheckSelf(L, "loadfile");
            string name = CheckText(L, 2, "loadfile");
            string text = ReadSource(name, ReadCompiler(L).Paths);
            byte[] set = CompileFrom(L, text, name, forLoading: true);
            return PbModule.LoadBytes(L, LuaGuard.Context<PbState>(L), set);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AddPath(nint L)
    {
        try
        {
            CheckSelf(L, "addpath");
            string path = CheckText(L, 2, "addpath");
            if (RawGetField(L, 1, "paths") != TTable)
            {
                Pop(L, 1);
                lua_createtable(L, 1, 0);
                lua_pushvalue(L, -1);
                RawSetField(L, 1, "paths");
            }
            PushString(L, path);
            lua_rawseti(L, -2, (long)lua_rawlen(L, -2) + 1);
            return 0;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }
}
