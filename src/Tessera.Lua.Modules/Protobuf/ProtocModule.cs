extern alias ProtobufNet;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;
using ProtoSet = ProtobufNet::Google.Protobuf.Reflection.FileDescriptorSet;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>The "protoc" Lua module: compiles .proto text into descriptors and loads them into "pb".</summary>
/// <remarks>
/// The module table is itself a compiler; protoc.new() makes more. A compiler keeps what it compiled in its field
/// "loaded" (each file's DescriptorProto table, its text kept with it), so later files can import earlier ones, and
/// looks up other imports in its "paths".
/// </remarks>
internal static unsafe class ProtocModule
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(nint L)
    {
        PbState state = PbModule.PushStateContext(L);
        int ctx = lua_gettop(L);
        lua_createtable(L, 0, 12);
        int m = lua_gettop(L);
        LuaGuard.SetFunction(L, m, "new", &New, ctx);
        LuaGuard.SetFunction(L, m, "reload", &Reload, ctx);
        InitCompiler(L, m, ctx);
        // The descriptor types are there from the start, as scripts that read compiled schemas expect.
        if (state.Schema.Find(".google.protobuf.FileDescriptorSet") == null)
        {
            Pop(L, PbModule.LoadBytes(L, state, DescriptorSet.Value));
        }
        lua_rotate(L, ctx, -1);
        Pop(L, 1);
        return 1;
    }

    /// <summary>google/protobuf/descriptor.proto as an encoded FileDescriptorSet of one file.</summary>
    private static readonly Lazy<byte[]> DescriptorSet = new(() =>
    {
        byte[] file = Google.Protobuf.Reflection.DescriptorReflection.Descriptor.SerializedData.ToByteArray();
        using var stream = new MemoryStream();
        var output = new Google.Protobuf.CodedOutputStream(stream);
        output.WriteTag(1, Google.Protobuf.WireFormat.WireType.LengthDelimited);
        output.WriteBytes(Google.Protobuf.ByteString.CopyFrom(file));
        output.Flush();
        return stream.ToArray();
    });

    /// <summary>protoc.reload(): loads the descriptor types into the current pb state again (after pb.state or pb.clear).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reload(nint L)
    {
        try
        {
            Pop(L, PbModule.LoadBytes(L, LuaGuard.Context<PbState>(L), DescriptorSet.Value));
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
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
        LuaGuard.SetFunction(L, table, "parse", &Parse, ctx);
        LuaGuard.SetFunction(L, table, "parsefile", &ParseFile, ctx);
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
                // A file parsed by this module is imported from its text; a string is taken as the text itself.
                if (lua_type(L, -2) == TString && (lua_type(L, -1) == TString ? ToStringValue(L, -1) : ParsedSource(L, lua_gettop(L))) is { } source)
                {
                    loaded[ToStringValue(L, -2)!] = source;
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

    /// <summary>Rules the text compiler enforces and scripts' schemas break without harm: each is left to the
    /// schema's author, as the usual Lua compiler leaves it.</summary>
    private static readonly string[] Tolerated =
    [
        "'extensions' requires proto2",          // extension ranges in proto3
        "cannot be packed",                      // [packed=true] on a field that cannot be (a map, a message)
        "expected 'true' or 'false'",            // [default=...] on a bool other than true or false
        "the first value of open enum",          // a proto3 enum whose first value is not 0
    ];

    /// <summary>What a compiler accepts in place of a missing import or type (its unknown_import and unknown_type).</summary>
    /// <param name="Import">For a missing import: null when it stays an error, "" to leave it out, or the text to
    /// compile in its place.</param>
    internal sealed record Unknowns(Func<string, string?>? Import, Func<string, (string TypeName, bool IsEnum)?>? Type);

    /// <summary>How many times a compile starts again with texts an unknown_import handler supplied.</summary>
    private const int MaxImportPasses = 8;

    private static string? Quoted(string message, string prefix)
    {
        int at = message.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }
        int open = message.IndexOf('\'', at + prefix.Length), close = open < 0 ? -1 : message.IndexOf('\'', open + 1);
        return close < 0 ? null : message[(open + 1)..close];
    }

    // The last value of an enum may go without its ';' before the closing brace ("enum C { A = 1; B = 2 }"),
    // as the usual Lua compiler reads it; the text compiler wants the ';', so it is added.
    private static readonly System.Text.RegularExpressions.Regex UnterminatedLastValue =
        new(@"(=\s*-?[\w.]+(?:\s*\[[^\]\[]*\])?)(\s*\})", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static string LastValueTerminated(string text) => UnterminatedLastValue.Replace(text, "$1;$2");

    /// <summary>Compiles one .proto text to an encoded FileDescriptorSet; throws with file, line and column on errors.</summary>
    internal static byte[] CompileText(string text, string name, Dictionary<string, string> loaded, List<string> paths, bool includeImports, Unknowns? unknowns = null, int pass = 0)
    {
        var set = new ProtoSet { FileSystem = new ImportFiles(loaded), AllowNameOnlyImport = true };
        set.AddImportPath(ImportFiles.LoadedRoot);
        foreach (string dir in paths)
        {
            set.AddImportPath(Path.GetFullPath(dir));
        }
        set.AddImportPath(Directory.GetCurrentDirectory());
        set.Add(name, true, new StringReader(LastValueTerminated(text)));
        set.Process();
        var types = new Dictionary<string, (string TypeName, bool IsEnum)>(StringComparer.Ordinal);
        var supplied = new Dictionary<string, string>(StringComparer.Ordinal);
        bool Accepted(ProtobufNet::ProtoBuf.Reflection.Error e)
        {
            if (Tolerated.Any(t => e.Message.Contains(t, StringComparison.Ordinal)))
            {
                return true;
            }
            if (unknowns?.Import != null && Quoted(e.Message, "unable to find") is { } import && unknowns.Import(import) is { } source)
            {
                if (source.Length > 0 && !loaded.ContainsKey(import))
                {
                    supplied[import] = source;
                }
                return true;
            }
            if (unknowns?.Type != null && Quoted(e.Message, "type not found") is { } type && unknowns.Type(type) is { } given)
            {
                types[type] = given;
                return true;
            }
            return false;
        }
        var errors = set.GetErrors().Where(e => e.IsError && !Accepted(e)).ToList();
        if (supplied.Count > 0 && pass < MaxImportPasses)
        {
            // Imports the handler supplied: compile again with them among the known texts.
            var more = new Dictionary<string, string>(loaded, StringComparer.Ordinal);
            foreach (var (import, source) in supplied)
            {
                more[import] = source;
            }
            return CompileText(text, name, more, paths, includeImports, unknowns, pass + 1);
        }
        if (errors.Count > 0)
        {
            var first = errors[0];
            string file = string.IsNullOrEmpty(first.File) ? name : first.File;
            throw new LuaError($"{file}:{first.LineNumber}:{first.ColumnNumber}: {first.Message}");
        }
        if (types.Count > 0)
        {
            foreach (var file in set.Files)
            {
                NameUnknownTypes(file.MessageTypes, types);
            }
        }
        using var stream = new MemoryStream();
        set.Serialize(ProtoSet.Serializer, stream, includeImports);
        return stream.ToArray();
    }

    // A field whose type was not found keeps the name as written; an accepted one gets the name and kind given.
    private static void NameUnknownTypes(List<ProtobufNet::Google.Protobuf.Reflection.DescriptorProto> messages, Dictionary<string, (string TypeName, bool IsEnum)> types)
    {
        foreach (var message in messages)
        {
            foreach (var field in message.Fields)
            {
                if (types.TryGetValue(field.TypeName ?? "", out var given))
                {
                    field.type = given.IsEnum
                        ? ProtobufNet::Google.Protobuf.Reflection.FieldDescriptorProto.Type.TypeEnum
                        : ProtobufNet::Google.Protobuf.Reflection.FieldDescriptorProto.Type.TypeMessage;
                    field.TypeName = given.TypeName.StartsWith('.') ? given.TypeName : "." + given.TypeName;
                }
            }
            NameUnknownTypes(message.NestedTypes, types);
        }
    }

    /// <summary>The compiler's unknown_import or unknown_type at index 1: true takes every name, a string is a Lua
    /// pattern names must match, a function is asked (for a type it returns the name to use and "message" or "enum").</summary>
    private static Unknowns ReadUnknowns(nint L)
    {
        return new Unknowns(ImportHandler(), Ask("unknown_type") is { } type ? n => type(n) : null);

        // A function may return the table p:parse or p:parsefile made of the file to use in its place.
        Func<string, string?>? ImportHandler()
        {
            int kind = RawGetField(L, 1, "unknown_import");
            Pop(L, 1);
            if (kind is not (TBoolean or TString or TFunction))
            {
                return null;
            }
            return name =>
            {
                int top = lua_gettop(L);
                try
                {
                    RawGetField(L, 1, "unknown_import");
                    switch (lua_type(L, -1))
                    {
                        case TBoolean:
                            return lua_toboolean(L, -1) != 0 ? "" : null;
                        case TString:
                            lua_rawgeti(L, RegistryIndex, 2); // the globals
                            RawGetField(L, -1, "string");
                            RawGetField(L, -1, "match");
                            PushString(L, name);
                            lua_pushvalue(L, top + 1);
                            return PCall(L, 2, 1) == 0 && lua_type(L, -1) > TNil ? "" : null;
                        default:
                            lua_pushvalue(L, 1);
                            PushString(L, name);
                            if (PCall(L, 2, 1) != 0 || lua_toboolean(L, -1) == 0)
                            {
                                return null;
                            }
                            return lua_type(L, -1) == TTable ? ParsedSource(L, lua_gettop(L)) ?? "" : "";
                    }
                }
                finally
                {
                    lua_settop(L, top);
                }
            };
        }

        Func<string, (string TypeName, bool IsEnum)?>? Ask(string option)
        {
            int kind = RawGetField(L, 1, option);
            Pop(L, 1);
            if (kind is not (TBoolean or TString or TFunction))
            {
                return null;
            }
            return name =>
            {
                int top = lua_gettop(L);
                try
                {
                    RawGetField(L, 1, option);
                    switch (lua_type(L, -1))
                    {
                        case TBoolean:
                            return lua_toboolean(L, -1) != 0 ? ("." + name, false) : null;
                        case TString:
                            lua_rawgeti(L, RegistryIndex, 2); // the globals
                            RawGetField(L, -1, "string");
                            RawGetField(L, -1, "match");
                            PushString(L, name);
                            lua_pushvalue(L, top + 1);
                            return PCall(L, 2, 1) == 0 && lua_type(L, -1) > TNil ? ("." + name, false) : null;
                        default:
                            lua_pushvalue(L, 1);
                            PushString(L, name);
                            if (PCall(L, 2, 2) != 0 || lua_type(L, -2) <= TNil)
                            {
                                return null;
                            }
                            string given = ToStringValue(L, -2) ?? name;
                            return (given, ToStringValue(L, -1) == "enum");
                    }
                }
                finally
                {
                    lua_settop(L, top);
                }
            };
        }
    }

    private static byte[] CompileFrom(nint L, string text, string name, bool forLoading)
    {
        _ = forLoading;
        var (loaded, paths, include) = ReadCompiler(L);
        byte[] set = CompileText(text, name, loaded, paths, include, ReadUnknowns(L));
        // p.loaded[name] is the file's DescriptorProto table; its text stays with it, so later files compiled by
        // this compiler can import it by name.
        if (RawGetField(L, 1, "loaded") == TTable)
        {
            int loadedTable = lua_gettop(L);
            PushParsed(L, set, name, text);
            RawSetField(L, loadedTable, name);
        }
        lua_settop(L, lua_gettop(L) - 1);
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

    // What each text/file pair of methods works on: p:x(text[, name]) takes the text and its chunk name from the
    // arguments, p:xfile(name) reads the named file from the compiler's search path.
    private static (string Text, string Name) SourceOf(nint L, string method, bool fromFile)
    {
        CheckSelf(L, method);
        if (!fromFile)
        {
            return (CheckText(L, 2, method), OptName(L, 3, "<input>"));
        }
        string name = CheckText(L, 2, method);
        return (ReadSource(name, ReadCompiler(L).Paths), name);
    }

    private static int LoadSource(nint L, (string Text, string Name) source) =>
        PbModule.LoadBytes(L, LuaGuard.Context<PbState>(L), CompileFrom(L, source.Text, source.Name, forLoading: true));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Compile(nint L)
    {
        try
        {
            var (text, name) = SourceOf(L, "compile", fromFile: false);
            PushString(L, CompileFrom(L, text, name, forLoading: false));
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
            var (text, name) = SourceOf(L, "compilefile", fromFile: true);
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
            return LoadSource(L, SourceOf(L, "load", fromFile: false));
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
            return LoadSource(L, SourceOf(L, "loadfile", fromFile: true));
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>p:parse(text[, name]): the file as a FileDescriptorProto table (decoded with the descriptor types).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Parse(nint L)
    {
        try
        {
            var (text, name) = SourceOf(L, "parse", fromFile: false);
            return PushParsed(L, CompileFrom(L, text, name, forLoading: false), name, text);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ParseFile(nint L)
    {
        try
        {
            var (text, name) = SourceOf(L, "parsefile", fromFile: true);
            return PushParsed(L, CompileFrom(L, text, name, forLoading: false), name, text);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    private const string ParsedSourcesKey = "tessera.protoc.parsed_sources";

    // Parsed tables (weak keys) -> the text they were parsed from, so an unknown_import handler can hand one back.
    private static void PushParsedSources(nint L)
    {
        if (RawGetField(L, RegistryIndex, ParsedSourcesKey) == TTable)
        {
            return;
        }
        Pop(L, 1);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "k");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        RawSetField(L, RegistryIndex, ParsedSourcesKey);
    }

    private static string? ParsedSource(nint L, int table)
    {
        PushParsedSources(L);
        lua_pushvalue(L, table);
        string? text = lua_rawget(L, -2) == TString ? ToStringValue(L, -1) : null;
        Pop(L, 2);
        return text;
    }

    private static int PushParsed(nint L, byte[] set, string name, string text)
    {
        PushParsed(L, set, name);
        if (lua_type(L, -1) == TTable)
        {
            PushParsedSources(L);
            lua_pushvalue(L, -2);
            PushString(L, text);
            lua_rawset(L, -3);
            Pop(L, 1);
        }
        return 1;
    }

    /// <summary>Pushes the file named name of the encoded set as a FileDescriptorProto table (only that value).</summary>
    private static int PushParsed(nint L, byte[] set, string name)
    {
        var state = LuaGuard.Context<PbState>(L);
        if (state.Schema.Find(".google.protobuf.FileDescriptorSet") is not { } setType)
        {
            Pop(L, PbModule.LoadBytes(L, state, DescriptorSet.Value));
            setType = state.Schema.Find(".google.protobuf.FileDescriptorSet")!;
        }
        int top = lua_gettop(L);
        new PbDecoder(L, state, set).DecodeRoot(setType, 0);
        RawGetField(L, -1, "file");
        int files = lua_gettop(L);
        long n = lua_type(L, files) == TTable ? (long)lua_rawlen(L, files) : 0;
        lua_pushnil(L);
        // The file itself, among the imports it may carry; the first when none has the name.
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, files, i);
            bool named = RawGetField(L, -1, "name") == TString && ToStringValue(L, -1) == name;
            Pop(L, 1);
            if (named || i == 1)
            {
                lua_copy(L, -1, files + 1);
            }
            Pop(L, 1);
            if (named)
            {
                break;
            }
        }
        lua_copy(L, files + 1, top + 1);
        lua_settop(L, top + 1);
        return 1;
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
