namespace Tessera.Lua.Modules.Native;

/// <summary>A failure that a module function reports to Lua as an ordinary Lua error with this message.</summary>
internal sealed class LuaError(string message) : Exception(message)
{
    public static LuaError BadArgument(int arg, string function, string detail)
        => new($"bad argument #{arg} to '{function}' ({detail})");

    public static LuaError TypeExpected(nint L, int arg, string function, string expected)
        => BadArgument(arg, function, $"{expected} expected, got {LuaApi.TypeName(LuaApi.lua_type(L, arg))}");
}
