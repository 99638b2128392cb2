using Tessera.Lua.Native;

namespace Tessera.Lua;

/// <summary>A Lua table held by registry reference. Reads and writes are raw: no metamethod runs.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaHost host, int reference)
        : base(host, reference)
    {
    }

    /// <summary>The field as C# (see <see cref="LuaHost.ToObject"/>); null when absent.</summary>
    public object? this[string key]
    {
        get
        {
            nint L = PushField(key);
            var value = LuaHost.ToObject(L, -1);
            LuaApi.lua_pop(L, 2);
            return value;
        }
        set
        {
            nint L = Host.Handle;
            PushOnto(L);
            LuaHost.Push(L, value);
            Host.SetField(-2, key);
            LuaApi.lua_pop(L, 1);
        }
    }

    /// <summary>The array element at <paramref name="index"/> (from 1) as C#; null when absent.</summary>
    public object? this[long index]
    {
        get
        {
            nint L = Host.Handle;
            PushOnto(L);
            LuaApi.lua_rawgeti(L, -1, index);
            var value = LuaHost.ToObject(L, -1);
            LuaApi.lua_pop(L, 2);
            return value;
        }
    }

    /// <summary>The raw length (<c>#t</c> without metamethods): a border of the array part.</summary>
    public long Length
    {
        get
        {
            nint L = Host.Handle;
            PushOnto(L);
            long length = (long)LuaApi.lua_rawlen(L, -1);
            LuaApi.lua_pop(L, 1);
            return length;
        }
    }

    /// <summary>The field if it is a function, else null.</summary>
    public LuaFunction? GetFunction(string key)
    {
        nint L = PushField(key);
        if (LuaApi.lua_type(L, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_pop(L, 2);
            return null;
        }
        var function = new LuaFunction(Host, Host.TakeReference());
        LuaApi.lua_pop(L, 1);
        return function;
    }

    /// <summary>The fields of those names that are functions, read now and held together (see <see cref="LuaFunctionSet"/>);
    /// a function is found again by its name's place in <paramref name="keys"/>.</summary>
    public LuaFunctionSet GetFunctions(params ReadOnlySpan<string> keys)
    {
        nint L = Host.Handle;
        PushOnto(L);
        int table = LuaApi.lua_gettop(L);
        LuaApi.lua_createtable(L, keys.Length, 0);
        for (int i = 0; i < keys.Length; i++)
        {
            LuaCall.PushString(L, keys[i]);
            if (LuaApi.lua_rawget(L, table) == LuaApi.TFunction)
            {
                LuaApi.lua_rawseti(L, -2, i + 1);
            }
            else
            {
                LuaApi.lua_pop(L, 1);
            }
        }
        var set = new LuaFunctionSet(Host, Host.TakeReference(), keys.Length);
        LuaApi.lua_pop(L, 1);
        return set;
    }

    /// <summary>The field read as <typeparamref name="T"/>; false when absent or of another kind.</summary>
    public bool TryGet<T>(string key, out T? value)
    {
        nint L = PushField(key);
        bool ok = LuaStack.TryRead(L, -1, out value);
        LuaApi.lua_pop(L, 2);
        return ok;
    }

    private nint PushField(string key)
    {
        nint L = Host.Handle;
        PushOnto(L);
        LuaCall.PushString(L, key);
        LuaApi.lua_rawget(L, -2);
        return L;
    }
}
