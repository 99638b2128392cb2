using System.Net;
using System.Net.Sockets;
using Tessera.Engine.Platform;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Net;

namespace Tessera.Runtime.Tests.Net;

public sealed class LuaSocketManagerTests
{
    private const string Scripts = """
        events = {}
        function Dispatch(id, body) events[#events + 1] = "msg " .. id .. " " .. body end
        function OnConnected() events[#events + 1] = "connected" end
        function OnDisConnect() events[#events + 1] = "disconnect" end
        function OnError() events[#events + 1] = "error" end
        function Events() local text = table.concat(events, ",") events = {} return text end
        """;

    /// <summary>The runtime with its scheduler and the pump, a Lua state with the sample callbacks, and Python peers on demand.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly List<PythonPeer> peers = new();
        private readonly LuaFunction events;

        public Rig()
        {
            Fixture = new RuntimeFixture();
            var launch = Fixture.Host.CreateObject("Launch");
            launch.AddComponent<CoroutineManager>();
            Pump = launch.AddComponent<LuaSocketManager>();
            Pump.ReadPause = TimeSpan.Zero;
            Lua = new LuaHost();
            Lua.DoString(Scripts, "net_test.lua");
            Pump.InitLua(Lua.GetFunction("Dispatch"), Lua.GetFunction("OnConnected"), Lua.GetFunction("OnDisConnect"), Lua.GetFunction("OnError"));
            events = Lua.GetFunction("Events")!;
        }

        public RuntimeFixture Fixture { get; }

        public LuaSocketManager Pump { get; }

        public LuaHost Lua { get; }

        public void Step(int frames = 1) => Fixture.Host.StepFrames(frames);

        /// <summary>What the scripts saw since the last call, comma-separated.</summary>
        public string Events() => events.Evaluate<string>() ?? "";

        public PythonPeer Peer()
        {
            var peer = new PythonPeer();
            peers.Add(peer);
            return peer;
        }

        /// <summary>Connects to a fresh peer and steps until the scripts heard of it.</summary>
        public PythonPeer Connected()
        {
            var peer = Peer();
            Pump.Connect("127.0.0.1", peer.Port, 30f);
            peer.Ok("accept");
            Wait.Until(() => Pump.socket!.state == SocketState.Sucess, "the connect");
            Step();
            Assert.Equal("connected", Events());
            return peer;
        }

