using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Json;

/// <summary>rapidjson.Document: a JSON value held on the Lua side, with parse, stringify, save and JSON Pointer access.</summary>
internal static unsafe class JsonDocumentObject
{
    public static int MakeMetatable(nint L, int ctx)
    {
        lua_createtable(L, 0, 3);
        int meta = lua_gettop(L);
        lua_createtable(L, 0, 8);
        int methods = lua_gettop(L);
        LuaGuard.SetFunction(L, methods, "parse", &Parse, ctx);
        LuaGuard.SetFunction(L, methods, "parseFile", &ParseFile, ctx);
        LuaGuard.SetFunction(L, methods, "stringify", &Stringify, ctx);
        LuaGuard.SetFunction(L, methods, "save", &Save, ctx);
        LuaGuard.SetFunction(L, methods, "get", &Get, ctx);
        LuaGuard.SetFunction(L, methods, "set", &Set, ctx);
        RawSetField(L, meta, "__index");
        PushString(L, "rapidjson.Document");
        RawSetField(L, meta, "__name");
        return luaL_ref(L, RegistryIndex);
    }

    internal static bool Is(nint L, int idx, JsonModule.State state)
    {
        if (lua_type(L, idx) != TUserdata || lua_getmetatable(L, idx) == 0)
        {
            return false;
        }
        lua_rawgeti(L, RegistryIndex, state.DocumentMeta);
        bool same = lua_rawequal(L, -1, -2) != 0;
        Pop(L, 2);
        return same;
    }

    private static void CheckSelf(nint L, string method)
    {
        if (!Is(L, 1, LuaGuard.Context<JsonModule.State>(L)))
        {
            throw LuaError.TypeExpected(L, 1, method, "rapidjson.Document");
        }
    }

