/*
 * Registers the JSON functions with a Lua state and carries script calls through to the encoder,
 * the decoder or a file. Open builds a State of registry references and attaches it as context to
 * the functions it registers; those that need it fetch it back when called. Encoding calls meet in
 * Run, which drives a JsonEncoder, while decode and load meet in DecodeOrReport. Bad data comes
 * back to the script as nil or false with a message, whereas wrong arguments go to LuaGuard.Fail.
 * Object and array marks are metatables with a __jsontype field, set by Mark and read by
 * DeclaredType and the encoder.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tessera.Engine.Platform;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Json;

/// <summary>The "rapidjson" Lua module: JSON encoding and decoding, documents with pointers, and schema validation.</summary>
internal static unsafe class JsonModule
{
    /// <summary>Per-state values the module's functions share.</summary>
    internal sealed class State
    {
        public int ObjectMeta, ArrayMeta, NullRef, DocumentMeta, SchemaMeta, ValidatorMeta;

        /// <summary>Registry references of the strings "__jsontype", "array" and "object", which the writer compares
        /// by identity.</summary>
        public int JsonTypeKey, ArrayName, ObjectName;

        /// <summary>The key order of the objects documents read.</summary>
        public JsonKeyOrder KeyOrder = null!;
        /// <summary>
        /// Address of the null function. The encoder writes a function as null only when its
        /// lua_topointer equals this; NullRef keeps the function alive, so no other object can take
        /// over the address.
        /// </summary>
        public nint NullPointer;

        public void PushMetatable(nint L, bool array) => lua_rawgeti(L, RegistryIndex, array ? ArrayMeta : ObjectMeta);

        public void PushNull(nint L) => lua_rawgeti(L, RegistryIndex, NullRef);
    }

    /// <summary>The opener: pushes the module table.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(nint L)
    {
        var state = new State();
        // The context goes on the stack first, because the functions registered below are given
        // its index.
        PushContext(L, state);
        int ctx = lua_gettop(L);

        state.KeyOrder = new JsonKeyOrder(L);
        state.JsonTypeKey = StringRef(L, "__jsontype");
        state.ArrayName = StringRef(L, "array");
        state.ObjectName = StringRef(L, "object");
        state.ObjectMeta = MakeTypeMeta(L, "object");
        state.ArrayMeta = MakeTypeMeta(L, "array");

        LuaGuard.PushGuarded(L, &Null, ctx);
        // The address has to be read while the function is still on the stack: luaL_ref pops it.
        state.NullPointer = (nint)lua_topointer(L, -1);
        state.NullRef = luaL_ref(L, RegistryIndex);

        lua_createtable(L, 0, 16);
        int module = lua_gettop(L);
        LuaGuard.SetFunction(L, module, "encode", &Encode, ctx);
        LuaGuard.SetFunction(L, module, "decode", &Decode, ctx);
        LuaGuard.SetFunction(L, module, "load", &Load, ctx);
        LuaGuard.SetFunction(L, module, "dump", &Dump, ctx);
        LuaGuard.SetFunction(L, module, "object", &MakeObject, ctx);
        LuaGuard.SetFunction(L, module, "array", &MakeArray, ctx);
        LuaGuard.SetFunction(L, module, "isobject", &IsObject, ctx);
        LuaGuard.SetFunction(L, module, "isarray", &IsArray, ctx);
        LuaGuard.SetFunction(L, module, "Document", &JsonDocumentObject.New, ctx);
        LuaGuard.SetFunction(L, module, "SchemaDocument", &JsonSchemaObjects.NewSchema, ctx);
        LuaGuard.SetFunction(L, module, "SchemaValidator", &JsonSchemaObjects.NewValidator, ctx);
        state.PushNull(L);
        RawSetField(L, module, "null");
        PushString(L, "0.7.1");
        RawSetField(L, module, "_VERSION");
        PushString(L, "rapidjson");
        RawSetField(L, module, "_NAME");

        state.DocumentMeta = JsonDocumentObject.MakeMetatable(L, ctx);
        state.SchemaMeta = JsonSchemaObjects.MakeSchemaMetatable(L, ctx);
        state.ValidatorMeta = JsonSchemaObjects.MakeValidatorMetatable(L, ctx);

        // The stack now holds the context with the module above it. The rotation swaps the two, so
        // the pop removes the context and leaves the module as the single result.
        lua_rotate(L, ctx, -1);
        Pop(L, 1);
        return 1;
    }

    private static void PushContext(nint L, State state) => LuaGuard.PushContext(L, state);

    private static int StringRef(nint L, string s)
    {
        PushString(L, s);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>
    /// Makes a metatable whose only field is __jsontype and returns its registry reference. Marked
    /// tables share it, so changing its contents would change the kind of them all.
    /// </summary>
    private static int MakeTypeMeta(nint L, string type)
    {
        lua_createtable(L, 0, 1);
        PushString(L, type);
        RawSetField(L, -2, "__jsontype");
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>
    /// The null value is a function that returns itself, so null and null() give a script the same
    /// value.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Null(nint L)
    {
        LuaGuard.Context<State>(L).PushNull(L);
        return 1;
    }

    /// <param name="KeepOrder">Objects a document read keep their keys' order (stringify and save).</param>
    internal readonly record struct EncodeOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray, int MaxDepth = 0, bool KeepOrder = false);

    /// <summary>
    /// Turns the options argument into EncodeOptions. A missing or nil argument gives the defaults,
    /// where MaxDepth 0 makes the encoder use its own DefaultMaxDepth; any other non-table is an
    /// argument error.
    /// </summary>
    internal static EncodeOptions ReadOptions(nint L, int idx, string function)
    {
        int t = lua_type(L, idx);
        if (t <= TNil)
        {
            return default;
        }
        if (t != TTable)
        {
            throw LuaError.TypeExpected(L, idx, function, "table");
        }
        int maxDepth = 0;
        // A max_depth that is not a number is ignored and leaves 0, the encoder's default.
        if (RawGetField(L, idx, "max_depth") == TNumber)
        {
            long d = ToInteger(L, -1);
            // Values below 1 are refused, so 0 keeps its meaning of "not given". Large ones are
            // capped before the cast to int: 1,000,000 becomes 100,000.
            maxDepth = d < 1 ? throw LuaError.BadArgument(idx, function, "max_depth must be a positive integer") : (int)Math.Min(d, 100_000);
        }
        Pop(L, 1);
        // KeepOrder stays false here, so no script option turns it on; internal callers have to
        // set it themselves.
        return new EncodeOptions(Flag(L, idx, "pretty"), Flag(L, idx, "sort_keys"), Flag(L, idx, "empty_table_as_array"), maxDepth);
    }

    /// <summary>
    /// Follows Lua truth: an absent field, nil and false are off, anything else is on, even 0 or an
    /// empty string.
    /// </summary>
    private static bool Flag(nint L, int idx, string name)
    {
        RawGetField(L, idx, name);
        bool on = lua_toboolean(L, -1) != 0;
        Pop(L, 1);
        return on;
    }

    /// <summary>Encodes the value at idx and pushes the JSON text.</summary>
    internal static void PushEncoded(nint L, State state, int idx, EncodeOptions options) => Run(L, state, idx, options, push: true);

    /// <summary>
    /// Run returns null only when push is true, so the result here is never null.
    /// </summary>
    internal static byte[] EncodeToBytes(nint L, State state, int idx, EncodeOptions options) => Run(L, state, idx, options, push: false)!;

    // Pushes the text (push) or returns a copy of it.
    private static byte[]? Run(nint L, State state, int idx, EncodeOptions options, bool push)
    {
        // Made absolute because the encoder's constructor pushes two metatables, which would shift
        // a negative index.
        idx = lua_absindex(L, idx);
        // Taken before the encoder exists, so that restoring it also drops what the constructor
        // pushed.
        int top = lua_gettop(L);
        var encoder = new JsonEncoder(L, state, options);
        try
        {
            if (options.KeepOrder)
            {
                // Both tables stay on the stack during the encoding, since the encoder reaches
                // them by index. With sort_keys on it ignores them.
                lua_rawgeti(L, RegistryIndex, state.KeyOrder.OrderRef);
                encoder.OrderTable = lua_gettop(L);
                lua_rawgeti(L, RegistryIndex, state.KeyOrder.ShapesRef);
                encoder.ShapesTable = lua_gettop(L);
            }
            encoder.Encode(idx, 0);
            // Drops the metatables and order tables before the result is pushed. When Encode
            // throws this is skipped, and the leftovers stay under whatever the caller pushes.
            lua_settop(L, top);
            if (push)
            {
                PushString(L, encoder.Written);
                return null;
            }
            // Written is a view of the pooled buffer, so the bytes must be copied out before the
            // finally block gives the buffer back.
            return encoder.Written.ToArray();
        }
        finally
        {
            encoder.Release();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(nint L)
    {
        try
        {
            // Counts arguments instead of testing for nil: encode() is an error, while encode(nil)
            // gives "null".
            if (lua_gettop(L) < 1)
            {
                throw LuaError.BadArgument(1, "encode", "value expected");
            }
            // Read outside the inner try, so that bad options reach the outer catch and are not
            // reported as an unencodable value.
            var options = ReadOptions(L, 2, "encode");
            try
            {
                PushEncoded(L, LuaGuard.Context<State>(L), 1, options);
            }
            catch (LuaError e)
            {
                // A value that cannot be encoded is reported, not raised.
                lua_pushnil(L);
                PushString(L, e.Message);
                // Lua takes the top two values as results, so anything the failed encoding left
                // below them does no harm.
                return 2;
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>Pushes the decoded value, or nil and the message (as the module reports bad input); returns the count.</summary>
    internal static int DecodeOrReport(nint L, State state, ReadOnlySpan<byte> json, bool recordOrder = false)
    {
        try
        {
            JsonDecoder.Decode(L, json, state, recordOrder);
            return 1;
        }
        catch (JsonException e)
        {
            lua_pushnil(L);
            // The position is the reader's byte count within the line, or 0 if it has none. A
            // message "X. LineNumber: 0 | BytePositionInLine: 3." comes out as "X. (3)".
            PushString(L, $"{FirstSentence(e.Message)} ({e.BytePositionInLine ?? 0})");
            return 2;
        }
        catch (LuaError e)
        {
            lua_pushnil(L);
            PushString(L, e.Message);
            return 2;
        }
    }

    private static string FirstSentence(string message)
    {
        // The reader appends its own position; we report the byte offset in our own form.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(nint L)
    {
        try
        {
            // Tests the exact type, so a number is refused even though Lua could convert it to
            // text.
            if (lua_type(L, 1) != TString)
            {
                throw LuaError.TypeExpected(L, 1, "decode", "string");
            }
            TryGetBytes(L, 1, out var json);
            return DecodeOrReport(L, LuaGuard.Context<State>(L), json);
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
            string path = ToStringValue(L, 1) ?? throw LuaError.TypeExpected(L, 1, "load", "string");
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be read is an error in the script's call; bad JSON in it is reported.
                throw new LuaError($"can't open file '{path}': {e.Message}");
            }
            return DecodeOrReport(L, LuaGuard.Context<State>(L), bytes);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dump(nint L)
    {
        try
        {
            string path = ToStringValue(L, 2) ?? throw LuaError.TypeExpected(L, 2, "dump", "string");
            var options = ReadOptions(L, 3, "dump");
            byte[] json;
            try
            {
                // The whole text is built in memory before the file is touched, so a value that
                // cannot be encoded leaves an existing file as it was.
                json = EncodeToBytes(L, LuaGuard.Context<State>(L), 1, options);
            }
            catch (LuaError e)
            {
                lua_pushboolean(L, 0);
                PushString(L, e.Message);
                return 2;
            }
            return WriteFileOrReport(L, path, json);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>Writes the file whole (never half-written); pushes true, or false and the message.</summary>
    internal static int WriteFileOrReport(nint L, string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors are reported this way; other exceptions pass on to the
            // caller.
            lua_pushboolean(L, 0);
            PushString(L, $"can't write file '{path}': {e.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Marks the table at index 1 as an object or array and returns that same table, or a new empty
    /// one when the argument is missing or nil.
    /// </summary>
    private static int Mark(nint L, bool array)
    {
        int t = lua_type(L, 1);
        if (t <= TNil)
        {
            lua_settop(L, 0);
            lua_createtable(L, 0, 0);
        }
        else if (t != TTable)
        {
            throw LuaError.TypeExpected(L, 1, array ? "array" : "object", "table");
        }
        // Extra arguments are dropped so that the metatable pushed next lands at index 2, where
        // the code below expects it.
        lua_settop(L, 1);
        var state = LuaGuard.Context<State>(L);
        if (lua_getmetatable(L, 1) != 0 && !IsSharedMeta(L, state))
        {
            // A table with a metatable of its own keeps it; only its __jsontype is set.
            PushString(L, array ? "array" : "object");
            // The field is set in the metatable itself, so the mark holds for every table that
            // uses it.
            RawSetField(L, 2, "__jsontype");
            lua_settop(L, 1);
            return 1;
        }
        lua_settop(L, 1);
        // Reached with no metatable or a shared one. A shared one is replaced, not edited:
        // array(object(t)) moves t to the array metatable and leaves other objects alone.
        state.PushMetatable(L, array);
        lua_setmetatable(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MakeObject(nint L)
    {
        try
        {
            return Mark(L, array: false);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MakeArray(nint L)
    {
        try
        {
            return Mark(L, array: true);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    // Whether the metatable on top is the module's own object or array metatable, which all such tables share.
    private static bool IsSharedMeta(nint L, State state)
    {
        // Each candidate is pushed above the metatable, compared with it and popped, so the stack
        // ends as it began.
        foreach (int meta in new[] { state.ObjectMeta, state.ArrayMeta })
        {
            lua_rawgeti(L, RegistryIndex, meta);
            bool same = lua_rawequal(L, -1, -2) != 0;
            Pop(L, 1);
            if (same)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Returns the __jsontype text of a table's metatable, or null for a non-table, a table without
    /// a metatable or a field that is not a string.
    /// </summary>
    internal static string? DeclaredType(nint L, int idx)
    {
        if (lua_type(L, idx) != TTable || lua_getmetatable(L, idx) == 0)
        {
            return null;
        }
        string? declared = RawGetField(L, -1, "__jsontype") == TString ? ToStringValue(L, -1) : null;
        // Removes the field and the metatable. The early return above needs no pop, as
        // lua_getmetatable pushes nothing when it returns 0.
        Pop(L, 2);
        return declared;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsObject(nint L)
    {
        lua_pushboolean(L, DeclaredType(L, 1) == "object" ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsArray(nint L)
    {
        // Only a declared type counts, not the contents: isarray({1, 2}) is false, although the
        // encoder writes that table as an array.
        lua_pushboolean(L, DeclaredType(L, 1) == "array" ? 1 : 0);
        return 1;
    }
}