        public void Dispose()
        {
            Fixture.Host.Destroy(Pump);
            Fixture.Host.StepFrames(1);
            foreach (var peer in peers)
            {
                peer.Dispose();
            }
            Lua.Dispose();
            Fixture.Dispose();
        }
    }

    [Fact]
    public void AtMostTenMessagesReachTheScriptsEachFrameInArrivalOrder()
    {
        using var rig = new Rig();
        for (int i = 1; i <= 25; i++)
        {
            rig.Pump.msgQueue.add(new RMessage(i, [(byte)('a' + i % 26)]));
        }
        var frames = new List<string>();
        for (int frame = 0; frame < 4; frame++)
        {
            rig.Step();
            frames.Add(rig.Events());
        }
        string Range(int from, int to) => string.Join(",", Enumerable.Range(from, to - from + 1).Select(i => $"msg {i} {(char)('a' + i % 26)}"));
        Assert.Equal([Range(1, 10), Range(11, 20), Range(21, 25), ""], frames);
    }

    [Fact]
    public void AMessageArrivingWithTheConnectionReachesTheDispatcherBeforeOnConnected()
    {
        using var rig = new Rig();
        var peer = rig.Peer();
        rig.Pump.Connect("127.0.0.1", peer.Port, 30f);
        peer.Ok("accept");
        peer.Ok("send " + Frames.Hex(Frames.Frame(9, "hello"u8.ToArray())));
        Wait.Until(() => rig.Pump.msgQueue.size() == 1, "the first message");
        Assert.False(rig.Pump.IsConnected());
        rig.Step();
        Assert.Equal("msg 9 hello,connected", rig.Events());
        Assert.True(rig.Pump.IsConnected());
        rig.Step(5);
        Assert.Equal("", rig.Events()); // onConnected only once
    }

    [Fact]
    public void APeerThatClosesIsReportedOnceThroughOnErrorAfterItsLastMessages()
    {
        using var rig = new Rig();
        var peer = rig.Connected();
        peer.Ok("send " + Frames.Hex([.. Frames.Frame(1, "a"u8.ToArray()), .. Frames.Frame(2, "b"u8.ToArray())]));
        Wait.Until(() => rig.Pump.msgQueue.size() == 2, "both messages");
        peer.Ok("close");
        Wait.Until(() => rig.Pump.socket!.state == SocketState.Error, "the close to be seen");
        rig.Step(3);
        Assert.Equal("msg 1 a,msg 2 b,error", rig.Events());
        Assert.Null(rig.Pump.socket);
        Assert.False(rig.Pump.IsConnected());
        rig.Pump.Send(3, [1]); // no socket: nothing happens
    }

    [Fact]
    public void AConnectionThatBreaksBeforeTheFirstReportCallsOnConnectedThenOnErrorInOneFrame()
    {
        using var rig = new Rig();
        var peer = rig.Peer();
        rig.Pump.Connect("127.0.0.1", peer.Port, 30f);
        peer.Ok("accept");
        peer.Ok("close");
        Wait.Until(() => rig.Pump.socket!.state == SocketState.Error, "the broken connection");
        rig.Step();
        Assert.Equal("connected,error", rig.Events());
        Assert.Equal(SocketState.Error, rig.Pump.CurrentState);
    }

    [Fact]
    public void CloseReportsNothingAndTheServerSeesTheEnd()
    {
        using var rig = new Rig();
        var peer = rig.Connected();
        int before = rig.Pump.socketId;
        rig.Pump.Close();
        Assert.Equal((before + 1, false), (rig.Pump.socketId, rig.Pump.IsConnected()));
        rig.Step(5);
        Assert.Equal("", rig.Events());
        Assert.Equal("eof", peer.Do("eof"));
        rig.Pump.Close(); // closing twice is harmless
    }

    [Fact]
    public void ConnectingAgainDropsTheOldConnectionSoNoneOfItsMessagesReachTheScripts()
    {
        using var rig = new Rig();
        var old = rig.Connected();
        old.SendAsync("flood 200000 8"); // ids 1..251
        Wait.Until(() => rig.Pump.msgQueue.size() > 300, "the old connection's flood to be under way");
        var fresh = rig.Peer();
        rig.Pump.Connect("127.0.0.1", fresh.Port, 30f);
        fresh.Ok("accept");
        fresh.Ok("send " + Frames.Hex(Frames.Frame(999, "new"u8.ToArray())));
        // The queue was cleared by the connect and the old socket may add nothing more: the one message is the new one.
        Wait.Until(() => rig.Pump.msgQueue.size() >= 1, "the new connection's message to be queued");
        var seen = new List<string>();
        Wait.Until(() =>
        {
            rig.Step();
            seen.AddRange(rig.Events().Split(',', StringSplitOptions.RemoveEmptyEntries));
            return seen.Contains("msg 999 new");
        }, "the new connection's message");
        rig.Step(20);
        seen.AddRange(rig.Events().Split(',', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["msg 999 new", "connected"], seen);
        Assert.Contains(old.ReadAnswer(), new[] { "ok", "closed" });
    }

    [Fact]
    public void AMessageTheOldReaderCutsDuringTheReconnectNeverReachesTheScripts()
    {
        using var rig = new Rig();
        var old = rig.Connected();
        using var cut = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        rig.Pump.socket!.MessageCut = _ =>
        {
            cut.Set();
            release.Wait(TimeSpan.FromSeconds(60));
        };
        old.Ok("send " + Frames.Hex(Frames.Frame(5, "old"u8.ToArray())));
        Assert.True(cut.Wait(TimeSpan.FromSeconds(60)), "the old reading thread cut its message");
        var fresh = rig.Peer();
        rig.Pump.Connect("127.0.0.1", fresh.Port, 30f); // closes the old socket and clears the queue
        release.Set();
        fresh.Ok("accept");
        fresh.Ok("send " + Frames.Hex(Frames.Frame(6, "new"u8.ToArray())));
        Wait.Until(() => rig.Pump.msgQueue.size() >= 1, "the new message");
        rig.Step();
        Assert.Equal("msg 6 new,connected", rig.Events());
    }

    [Fact]
    public void RefusedAndTimedOutConnectsEndInOnError()
    {
        using var rig = new Rig();
        using var bound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        bound.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        rig.Pump.Connect("127.0.0.1", ((IPEndPoint)bound.LocalEndPoint!).Port, 30f);
        Wait.Until(() => rig.Pump.socket!.state == SocketState.Error, "the refusal");
        rig.Step();
        Assert.Equal("error", rig.Events());

        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(listener.LocalEndPoint!);
        rig.Pump.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port, 1f);
        rig.Step(39);
        Assert.Equal("", rig.Events());
        rig.Step(2);
        Assert.Equal("error", rig.Events());
        Assert.Null(rig.Pump.socket);
    }

    [Fact]
    public void AnOversizedHeaderEndsInOnErrorWithNothingOfItDelivered()
    {
        using var rig = new Rig();
        rig.Pump.MaxBodySize = 64;
        var peer = rig.Connected();
        peer.Ok("send " + Frames.Hex([.. Frames.Frame(1, "ok"u8.ToArray()), .. Frames.Frame(65, 2, new byte[65])]));
        Wait.Until(() => rig.Pump.socket!.state == SocketState.Error, "the oversized header");
        rig.Step();
        Assert.Equal("msg 1 ok,error", rig.Events());
        Assert.True(rig.Fixture.Log.Contains("more than the limit of 64", LogSeverity.Error));
    }

    [Fact]
    public void AMissingDispatcherLosesTheMessageAndAScriptErrorStopsOnlyThatFramesDelivery()
    {
        using var rig = new Rig();
        rig.Pump.InitLua(null, null, null, null);
        rig.Pump.msgQueue.add(new RMessage(1, [0x41]));
        rig.Pump.msgQueue.add(new RMessage(2, [0x42]));
        rig.Step();
        Assert.True(rig.Fixture.Log.Contains("message 1 lost", LogSeverity.Exception));
        Assert.Equal(1, rig.Pump.msgQueue.size());

        rig.Lua.DoString("function Picky(id, body) if id == 2 then error('cannot read ' .. body) end Dispatch(id, body) end", "picky.lua");
        rig.Pump.InitLua(rig.Lua.GetFunction("Picky"), null, null, null);
        rig.Pump.msgQueue.add(new RMessage(3, [0x43]));
        rig.Step();
        Assert.True(rig.Fixture.Log.Contains("picky.lua:1: cannot read B", LogSeverity.Exception));
        Assert.Equal("", rig.Events());
        rig.Step();
        Assert.Equal("msg 3 C", rig.Events());
    }

    [Fact]
    public void DestroyingThePumpClosesTheConnectionSilently()
    {
        using var rig = new Rig();
        var peer = rig.Connected();
        rig.Fixture.Host.Destroy(rig.Pump);
        rig.Step(3);
        Assert.Equal("eof", peer.Do("eof"));
        Assert.Equal("", rig.Events());
        Assert.Null(rig.Pump.socket);
    }
}
