using System.Diagnostics;
using Google.Protobuf;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Core = Tessera.Runtime.Core;
using Tessera.Runtime.Net;
using Tessera.GameServer;
using Tessera.GameServer.Protocol;

namespace Tessera.Runtime.Tests.Net;

public sealed class GameServerBurstTests
{
    private const int Count = 100_000;
    private const int Seed = 77;
    private const int MaxSize = 512;

    [Fact]
    public async Task AHundredThousandMixedMessagesFromTheServerReachLuaIntactInOrderTenAFrame()
    {
        using var fixture = new RuntimeFixture();
        Core.Debugger.SetDebugLevel(DebugLevel.OnlyError, null); // one log line per message would dwarf the work measured here
        await using var server = new Tessera.GameServer.GameServer(new GameServerOptions { Port = 0 }, TextWriter.Null);
        var endPoint = server.Start();
        var launch = fixture.Host.CreateObject("Launch");
        launch.AddComponent<CoroutineManager>();
        var pump = launch.AddComponent<LuaSocketManager>();
        pump.ReadPause = TimeSpan.Zero;
        using var lua = new LuaHost();
        lua.DoString("""
            count, hash, connected = 0, 2166136261, false
            function Dispatch(id, body)
              if id ~= 1902 then return end
              count = count + 1
              local h = hash
              for i = 1, #body do h = ((h ~ string.byte(body, i)) * 16777619) & 0xffffffff end
              hash = h
            end
            function OnConnected() connected = true end
            """, "burst.lua");
        pump.InitLua(lua.GetFunction("Dispatch"), lua.GetFunction("OnConnected"), null, null);

        pump.Connect(endPoint.Address.ToString(), endPoint.Port, 30f);
        Wait.Until(() => pump.socket!.state == SocketState.Sucess, "the connect");
        fixture.Host.StepFrames(1);
        Assert.Equal(true, lua.GetGlobal("connected"));
        pump.Send((int)MsgId.LoginRequest, new LoginRequest { Name = "Burst" }.ToByteArray());
        pump.Send((int)MsgId.BurstRequest, new BurstRequest { Count = Count, Seed = Seed, MaxSize = MaxSize }.ToByteArray());

        long seen = 0;
        int frames = 0;
        var deadline = Stopwatch.StartNew();
        while (seen < Count)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromMinutes(2), $"only {seen} of {Count} messages arrived");
            if (pump.msgQueue.empty())
            {
                Thread.Sleep(1); // waiting for the network, not deciding anything
                continue;
            }
            fixture.Host.StepFrames(1);
            frames++;
            long now = (long)lua.GetGlobal("count")!;
            Assert.InRange(now - seen, 0, LuaSocketManager.MaxMessagesPerFrame);
            seen = now;
        }
        Assert.True(frames >= Count / LuaSocketManager.MaxMessagesPerFrame);

        uint expected = 2166136261;
        var data = new BurstData();
        for (int seq = 0; seq < Count; seq++)
        {
            data.Seq = seq;
            data.Payload = ByteString.CopyFrom(BurstPayload.Make(Seed, seq, MaxSize));
            foreach (var b in data.ToByteArray())
            {
                expected = (expected ^ b) * 16777619;
            }
        }
        Assert.Equal((long)expected, lua.GetGlobal("hash"));
        Assert.Equal(SocketState.Sucess, pump.socket!.state);
    }
}
