using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Json;

/// <summary>rapidjson.SchemaDocument and rapidjson.SchemaValidator, over a maintained JSON Schema library.</summary>
internal static unsafe class JsonSchemaObjects
{
    public static int MakeSchemaMetatable(nint L, int ctx)
    {
        lua_createtable(L, 0, 2);
        LuaApi.PushFunction(L, &LuaBoxed.Free);
        RawSetField(L, -2, "__gc");
        PushString(L, "rapidjson.SchemaDocument");
        RawSetField(L, -2, "__name");
        return luaL_ref(L, RegistryIndex);
    }

    public static int MakeValidatorMetatable(nint L, int ctx)
    {
        lua_createtable(L, 0, 2);
        lua_createtable(L, 0, 1);
        LuaGuard.SetFunction(L, -1, "validate", &Validate, ctx);
        RawSetField(L, -2, "__index");
        PushString(L, "rapidjson.SchemaValidator");
        RawSetField(L, -2, "__name");
        return luaL_ref(L, RegistryIndex);
    }

    private static bool HasMeta(nint L, int idx, int metaRef)
    {
        if (lua_type(L, idx) != TUserdata || lua_getmetatable(L, idx) == 0)
        {
            return false;
        }
        lua_rawgeti(L, RegistryIndex, metaRef);
        bool same = lua_rawequal(L, -1, -2) != 0;
        Pop(L, 2);
        return same;
    }

    /// <summary>JSON text of a Lua value, or of a Document's root, or the string itself.</summary>
    private static byte[] JsonOf(nint L, JsonModule.State state, int idx)
    {
        if (lua_type(L, idx) == TString)
        {
            TryGetBytes(L, idx, out var s);
            return s.ToArray();
        }
        if (JsonDocumentObject.Is(L, idx, state))
        {
            JsonDocumentObject.PushRoot(L, idx);
            byte[] json = JsonModule.EncodeToBytes(L, state, -1, default);
            Pop(L, 1);
            return json;
        }
        return JsonModule.EncodeToBytes(L, state, idx, default);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int NewSchema(nint L)
    {
        try
        {
            var state = LuaGuard.Context<JsonModule.State>(L);
            if (lua_type(L, 1) is not (TString or TTable or TUserdata or TNil or TNone))
            {
                throw LuaError.TypeExpected(L, 1, "SchemaDocument", "string, table or rapidjson.Document");
            }
            // No schema, or an empty text, is the empty schema, which every document matches.
            byte[] json = lua_type(L, 1) <= TNil || (lua_type(L, 1) == TString && lua_rawlen(L, 1) == 0) ? "{}"u8.ToArray() : JsonOf(L, state, 1);
            JsonSchema schema;
            try
            {
                schema = JsonSchema.FromText(Draft4Schema.Upgrade(System.Text.Encoding.UTF8.GetString(json)));
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
            {
                throw new LuaError("invalid JSON schema: " + e.Message);
            }
            var slot = (nint*)lua_newuserdatauv(L, (nuint)sizeof(nint), 0);
            *slot = GCHandle.ToIntPtr(GCHandle.Alloc(schema));
            lua_rawgeti(L, RegistryIndex, state.SchemaMeta);
            lua_setmetatable(L, -2);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int NewValidator(nint L)
    {
        try
        {
            var state = LuaGuard.Context<JsonModule.State>(L);
            if (!HasMeta(L, 1, state.SchemaMeta))
            {
                throw LuaError.TypeExpected(L, 1, "SchemaValidator", "rapidjson.SchemaDocument");
            }
            lua_newuserdatauv(L, 0, 1);
            lua_pushvalue(L, 1);
            lua_setiuservalue(L, -2, 1);
            lua_rawgeti(L, RegistryIndex, state.ValidatorMeta);
            lua_setmetatable(L, -2);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Validate(nint L)
    {
        try
        {
            var state = LuaGuard.Context<JsonModule.State>(L);
            if (!HasMeta(L, 1, state.ValidatorMeta))
            {
                throw LuaError.TypeExpected(L, 1, "validate", "rapidjson.SchemaValidator");
            }
            lua_settop(L, 2);
            lua_getiuservalue(L, 1, 1);
            var schema = (JsonSchema)GCHandle.FromIntPtr(*(nint*)lua_touserdata(L, -1)).Target!;
            Pop(L, 1);
            JsonNode? instance = JsonNode.Parse(JsonOf(L, state, 2));
            var results = schema.Evaluate(instance, new EvaluationOptions { OutputFormat = OutputFormat.List });
            if (results.IsValid)
            {
                lua_pushboolean(L, 1);
                return 1;
            }
            lua_pushboolean(L, 0);
            PushString(L, Describe(results));
            return 2;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    // The first failing keyword and where it failed, as "invalid "type" in document at pointer "#/a"".
    private static string Describe(EvaluationResults results)
    {
        foreach (var detail in results.Details.Prepend(results))
        {
            if (detail.Errors is { Count: > 0 } errors)
            {
                string keyword = errors.First().Key;
                return $"invalid \"{keyword}\" in document at pointer \"#{detail.InstanceLocation}\"";
            }
        }
        return "document does not match the schema";
    }
}
