using Tessera.Lua;
using Tessera.Lua.Modules;
using Tessera.Lua.Modules.Native;

namespace Tessera.Bench;

/// <summary>A Lua state with the native modules and Debian's cjson, and a way to call a global function with an integer.</summary>
internal sealed unsafe class LuaModuleBench : IDisposable
{
    public LuaModuleBench(NativeModuleOptions? options = null)
    {
        Host = new LuaHost();
        NativeModules.Register(Host, options);
        // The C module that does the same job as rapidjson, for the JSON comparison.
        var cjson = LuaCoreSymbols.OpenModule(NativeModuleFile.Locate("cjson", null, "lua-cjson"), "luaopen_cjson");
        Host.RegisterModule("cjson", (nint)cjson);
    }

    public LuaHost Host { get; }

    public void Run(string chunk) => Host.DoString(chunk, "bench");

    /// <summary>Calls the global function name(n) and checks that it did not fail.</summary>
    public void Call(string name, long n)
    {
        nint L = Host.Handle;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, 2);
        LuaApi.RawGetField(L, -1, name);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
        LuaApi.lua_pushinteger(L, n);
        if (LuaApi.PCall(L, 1, 0) != 0)
        {
            string message = LuaApi.ToStringValue(L, -1) ?? "?";
            LuaApi.Pop(L, 1);
            throw new InvalidOperationException(message);
        }
    }

    public void Dispose() => Host.Dispose();
}
