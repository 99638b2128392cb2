namespace Tessera.Lua;

/// <summary>
/// A managed function Lua can call, with the calling state's stack: it returns the number of results it pushed, or
/// <see cref="Native.LuaCall.Error"/> after pushing an error value (it must never raise a Lua error itself).
/// </summary>
/// <remarks>
/// This is also the shape of a native module's opener for <see cref="LuaHost.RegisterModule(string, LuaCFunction)"/>:
/// it pushes the module's value (usually a table) and returns 1, as a <c>luaopen_</c> function does.
/// </remarks>
public delegate int LuaCFunction(KeraLua.Lua state);
