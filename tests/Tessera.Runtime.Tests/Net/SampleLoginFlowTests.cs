using Tessera.Lua;
using Tessera.Lua.Modules;
using Tessera.Runtime.Core;
using Tessera.Runtime.Net;
using Tessera.GameServer;

namespace Tessera.Runtime.Tests.Net;

public sealed class SampleLoginFlowTests
{
    private static string SampleDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "sample");
            if (File.Exists(Path.Combine(candidate, "scripts", "GameNet.lua")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("content/sample not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task TheSampleScriptsLogInChatAndFightThroughPbAndHearTheServerGo()
    {
        using var fixture = new RuntimeFixture();
        var serverLog = new StringWriter();
        var server = new Tessera.GameServer.GameServer(new GameServerOptions { Port = 0 }, serverLog);
        var endPoint = server.Start();
        var launch = fixture.Host.CreateObject("Launch");
        launch.AddComponent<CoroutineManager>();
        var pump = launch.AddComponent<LuaSocketManager>();

        using var lua = new LuaHost();
        NativeModules.Register(lua.Handle);
        lua.PushFunction(state =>
        {
            pump.Send((int)state.ToInteger(1), state.ToBuffer(2));
            return 0;
        });
        lua.State.SetGlobal("SendToServer");
        var sample = SampleDirectory();
        lua.SetGlobal("SAMPLE", sample);
        // The client build makes the GameProto script from proto/game.proto; here the schema comes straight from the file.
        lua.SetGlobal("SCHEMA", File.ReadAllText(Path.Combine(sample, "proto", "game.proto")));
        lua.DoString("""
            package.path = SAMPLE .. "/scripts/?.lua;" .. package.path
            package.preload.GameProto = function() return SCHEMA end
            lines = {}
            GameNet = require "GameNet"
            GameNet.log = function(text) lines[#lines + 1] = text end
            GameNet.load()
            GameNet.bind(SendToServer)
            LoginFlow = require "LoginFlow"
            GameNet.onConnected = function() LoginFlow.Start("Aki") end
            Dispatch, OnConnected, OnDisConnect, OnError = GameNet.Dispatch, GameNet.OnConnected, GameNet.OnDisConnect, GameNet.OnError
            function Lines() return table.concat(lines, "\n") end
            function Done() return LoginFlow.done end
            """, "login_flow_test.lua");
        pump.InitLua(lua.GetFunction("Dispatch"), lua.GetFunction("OnConnected"), lua.GetFunction("OnDisConnect"), lua.GetFunction("OnError"));
        using var done = lua.GetFunction("Done")!;
        using var lines = lua.GetFunction("Lines")!;

        pump.Connect(endPoint.Address.ToString(), endPoint.Port, 10f);
        Wait.Until(() => done.Evaluate<bool>(), "the battle to end", () => fixture.Host.StepFrames(1));
        string log = lines.Evaluate<string>()!;
        Assert.StartsWith("connected to the game server\n", log);
        Assert.Contains("logged in as Aki (player ", log);
        Assert.Contains("cards: Ember Fox, Tide Golem, Storm Kite, Moss Warden; red dots: mail=", log);
        Assert.Contains("chat: [Aki] hello from Aki", log);
        Assert.Contains("battle 1: Ember Fox (70 hp) against Hollow Knight (80 hp)", log);
        Assert.Matches(@"turn 1: 1 strikes 2 for \d+ \((hit|hit\+crit)\), \d+ hp left", log);
        Assert.Matches(@"battle 1 over after \d+ turns: (victory|defeat)", log);
        Assert.Contains("heartbeat answered at server time ", log);
        Assert.Contains("logged in as \"Aki\"", serverLog.ToString());

        await server.DisposeAsync();
        Wait.Until(() => lines.Evaluate<string>()!.EndsWith("lost the game server connection", StringComparison.Ordinal), "the scripts to hear the server go",
            () => fixture.Host.StepFrames(1));
        Assert.False(pump.IsConnected());
    }
}
