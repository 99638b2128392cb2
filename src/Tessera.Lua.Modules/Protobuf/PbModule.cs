/*
 * Exposes protobuf schemas to Lua: it loads descriptors, encodes and decodes messages, answers
 * queries about types, and sets hooks, defaults and options. Open fetches or creates the Lua
 * state's PbState and binds it to the registered callbacks, which get it back through State and
 * work on its current Schema. Type-owned Lua values are held as registry references, where a
 * negative number means none, so Release must run before a type is dropped. SwitchState exchanges
 * whole schemas, and their userdata keep them alive through GC handles. The callbacks registered
 * here catch exceptions and pass them to LuaGuard.Fail, since these must not unwind into native
 * Lua.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>The "pb" Lua module: protocol-buffer types loaded from descriptors, and messages as Lua tables.</summary>
internal static unsafe class PbModule
{
    // Each state gets one schema: "pb" and "protoc" opened in the same state share it through the registry.
    private static readonly nint StateKey = (nint)NativeMemory.AllocZeroed(1);

    /// <summary>
    /// The chunk takes unpack as its argument and returns a maker; the maker takes a list of rows
    /// and returns a closure that yields one row per call, then nothing. Unpacking up to e.n rather
    /// than the table's length keeps nil columns in place.
    /// </summary>
    private const string IteratorSource =
        "local unpack = ... return function(list) local i = 0 return function() i = i + 1 local e = list[i] " +
        "if e then return unpack(e, 1, e.n) end end end";

    /// <summary>Pushes this state's context userdata (made on first use).</summary>
    internal static PbState PushStateContext(nint L)
    {
        // The key is only an address, unique in the process, so it cannot collide with string keys
        // or luaL_ref numbers in the registry. On a hit the userdata stays on the stack as the
        // pushed result, and its first pointer is the GC handle of the PbState.
        if (lua_rawgetp(L, RegistryIndex, (void*)StateKey) == TUserdata)
        {
            return (PbState)GCHandle.FromIntPtr(*(nint*)lua_touserdata(L, -1)).Target!;
        }
        Pop(L, 1);
        var state = new PbState();
        LuaGuard.PushContext(L, state);
        // lua_rawsetp pops the value it stores, so a copy is stored and the original stays on top
        // for the caller, as in the branch above.
        lua_pushvalue(L, -1);
        lua_rawsetp(L, RegistryIndex, (void*)StateKey);
        return state;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(nint L)
    {
        PbState state = PushStateContext(L);
        int ctx = lua_gettop(L);
        // A negative reference means the helper is not compiled yet; opening the module again in
        // the same Lua state reuses the first one.
        if (state.IteratorMakerRef < 0)
        {
            state.IteratorMakerRef = LoadHelper(L, IteratorSource, "table", "unpack");
        }
        // Room for the twenty functions and four subtables set below. The number is only a size
        // hint, so adding an entry without changing it still works.
        lua_createtable(L, 0, 24);
        int m = lua_gettop(L);
        LuaGuard.SetFunction(L, m, "load", &Load, ctx);
        LuaGuard.SetFunction(L, m, "loadfile", &LoadFile, ctx);
        LuaGuard.SetFunction(L, m, "encode", &Encode, ctx);
        LuaGuard.SetFunction(L, m, "decode", &Decode, ctx);
        LuaGuard.SetFunction(L, m, "clear", &Clear, ctx);
        LuaGuard.SetFunction(L, m, "types", &Types, ctx);
        LuaGuard.SetFunction(L, m, "type", &TypeInfo, ctx);
        LuaGuard.SetFunction(L, m, "fields", &Fields, ctx);
        LuaGuard.SetFunction(L, m, "field", &Field, ctx);
        LuaGuard.SetFunction(L, m, "enum", &Enum, ctx);
        LuaGuard.SetFunction(L, m, "defaults", &Defaults, ctx);
        LuaGuard.SetFunction(L, m, "hook", &Hook, ctx);
        LuaGuard.SetFunction(L, m, "encode_hook", &EncodeHook, ctx);
        LuaGuard.SetFunction(L, m, "option", &Option, ctx);
        LuaGuard.SetFunction(L, m, "tohex", &ToHex, ctx);
        LuaGuard.SetFunction(L, m, "fromhex", &FromHex, ctx);
        LuaGuard.SetFunction(L, m, "state", &SwitchState, ctx);
        LuaGuard.SetFunction(L, m, "pack", &PbPack.Pack, ctx);
        LuaGuard.SetFunction(L, m, "unpack", &PbPack.Unpack, ctx);
        LuaGuard.SetFunction(L, m, "typefmt", &PbPack.TypeFmt, ctx);
        PbSlice.Push(L);
        RawSetField(L, m, "slice");
        PbBuffer.Push(L);
        RawSetField(L, m, "buffer");
        PbConv.Push(L);
        RawSetField(L, m, "conv");
        PbIo.Push(L);
        RawSetField(L, m, "io");
        // The stack here is context, module. Rotating by -1 moves the context to the top, where it
        // is popped, and leaves the module table as the single result.
        lua_rotate(L, ctx, -1);
        Pop(L, 1);
        return 1;
    }

    /// <summary>
    /// Unlike Open, this opener and the three after it create no state context, because the
    /// submodule tables are pushed without one.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int OpenSlice(nint L)
    {
        PbSlice.Push(L);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int OpenConv(nint L)
    {
        PbConv.Push(L);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int OpenIo(nint L)
    {
        PbIo.Push(L);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int OpenBuffer(nint L)
    {
        PbBuffer.Push(L);
        return 1;
    }

    /// <summary>
    /// Registry key of the metatable shared by the pb.State objects of one Lua state; its address
    /// also serves to recognise them in CheckSchemaObject.
    /// </summary>
    private static readonly nint SchemaMetaKey = (nint)NativeMemory.AllocZeroed(1);

    /// <summary>Pushes the pb.State object of the current types, making it on first use.</summary>
    private static void PushSchemaObject(nint L, PbState state)
    {
        // The same userdata is pushed for as long as a schema stays current, so two pb.state()
        // calls return values that compare equal in Lua.
        if (state.SchemaObjectRef >= 0)
        {
            lua_rawgeti(L, RegistryIndex, state.SchemaObjectRef);
            return;
        }
        // The userdata holds one pointer, a strong GC handle. It keeps the schema alive while only
        // Lua refers to it, and FreeSchemaObject must free it or the schema would never be
        // collected.
        var slot = (nint*)lua_newuserdatauv(L, (nuint)sizeof(nint), 0);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(state.Schema));
        // A missing key pushes nil, which is popped before the metatable is built. This happens
        // once per Lua state.
        if (lua_rawgetp(L, RegistryIndex, (void*)SchemaMetaKey) != TTable)
        {
            Pop(L, 1);
            lua_createtable(L, 0, 2);
            PushFunction(L, &FreeSchemaObject);
            RawSetField(L, -2, "__gc");
            PushString(L, "pb.State");
            RawSetField(L, -2, "__name");
            lua_pushvalue(L, -1);
            lua_rawsetp(L, RegistryIndex, (void*)SchemaMetaKey);
        }
        // The metatable must already contain __gc at this point: Lua marks an object for
        // finalization when the metatable is set, and a __gc added later would not be noticed.
        lua_setmetatable(L, -2);
        // luaL_ref pops the copy, leaving the object on top for the caller, while the registry
        // reference keeps it from being collected as long as it is current.
        lua_pushvalue(L, -1);
        state.SchemaObjectRef = luaL_ref(L, RegistryIndex);
    }

    private static PbSchema CheckSchemaObject(nint L, int arg)
    {
        // lua_getmetatable pushes nothing when there is no metatable, so the two values popped
        // below exist only inside this branch.
        if (lua_type(L, arg) == TUserdata && lua_getmetatable(L, arg) != 0)
        {
            lua_rawgetp(L, RegistryIndex, (void*)SchemaMetaKey);
            // Comparing metatables by identity rejects userdata of other kinds before their memory
            // is read as a GC handle. The nonzero test then rejects an object whose handle has
            // already been freed.
            bool ok = lua_rawequal(L, -1, -2) != 0;
            Pop(L, 2);
            if (ok && *(nint*)lua_touserdata(L, arg) != 0)
            {
                return (PbSchema)GCHandle.FromIntPtr(*(nint*)lua_touserdata(L, arg)).Target!;
            }
        }
        throw LuaError.TypeExpected(L, arg, "state", "pb.State");
    }

    // A state object is only collectable once it is no longer current (the current one is held in the registry),
    // so its types' hooks and default tables can go with it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FreeSchemaObject(nint L)
    {
        try
        {
            var slot = (nint*)lua_touserdata(L, 1);
            if (slot != null && *slot != 0)
            {
                // The slot is zeroed before the handle is freed, so neither a second finalizer
                // call nor CheckSchemaObject can use the stale handle.
                var handle = GCHandle.FromIntPtr(*slot);
                *slot = 0;
                var schema = (PbSchema)handle.Target!;
                handle.Free();
                foreach (var t in schema.Types.Values)
                {
                    Release(L, t);
                }
            }
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; what it could not release goes with the Lua state.
        }
        return 0;
    }

    /// <summary>
    /// pb.state() returns the current type database; pb.state(s) makes s current and pb.state(nil) starts an empty
    /// one; both return the one that was current.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SwitchState(nint L)
    {
        try
        {
            var state = State(L);
            if (lua_gettop(L) == 0)
            {
                PushSchemaObject(L, state);
                return 1;
            }
            // Checked before anything changes, so an argument of the wrong type raises an error
            // and leaves the current schema in place.
            PbSchema? next = lua_type(L, 1) == TNil ? null : CheckSchemaObject(L, 1);
            // Pushed before its registry reference is dropped: the stack slot keeps the outgoing
            // object alive and is also the result. The call makes the object if needed, so the
            // reference released next is a valid one.
            PushSchemaObject(L, state);
            luaL_unref(L, RegistryIndex, state.SchemaObjectRef);
            state.SchemaObjectRef = -2;
            if (next == null)
            {
                // The new schema gets no Lua object yet; the reference stays at -2 until
                // PushSchemaObject is next called.
                state.Schema = new PbSchema();
            }
            else
            {
                state.Schema = next;
                // The incoming object must be referenced again, or Lua could collect it while it
                // is current and its finalizer would release the types in use. Passing the object
                // that is already current just gives it a new reference.
                lua_pushvalue(L, 1);
                state.SchemaObjectRef = luaL_ref(L, RegistryIndex);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>
    /// Compiles a Lua chunk, calls it with one library function, here table.unpack, and returns a
    /// registry reference to its single result. The stack is left as it was on success; a failure
    /// throws with Lua's own message.
    /// </summary>
    private static int LoadHelper(nint L, string source, string libTable, string libName)
    {
        byte[] src = Encoding.ASCII.GetBytes(source);
        // Lua expects a zero-terminated chunk name, hence the explicit \0; the leading '=' makes
        // messages show the rest of the name as it stands.
        byte[] name = "=pb\0"u8.ToArray();
        fixed (byte* s = src)
        fixed (byte* n = name)
        {
            if (luaL_loadbufferx(L, s, (nuint)src.Length, n, null) != 0)
            {
                throw new InvalidOperationException("pb helper chunk: " + ToStringValue(L, -1));
            }
        }
        // Index 2 of the registry holds the globals table. After the two lookups the stack is
        // chunk, globals, library, function.
        lua_rawgeti(L, RegistryIndex, 2);
        RawGetField(L, -1, libTable);
        RawGetField(L, -1, libName);
        // Rotating the top three by one gives chunk, function, globals, library. Popping two
        // leaves the chunk with its argument right above it, as the call needs.
        lua_rotate(L, -3, 1);
        Pop(L, 2);
        if (PCall(L, 1, 1) != 0)
        {
            throw new InvalidOperationException("pb helper chunk: " + ToStringValue(L, -1));
        }
        return luaL_ref(L, RegistryIndex);
    }

    private static PbState State(nint L) => LuaGuard.Context<PbState>(L);

    /// <summary>
    /// Numbers are accepted and converted to text, as Lua's own string functions do; nil, a missing
    /// argument and other types raise an error naming the function.
    /// </summary>
    private static string CheckString(nint L, int arg, string function)
        => lua_type(L, arg) is TString or TNumber ? ToStringValue(L, arg)! : throw LuaError.TypeExpected(L, arg, function, "string");

    /// <summary>Loads an encoded FileDescriptorSet; pushes true and its size, or false, 0 and why.</summary>
    internal static int LoadBytes(nint L, PbState state, ReadOnlySpan<byte> data)
    {
        try
        {
            state.Schema.Load(data);
            // The defaults of all types in the schema are reset, including those loaded earlier,
            // not just those in the new data.
            foreach (var t in state.Schema.Types.Values)
            {
                PbDefaults.Reset(L, t);
            }
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            // Only malformed descriptor data is reported through results; any other exception goes
            // on to the calling callback and becomes a Lua error.
            lua_pushboolean(L, 0);
            lua_pushinteger(L, 0);
            PushString(L, e.Message);
            return 3;
        }
        lua_pushboolean(L, 1);
        lua_pushinteger(L, data.Length);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(nint L)
    {
        try
        {
            if (!TryGetBytes(L, 1, out var data))
            {
                throw LuaError.TypeExpected(L, 1, "load", "string");
            }
            return LoadBytes(L, State(L), data);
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
            string path = CheckString(L, 1, "loadfile");
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable file raises a Lua error with the path in it, whereas readable but
                // malformed content comes back from LoadBytes as false, 0 and a message.
                throw new LuaError($"{path}: {e.Message}");
            }
            return LoadBytes(L, State(L), data);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(nint L)
    {
        try
        {
            var state = State(L);
            PbType type = state.Schema.Require(CheckString(L, 1, "encode"), "encode");
            if (lua_type(L, 2) != TTable)
            {
                throw LuaError.TypeExpected(L, 2, "encode", "table");
            }
            var encoder = new PbEncoder(L, state);
            // The encoder is released in the finally block on success and failure alike, so both
            // uses of Written must stay inside this try. Only a LuaError is reworded as a fault of
            // argument 2; other exceptions pass unchanged to the outer catch.
            try
            {
                encoder.EncodeMessage(type, 2, 0);
                if (PbBuffer.TryGet(L, 3) is { } buffer)
                {
                    // encode(type, table, b): appended to the buffer, which is returned.
                    buffer.AddRange(encoder.Written);
                    // Cutting the stack to three drops anything above the buffer and leaves the
                    // buffer on top, where the single returned value is taken from.
                    lua_settop(L, 3);
                    return 1;
                }
                PushString(L, encoder.Written);
            }
            catch (LuaError e)
            {
                // A value the message cannot take is a fault in the table passed.
                throw LuaError.BadArgument(2, "encode", e.Message);
            }
            finally
            {
                encoder.Release();
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(nint L)
    {
        try
        {
            var state = State(L);
            // A string name is looked up by its bytes without making a .NET string first. Anything
            // else goes through CheckString, which converts a number and throws for the other
            // types.
            PbType type = lua_type(L, 1) == TString && TryGetBytes(L, 1, out var name)
                ? state.RequireType(name, "decode")
                : state.Schema.Require(CheckString(L, 1, "decode"), "decode");
            // Missing or nil data leaves the span empty, so it is decoded as a message of zero
            // bytes rather than refused.
            ReadOnlySpan<byte> data = default;
            if (lua_type(L, 2) > TNil && !TryGetBytes(L, 2, out data))
            {
                throw LuaError.TypeExpected(L, 2, "decode", "string");
            }
            // Stack index of the caller's own table when the third argument is one. Index 0 is
            // never a valid stack slot, so it can stand for no table; other types of argument 3
            // are ignored.
            int target = lua_type(L, 3) == TTable ? 3 : 0;
            var decoder = new PbDecoder(L, state, data);
            decoder.DecodeRoot(type, target);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(nint L)
    {
        try
        {
            var schema = State(L).Schema;
            // Called ahead of the lookups, so it takes effect even when the named type or field
            // turns out not to exist.
            schema.Changed();
            if (lua_type(L, 1) <= TNil)
            {
                // The references are released while the types can still be reached through the
                // dictionary; after Types.Clear() their numbers would be lost and the Lua values
                // would stay in the registry.
                foreach (var t in schema.Types.Values)
                {
                    Release(L, t);
                }
                schema.Types.Clear();
                return 0;
            }
            PbType? type = schema.Find(CheckString(L, 1, "clear"));
            if (type != null && lua_type(L, 2) > TNil)
            {
                // clear(type, field): only that field goes.
                if (type.FieldsByName.GetValueOrDefault(CheckString(L, 2, "clear")) is { } field)
                {
                    // The field leaves the list first, so that Index() works from the remaining
                    // fields.
                    type.Fields.Remove(field);
                    type.Index();
                    // A table installed through pb.defaults belongs to the caller and survives the
                    // removal of a field; only defaults that were not installed that way are
                    // reset.
                    if (!type.CustomDefaults)
                    {
                        PbDefaults.Reset(L, type);
                    }
                }
            }
            else if (type != null)
            {
                Release(L, type);
                schema.Types.Remove(type.FullName);
            }
            return 0;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>
    /// Gives up what a type holds in the Lua registry: default values, hooks, keys and the native
    /// decode layout. The type object itself stays usable, and removing it from the schema is left
    /// to the caller.
    /// </summary>
    private static void Release(nint L, PbType t)
    {
        PbDefaults.Reset(L, t);
        foreach (int r in new[] { t.HookRef, t.EncodeHookRef, t.KeysRef })
        {
            if (r >= 0)
            {
                luaL_unref(L, RegistryIndex, r);
            }
        }
        // Set to -2, which Lua's auxiliary library uses for no reference, so a second Release
        // skips them and cannot free a number that has since been given to another value.
        t.HookRef = t.EncodeHookRef = t.KeysRef = -2;
        PbFastDecode.Release(L, t);
    }

    /// <summary>
    /// Leaves one Lua iterator function on the stack for a generic for loop. The rows are copied
    /// into Lua tables first, so a script may load or clear types inside the loop without
    /// disturbing it.
    /// </summary>
    private static void PushIterator(nint L, PbState state, List<object?[]> rows)
    {
        lua_rawgeti(L, RegistryIndex, state.IteratorMakerRef);
        lua_createtable(L, rows.Count, 0);
        for (int i = 0; i < rows.Count; i++)
        {
            lua_createtable(L, rows[i].Length, 1);
            for (int k = 0; k < rows[i].Length; k++)
            {
                PushObject(L, rows[i][k]);
                lua_rawseti(L, -2, k + 1);
            }
            // The column count is stored because a null leaves a hole in the table. A field
            // outside any oneof has null in column 6, and with n = 6 the iterator still returns
            // six values, the last nil.
            lua_pushinteger(L, rows[i].Length);
            RawSetField(L, -2, "n");
            lua_rawseti(L, -2, i + 1);
        }
        // Calls the maker with the list as its one argument; both are replaced by the iterator, or
        // by an error message on failure.
        if (PCall(L, 1, 1) != 0)
        {
            throw new LuaError(ToStringValue(L, -1) ?? "iterator");
        }
    }

    private static void PushObject(nint L, object? v)
    {
        // A boxed value matches only its exact type, so int and long need separate cases; without
        // the int case, field numbers would fall to the default and reach Lua as strings.
        switch (v)
        {
            case null: lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case int i: lua_pushinteger(L, i); break;
            case long l: lua_pushinteger(L, l); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            default: PushString(L, v.ToString()!); break;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Types(nint L)
    {
        try
        {
            var state = State(L);
            // Ordinal order by full name makes the listing independent of load order and of the
            // machine's culture.
            var rows = state.Schema.Types.Values.OrderBy(t => t.FullName, StringComparer.Ordinal)
                .Select(t => new object?[] { t.FullName, t.BaseName, t.Kind }).ToList();
            PushIterator(L, state, rows);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(nint L)
    {
        try
        {
            PbType? t = State(L).Schema.Find(CheckString(L, 1, "type"));
            if (t == null)
            {
                // An unknown name gives a single nil instead of an error, so scripts can use
                // pb.type to test whether a type exists.
                lua_pushnil(L);
                return 1;
            }
            PushString(L, t.FullName);
            PushString(L, t.BaseName);
            PushString(L, t.Kind);
            return 3;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>
    /// The columns Lua sees, in this order, from both pb.fields and pb.field. Field returns a fixed
    /// count of 6, which must change together with the length of this array.
    /// </summary>
    private static object?[] FieldRow(PbField f)
        => [f.Name, f.Number, f.KindName, f.DefaultText, f.Label, f.Oneof];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(nint L)
    {
        try
        {
            var state = State(L);
            PbType? t = state.Schema.Find(CheckString(L, 1, "fields"));
            // An unknown type leaves the list empty, so a for loop over pb.fields simply runs zero
            // times. An enum type gives pairs of name and value instead of the six field columns.
            var rows = new List<object?[]>();
            if (t is { IsEnum: true })
            {
                rows.AddRange(t.EnumOrder.Select(e => new object?[] { e.Name, e.Value }));
            }
            else if (t != null)
            {
                rows.AddRange(t.FieldsInNumberOrder.Select(FieldRow));
            }
            PushIterator(L, state, rows);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Field(nint L)
    {
        try
        {
            PbType? t = State(L).Schema.Find(CheckString(L, 1, "field"));
            if (t == null || t.IsEnum)
            {
                lua_pushnil(L);
                return 1;
            }
            // The Lua type of the argument decides the lookup: the number 1 means field number 1,
            // while the string "1" is taken as a name.
            PbField? f = lua_type(L, 2) == TNumber ? t.FieldByNumber((int)ToInteger(L, 2)) : t.FieldsByName.GetValueOrDefault(CheckString(L, 2, "field"));
            if (f == null)
            {
                lua_pushnil(L);
                return 1;
            }
            foreach (object? v in FieldRow(f))
            {
                PushObject(L, v);
            }
            return 6;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enum(nint L)
    {
        try
        {
            PbType? t = State(L).Schema.Find(CheckString(L, 1, "enum"));
            if (t == null || !t.IsEnum)
            {
                lua_pushnil(L);
                return 1;
            }
            // Works in both directions: a number gives the name, and anything else is read as a
            // name and gives the value. No match gives nil either way.
            if (lua_type(L, 2) == TNumber)
            {
                if (!t.EnumNames.TryGetValue((int)ToInteger(L, 2), out string? name))
                {
                    lua_pushnil(L);
                    return 1;
                }
                PushString(L, name);
                return 1;
            }
            if (!t.EnumValues.TryGetValue(CheckString(L, 2, "enum"), out int value))
            {
                lua_pushnil(L);
                return 1;
            }
            lua_pushinteger(L, value);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(nint L)
    {
        try
        {
            var state = State(L);
            string name = CheckString(L, 1, "defaults");
            PbType t = state.Schema.Require(name, "defaults");
            // The argument count, not the type, separates pb.defaults(type), which only reads,
            // from pb.defaults(type, nil), which resets; the type test alone could not distinguish
            // an explicit nil clearly.
            if (lua_gettop(L) >= 2)
            {
                // pb.defaults(type, table) installs a table of its own; pb.defaults(type, nil) goes back to the built one.
                PbDefaults.PushDefaultsTable(L, state, t);
                // The table in force is put on the stack before Reset, so it can still be returned
                // after the type has let go of it.
                int old = lua_gettop(L);
                PbDefaults.Reset(L, t);
                state.Schema.Changed();
                if (lua_type(L, 2) == TTable)
                {
                    lua_pushvalue(L, 2);
                    t.DefaultsRef = luaL_ref(L, RegistryIndex);
                    t.CustomDefaults = true;
                }
                else if (lua_type(L, 2) != TNil)
                {
                    throw LuaError.TypeExpected(L, 2, "defaults", "table");
                }
                // Drops whatever lies above the previous table, making that table the result.
                lua_settop(L, old);
                return 1;
            }
            PbDefaults.PushDefaultsTable(L, state, t);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>
    /// Shared by hook and encode_hook: returns the previous hook or nil, and replaces it only when
    /// a second argument was passed.
    /// </summary>
    private static int SetHook(nint L, string function, bool encode)
    {
        var state = State(L);
        PbType t = state.Schema.Require(CheckString(L, 1, function), function);
        // A ref local, so the assignments below write straight to the chosen field of the type.
        ref int slot = ref encode ? ref t.EncodeHookRef : ref t.HookRef;
        if (slot >= 0)
        {
            lua_rawgeti(L, RegistryIndex, slot);
        }
        else
        {
            lua_pushnil(L);
        }
        int old = lua_gettop(L);
        // The previous hook has just been pushed, so one is subtracted to count only the caller's
        // arguments. For hook("T") the top is 2 and the count 1, a plain query; without the
        // subtraction, index 2 would be the old hook itself. For hook("T", nil) the count is 2 and
        // the hook is removed.
        if (lua_gettop(L) - 1 >= 2)
        {
            int kind = lua_type(L, 2);
            // Tested before the old reference is released, so a wrong argument leaves the existing
            // hook installed.
            if (kind != TFunction && kind != TNil)
            {
                throw LuaError.TypeExpected(L, 2, function, "function");
            }
            if (slot >= 0)
            {
                luaL_unref(L, RegistryIndex, slot);
            }
            slot = -2;
            if (kind == TFunction)
            {
                lua_pushvalue(L, 2);
                slot = luaL_ref(L, RegistryIndex);
            }
        }
        lua_settop(L, old);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hook(nint L)
    {
        try
        {
            return SetHook(L, "hook", encode: false);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeHook(nint L)
    {
        try
        {
            return SetHook(L, "encode_hook", encode: true);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(nint L)
    {
        try
        {
            string name = CheckString(L, 1, "option");
            // Set reports an unknown option by returning false, which becomes an error on argument
            // 1 here.
            if (!State(L).Options.Set(name))
            {
                throw LuaError.BadArgument(1, "option", $"invalid option '{name}'");
            }
            return 0;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>Bytes as two hex digits each, separated by spaces ("01 02").</summary>
    internal static string Hex(ReadOnlySpan<byte> bytes)
    {
        // Two digits and a separator make three characters per byte, one more than needed in total
        // because the first byte has no space before it. The bytes 1 and 171 give "01 AB"; empty
        // input gives an empty string.
        var sb = new StringBuilder(bytes.Length * 3);
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(' ');
            }
            sb.Append(bytes[i].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(nint L)
    {
        try
        {
            if (!TryGetBytes(L, 1, out var bytes))
            {
                throw LuaError.TypeExpected(L, 1, "tohex", "string");
            }
            PushString(L, Hex(bytes));
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FromHex(nint L)
    {
        try
        {
            string text = CheckString(L, 1, "fromhex");
            var bytes = new List<byte>(text.Length / 2);
            // Holds the first digit of a pair until the second arrives. The marker for none is -1
            // because 0 is a valid digit.
            int high = -1;
            foreach (char c in text)
            {
                int v = HexDigit(c);
                if (v < 0)
                {
                    continue; // separators such as spaces are allowed anywhere
                }
                if (high < 0)
                {
                    high = v;
                }
                else
                {
                    // The shift binds tighter than the or: for "AB", high is 10 and v is 11, so
                    // 160 | 11 gives 171. Resetting high afterwards starts the next pair.
                    bytes.Add((byte)(high << 4 | v));
                    high = -1;
                }
            }
            PushString(L, bytes.ToArray());
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>
    /// Value of one ASCII hex digit in either case, so 'c' gives 2 + 10 = 12; -1 tells FromHex to
    /// skip the character.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