    /// <summary>Pushes the root value of the document at idx.</summary>
    internal static void PushRoot(nint L, int idx) => lua_getiuservalue(L, idx, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int New(nint L)
    {
        try
        {
            var state = LuaGuard.Context<JsonModule.State>(L);
            if (lua_type(L, 1) is not (TNone or TNil or TString or TTable))
            {
                throw LuaError.TypeExpected(L, 1, "Document", "table or string");
            }
            lua_newuserdatauv(L, 0, 1);
            int doc = lua_gettop(L);
            lua_rawgeti(L, RegistryIndex, state.DocumentMeta);
            lua_setmetatable(L, doc);
            if (lua_type(L, 1) == TString)
            {
                TryGetBytes(L, 1, out var json);
                if (JsonModule.DecodeOrReport(L, state, json, recordOrder: true) != 1)
                {
                    throw new LuaError(ToStringValue(L, -1)!);
                }
            }
            else if (lua_type(L, 1) <= TNil)
            {
                state.PushNull(L);
            }
            else
            {
                lua_pushvalue(L, 1);
            }
            lua_setiuservalue(L, doc, 1);
            lua_settop(L, doc);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    private static int ParseInto(nint L, JsonModule.State state, ReadOnlySpan<byte> json)
    {
        int n = JsonModule.DecodeOrReport(L, state, json, recordOrder: true);
        if (n == 2)
        {
            lua_pushboolean(L, 0);
            lua_rotate(L, -2, 1); // false, message (the nil below them is dropped by the caller's count)
            return 2;
        }
        lua_setiuservalue(L, 1, 1);
        lua_pushboolean(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Parse(nint L)
    {
        try
        {
            CheckSelf(L, "parse");
            if (lua_type(L, 2) != TString)
            {
                throw LuaError.TypeExpected(L, 2, "parse", "string");
            }
            TryGetBytes(L, 2, out var json);
            return ParseInto(L, LuaGuard.Context<JsonModule.State>(L), json);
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
            CheckSelf(L, "parseFile");
            string path = ToStringValue(L, 2) ?? throw LuaError.TypeExpected(L, 2, "parseFile", "string");
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lua_pushboolean(L, 0);
                PushString(L, $"can't open file '{path}': {e.Message}");
                return 2;
            }
            return ParseInto(L, LuaGuard.Context<JsonModule.State>(L), bytes);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Stringify(nint L)
    {
        try
        {
            CheckSelf(L, "stringify");
            var options = JsonModule.ReadOptions(L, 2, "stringify") with { KeepOrder = true };
            PushRoot(L, 1);
            JsonModule.PushEncoded(L, LuaGuard.Context<JsonModule.State>(L), -1, options);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Save(nint L)
    {
        try
        {
            CheckSelf(L, "save");
            string path = ToStringValue(L, 2) ?? throw LuaError.TypeExpected(L, 2, "save", "string");
            var options = JsonModule.ReadOptions(L, 3, "save") with { KeepOrder = true };
            PushRoot(L, 1);
            byte[] json = JsonModule.EncodeToBytes(L, LuaGuard.Context<JsonModule.State>(L), -1, options);
            return JsonModule.WriteFileOrReport(L, path, json);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>Splits a JSON Pointer ("/a/0/b", or "#/a" as a URI fragment) into unescaped tokens.</summary>
    internal static List<string> ParsePointer(string pointer)
    {
        if (pointer.StartsWith('#'))
        {
            pointer = Uri.UnescapeDataString(pointer[1..]);
        }
        var tokens = new List<string>();
        if (pointer.Length == 0)
        {
            return tokens;
        }
        if (pointer[0] != '/')
        {
            throw new LuaError($"invalid JSON pointer '{pointer}': it must be empty or start with '/'");
        }
        foreach (string raw in pointer[1..].Split('/'))
        {
            tokens.Add(raw.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal));
        }
        return tokens;
    }

    private static bool IsIndexToken(string token, out long index)
    {
        index = 0;
        if (token.Length == 0 || token.Length > 18 || (token.Length > 1 && token[0] == '0'))
        {
            return false;
        }
        foreach (char c in token)
        {
            if (c < '0' || c > '9')
            {
                return false;
            }
        }
        index = long.Parse(token, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    // Pushes t[token] for the table at idx: array members by 0-based index, object members by name.
    private static int PushMember(nint L, int idx, string token)
    {
        if (JsonModule.DeclaredType(L, idx) != "object" && IsIndexToken(token, out long i))
        {
            if (lua_rawgeti(L, idx, i + 1) != TNil || JsonModule.DeclaredType(L, idx) == "array")
            {
                return lua_type(L, -1);
            }
            Pop(L, 1);
        }
        return RawGetField(L, idx, token);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Get(nint L)
    {
        try
        {
            CheckSelf(L, "get");
            string pointer = ToStringValue(L, 2) ?? throw LuaError.TypeExpected(L, 2, "get", "string");
            lua_settop(L, 3);
            PushRoot(L, 1);
            foreach (string token in ParsePointer(pointer))
            {
                if (lua_type(L, -1) != TTable || PushMember(L, lua_gettop(L), token) == TNil)
                {
                    lua_pushvalue(L, 3);
                    return 1;
                }
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Set(nint L)
    {
        try
        {
            var state = LuaGuard.Context<JsonModule.State>(L);
            CheckSelf(L, "set");
            string pointer = ToStringValue(L, 2) ?? throw LuaError.TypeExpected(L, 2, "set", "string");
            lua_settop(L, 3);
            var tokens = ParsePointer(pointer);
            if (tokens.Count == 0)
            {
                lua_pushvalue(L, 3);
                lua_setiuservalue(L, 1, 1);
                return 0;
            }
            PushRoot(L, 1);
            if (lua_type(L, -1) != TTable)
            {
                Pop(L, 1);
                lua_createtable(L, 0, 0);
                state.PushMetatable(L, IsIndexToken(tokens[0], out _));
                lua_setmetatable(L, -2);
                lua_pushvalue(L, -1);
                lua_setiuservalue(L, 1, 1);
            }
            for (int k = 0; k < tokens.Count; k++)
            {
                int table = lua_gettop(L);
                bool last = k == tokens.Count - 1;
                bool asIndex = JsonModule.DeclaredType(L, table) == "array" && IsIndexToken(tokens[k], out _);
                IsIndexToken(tokens[k], out long index);
                if (last)
                {
                    lua_pushvalue(L, 3);
                }
                else
                {
                    PushMember(L, table, tokens[k]);
                    if (lua_type(L, -1) == TTable)
                    {
                        continue;
                    }
                    Pop(L, 1);
                    lua_createtable(L, 0, 0);
                    state.PushMetatable(L, IsIndexToken(tokens[k + 1], out _));
                    lua_setmetatable(L, -2);
                    lua_pushvalue(L, -1); // one copy is stored, the other is walked into
                }
                if (asIndex)
                {
                    lua_rawseti(L, table, index + 1);
                }
                else
                {
                    PushString(L, tokens[k]);
                    lua_rotate(L, -2, 1);
                    lua_rawset(L, table);
                }
                if (last)
                {
                    break;
                }
            }
            return 0;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }
}
