namespace Tessera.Lua;

/// <summary>A Lua error that reached C#: the Lua message, and the Lua traceback where one was taken.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null)
        : base(message)
    {
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The Lua stack at the point of the error ("stack traceback:" and its lines), or empty.</summary>
    public string LuaTraceback { get; }

    public override string ToString() => LuaTraceback.Length == 0 ? base.ToString() : $"{base.ToString()}{Environment.NewLine}{LuaTraceback}";
}
