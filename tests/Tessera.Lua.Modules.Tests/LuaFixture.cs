using KeraLua;

namespace Tessera.Lua.Modules.Tests;

/// <summary>A real Lua state with the native modules registered, and helpers to run chunks in it.</summary>
public sealed class LuaFixture : IDisposable
{
    public LuaFixture(NativeModuleOptions? options = null)
    {
        State = new KeraLua.Lua(openLibs: true) { Encoding = System.Text.Encoding.UTF8 };
        NativeModules.Register(State.Handle, options);
    }

    public KeraLua.Lua State { get; }

    /// <summary>Runs the chunk and returns its first result as text (tostring), failing the test on a Lua error.</summary>
    public string Eval(string chunk)
    {
        int top = State.GetTop();
        State.GetGlobal("tostring");
        if (State.LoadString(chunk, "=test") != LuaStatus.OK || State.PCall(0, 1, 0) != LuaStatus.OK)
        {
            string message = State.ToString(-1);
            State.SetTop(top);
            throw new LuaScriptException(message);
        }
        State.PCall(1, 1, 0);
        string result = State.ToString(-1);
        State.SetTop(top);
        return result;
    }

    /// <summary>Runs the chunk expecting a Lua error, and returns its message.</summary>
    public string Error(string chunk)
    {
        int top = State.GetTop();
        if (State.LoadString(chunk, "=test") != LuaStatus.OK)
        {
            string compile = State.ToString(-1);
            State.SetTop(top);
            return compile;
        }
        var status = State.PCall(0, 0, 0);
        string message = State.ToString(-1) ?? "";
        State.SetTop(top);
        Assert.True(status != LuaStatus.OK, "expected a Lua error, the chunk ran: " + chunk);
        return message;
    }

    public void Dispose() => State.Dispose();
}
