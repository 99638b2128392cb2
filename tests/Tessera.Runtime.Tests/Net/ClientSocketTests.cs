using System.Net;
using System.Net.Sockets;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Net;

namespace Tessera.Runtime.Tests.Net;

public sealed class ClientSocketTests
{
    /// <summary>A runtime with its scheduler, one socket with the reading pause taken out, and optionally the Python peer.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Fixture = new RuntimeFixture();
            Fixture.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
            Socket = new ClientSocket(1, Queue) { ReadPause = TimeSpan.Zero };
        }

        public RuntimeFixture Fixture { get; }

        public BlockingQueue<RMessage> Queue { get; } = new();

        public ClientSocket Socket { get; }

        public PythonPeer? Peer { get; private set; }

        public PythonPeer ConnectToPeer()
        {
            Peer = new PythonPeer();
            Socket.Connect("127.0.0.1", Peer.Port, 30f);
            Peer.Ok("accept");
            Wait.Until(() => Socket.state == SocketState.Sucess, "the connect to complete");
            return Peer;
        }

        public List<RMessage> Take(int count)
        {
            Wait.Until(() => Queue.size() >= count, $"{count} messages (have {Queue.size()})");
            var taken = new List<RMessage>();
            while (Queue.get() is { } message)
            {
                taken.Add(message);
            }
            return taken;
        }

        public void Dispose()
        {
            Socket.Close();
            Peer?.Dispose();
            Fixture.Dispose();
        }
    }

    [Fact]
    public void HeaderBytesAreSizeThenIdBigEndian()
    {
        var head = new ClientSocket.PackageHead { size = 1000, id = 1 };
        Assert.Equal("000003e80001", Frames.Hex(head.toBytes()));
    }

    [Fact]
    public void SendPutsOneFramePerMessageOnTheWire()
    {
        using var rig = new Rig();
        var peer = rig.ConnectToPeer();
        (int Id, byte[]? Body, string Wire)[] cases =
        [
            (258, "abc"u8.ToArray(), "000000030102616263"),
            (1, null, "000000000001"),
            (1, [], "000000000001"),
            (0x12345, [0xff], "000000012345ff"), // the id keeps its low 16 bits
            (-1, [0x00, 0x01], "00000002ffff0001"),
        ];
        foreach (var (id, body, wire) in cases)
        {
            rig.Socket.Send(id, body);
            Assert.Equal("data " + wire, peer.Do("recv " + wire.Length / 2));
        }
        Assert.Equal(SocketState.Sucess, rig.Socket.state);
    }

    [Fact]
    public void EveryWellFormedFrameArrivesOnceInOrderWhereverTheStreamIsSplit()
    {
        using var rig = new Rig();
        var peer = rig.ConnectToPeer();
        var tenBytes = Frames.Pattern(10, 1);
        byte[] stream =
        [
            .. Frames.Frame(258, "abc"u8.ToArray()),
            .. Frames.Frame(0, 7),        // empty body: delivered at once
            .. Frames.Frame(0, 0),        // id 0: skipped
            .. Frames.Frame(0, Frames.Frame(9, [1, 2])), // id 0 with a body: skipped whole, frames inside it included
            .. Frames.Frame(-2, tenBytes),
            .. Frames.Frame(32767, [0x5a]),
        ];
        (int Id, byte[] Body)[] expected = [(258, "abc"u8.ToArray()), (7, []), (-2, tenBytes), (32767, [0x5a])];

        long received = 0;
        // Split 0 sends the whole stream, with all its frames, in one segment.
        for (int split = 0; split < stream.Length; split++)
        {
            if (split > 0)
            {
                peer.Ok("send " + Frames.Hex(stream.AsSpan(0, split)));
                long want = received + split;
                Wait.Until(() => rig.Socket.ReceivedBytes == want, $"the first {split} bytes");
                peer.Ok("send " + Frames.Hex(stream.AsSpan(split)));
            }
            else
            {
                peer.Ok("send " + Frames.Hex(stream));
            }
            received += stream.Length;
            var messages = rig.Take(expected.Length);
            Assert.Equal(expected.Select(e => (e.Id, Frames.Hex(e.Body))), messages.Select(m => (m.MsgId, Frames.Hex(m.Content))));
            Assert.Equal(0, rig.Queue.size());
        }
        Assert.Equal(SocketState.Sucess, rig.Socket.state);
    }

    [Fact]
    public void AFrameLargerThanTheRingGrowsItIntactWhileTheContentWraps()
    {
        using var rig = new Rig();
        var peer = rig.ConnectToPeer();
        // The first body leaves the ring's head three quarters in, so the second one wraps before the ring grows.
        peer.Ok("pattern 5 1572864 3");
        var first = Assert.Single(rig.Take(1));
        Assert.Equal(ClientSocket.RecvBufferCapacity, rig.Socket.BufferCapacity);
        peer.Ok("pattern 6 3145728 4");
        var second = Assert.Single(rig.Take(1));
        Assert.Equal((5, 6), (first.MsgId, second.MsgId));
        Assert.True(Frames.Pattern(1572864, 3).AsSpan().SequenceEqual(first.Content), "first body intact");
        Assert.True(Frames.Pattern(3145728, 4).AsSpan().SequenceEqual(second.Content), "second body intact");
        Assert.True(rig.Socket.BufferCapacity >= 2 * ClientSocket.RecvBufferCapacity, $"capacity {rig.Socket.BufferCapacity}");
    }

    [Fact]
    public void ARefusedConnectEndsInErrorAndTheSameSocketCanConnectAgain()
    {
        using var rig = new Rig();
        using var bound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        bound.Bind(new IPEndPoint(IPAddress.Loopback, 0)); // bound, never listening: the connect is refused
        rig.Socket.Connect(" 127.0.0.1 ", ((IPEndPoint)bound.LocalEndPoint!).Port, 30f);
        Wait.Until(() => rig.Socket.state == SocketState.Error, "the refusal");
        Assert.True(rig.Fixture.Log.Contains("failed: ConnectionRefused", LogSeverity.Error));

        rig.ConnectToPeer().Ok("pattern 3 20 1");
        var message = Assert.Single(rig.Take(1));
        Assert.Equal(Frames.Pattern(20, 1), message.Content);
    }

    [Fact]
    public void AConnectWithNoAnswerTimesOutOnTheGameClockAndALateCompletionStillConnects()
    {
        using var rig = new Rig();
        // A listener whose one-place backlog is taken drops further handshakes, so the next connect hangs.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(IPAddress.Loopback, port);

        rig.Socket.Connect("localhost", port, 2f);
        rig.Fixture.Host.StepFrames(79); // 1.975 s
        Assert.Equal(SocketState.Connecting, rig.Socket.state);
        rig.Fixture.Host.StepFrames(2);
        Assert.Equal(SocketState.Error, rig.Socket.state);

        // Free the backlog: the retried handshake completes, and the socket connects and reads after all.
        listener.Accept().Dispose();
        Wait.Until(() => rig.Socket.state == SocketState.Sucess, "the late connect");
        using var accepted = listener.Accept();
        accepted.Send(Frames.Frame(4, "late"u8.ToArray()));
        var message = Assert.Single(rig.Take(1));
        Assert.Equal((4, "late"), (message.MsgId, System.Text.Encoding.ASCII.GetString(message.Content)));
    }

    [Theory]
    [InlineData("close")]
    [InlineData("reset")]
    public void APeerThatEndsMidFrameLeavesErrorAndNothingQueued(string ending)
    {
        using var rig = new Rig();
        var peer = rig.ConnectToPeer();
        peer.Ok("send " + Frames.Hex(Frames.Frame(10, 3, [1, 2, 3, 4])));
        Wait.Until(() => rig.Socket.ReceivedBytes == 10, "the partial frame");
        peer.Ok(ending);
        Wait.Until(() => rig.Socket.state == SocketState.Error, "the broken connection");
        Wait.Until(() => !rig.Socket.IsReading, "the reading thread to end");
        Assert.Equal(0, rig.Queue.size());
        Assert.Equal(0, rig.Socket.BufferedBytes);
        rig.Socket.Send(5, [1]); // no exception into the caller
        Assert.True(rig.Fixture.Log.Contains("send dropped message 5", LogSeverity.Error));
    }

    [Theory]
    [InlineData(ClientSocket.DefaultMaxBodySize, int.MaxValue, false)]
    [InlineData(ClientSocket.DefaultMaxBodySize, ClientSocket.DefaultMaxBodySize + 1, false)]
    [InlineData(100, 101, false)]
    [InlineData(100, 100, true)]
    public void AHeaderAnnouncingMoreThanTheBodyLimitEndsTheConnection(int limit, int announced, bool delivered)
    {
        using var rig = new Rig();
        rig.Socket.MaxBodySize = limit;
        var peer = rig.ConnectToPeer();
        peer.Ok("pattern 1 8 0");
        Assert.Single(rig.Take(1));
        var body = Frames.Pattern(Math.Min(announced, 100), 2);
        peer.Ok("send " + Frames.Hex(Frames.Frame(announced, 2, body)) + Frames.Hex(Frames.Frame(3, [9])));
        if (delivered)
        {
            Assert.Equal([2, 3], rig.Take(2).Select(m => m.MsgId));
            Assert.Equal(SocketState.Sucess, rig.Socket.state);
            return;
        }
        Wait.Until(() => rig.Socket.state == SocketState.Error, "the oversized header to end the connection");
        Assert.Equal("eof", peer.Do("eof"));
        Wait.Until(() => !rig.Socket.IsReading, "the reading thread to end");
        Assert.Equal(0, rig.Queue.size());
        Assert.Equal(0, rig.Socket.BufferedBytes);
        Assert.Equal(ClientSocket.RecvBufferCapacity, rig.Socket.BufferCapacity);
        Assert.True(rig.Fixture.Log.Contains($"announces a body of {announced} bytes, more than the limit of {limit}", LogSeverity.Error));
    }

    [Fact]
    public void ANegativeSizeEndsTheConnectionNamingTheSize()
    {
        using var rig = new Rig();
        var peer = rig.ConnectToPeer();
        // What follows the bad header would read as a frame if parsing went on at the next byte.
        peer.Ok("send " + Frames.Hex([.. Frames.Frame(-5, 9), .. Frames.Frame(3, [7])]));
        Wait.Until(() => rig.Socket.state == SocketState.Error, "the bad header to end the connection");
        Assert.Equal("eof", peer.Do("eof"));
        Wait.Until(() => !rig.Socket.IsReading, "the reading thread to end");
        Assert.Equal(0, rig.Queue.size());
        Assert.True(rig.Fixture.Log.Contains("negative body size -5", LogSeverity.Error));
    }

    [Fact]
    public void AFloodThePumpDoesNotTakeEndsTheConnectionAtTheBacklogLimit()
    {
        using var rig = new Rig();
        const long limit = 256 * 1024;
        rig.Socket.MaxBacklogBytes = limit;
        var peer = rig.ConnectToPeer();
        peer.SendAsync("flood 4000 16384"); // 64 MiB offered, nobody takes from the queue
        Assert.Equal("closed", peer.ReadAnswer());
        Wait.Until(() => rig.Socket.state == SocketState.Error, "the backlog to end the connection");
        Wait.Until(() => !rig.Socket.IsReading, "the reading thread to end");
        // On top of the limit only the consumed 6-byte headers, and the one body the reading thread may be moving from
        // the ring to the queue (in neither while it moves).
        Assert.True(rig.Socket.ReceivedBytes <= limit + 16384 + 1024, $"received {rig.Socket.ReceivedBytes}");
        Assert.True(rig.Queue.Weight <= limit, $"queued {rig.Queue.Weight}");
        Assert.True(rig.Fixture.Log.Contains($"more than the limit of {limit}: connection closed", LogSeverity.Error));
        Assert.Contains(rig.Fixture.Log.Entries, e => e.Message.StartsWith("socket backlog of ", StringComparison.Ordinal));

        // Taking everything that was queued leaves the weight at zero: the queue counts what it holds, nothing else.
        while (rig.Queue.get() is { } message)
        {
            Assert.Equal(16384, message.Content.Length);
        }
        Assert.Equal(0, rig.Queue.Weight);
    }

    [Fact]
    public void SendWithoutAConnectionIsDroppedWithALogLineAndNoStateChange()
    {
        using var rig = new Rig();
        rig.Socket.Send(1, [1, 2]);
        Assert.Equal(SocketState.UnConnect, rig.Socket.state);

        var peer = rig.ConnectToPeer();
        rig.Socket.Close();
        Assert.Equal(SocketState.Disconnect, rig.Socket.state);
        rig.Socket.Send(2, [1, 2]);
        Assert.Equal(SocketState.Disconnect, rig.Socket.state);
        Assert.Equal("eof", peer.Do("eof")); // nothing of message 2 went out
        Assert.True(rig.Fixture.Log.Contains("send dropped message 1: not connected (state UnConnect)", LogSeverity.Error));
        Assert.True(rig.Fixture.Log.Contains("send dropped message 2: not connected (state Disconnect)", LogSeverity.Error));
    }

    [Fact]
    public void CloseOfANeverConnectedSocketEndsInError()
    {
        using var rig = new Rig();
        rig.Socket.Close();
        Assert.Equal(SocketState.Error, rig.Socket.state);
        var states = rig.Fixture.Log.Entries.Where(e => e.Message.StartsWith("set socket state:", StringComparison.Ordinal)).Select(e => e.Message);
        Assert.Equal(["set socket state:Disconnect", "set socket state:Error"], states);
    }

    [Fact]
    public void ConnectWhileConnectedLeavesTheConnectionAndSetsError()
    {
        using var rig = new Rig();
        var peer = rig.ConnectToPeer();
        rig.Socket.Connect("127.0.0.1", peer.Port, 30f);
        Assert.Equal(SocketState.Error, rig.Socket.state);
        Assert.True(rig.Fixture.Log.Contains("socket begin connect error,socket connected!", LogSeverity.Error));
        rig.Socket.Close();
        Assert.Equal("eof", peer.Do("eof")); // the first connection was still open until now
    }

    [Fact]
    public void AReconnectWhileTheFirstConnectCompletesKeepsTheNewConnectionsBytes()
    {
        using var rig = new Rig();
        using var first = new PythonPeer();
        using var second = new PythonPeer();
        // The first connect has completed and is about to take the ring when the game closes it and connects again;
        // the second connect completes before the first one goes on.
        rig.Socket.ConnectCompleting = () =>
        {
            rig.Socket.ConnectCompleting = null;
            rig.Socket.Close();
            rig.Socket.Connect("127.0.0.1", second.Port, 30f);
            Wait.Until(() => rig.Socket.state == SocketState.Sucess, "the second connect to complete");
        };
        rig.Socket.Connect("127.0.0.1", first.Port, 30f);
        second.Ok("accept");
        Wait.Until(() => rig.Socket.ConnectCompleting is null && rig.Socket.state == SocketState.Sucess, "both connects to complete");
        second.Ok("pattern 3 20 1");
        var message = Assert.Single(rig.Take(1));
        Assert.Equal(Frames.Pattern(20, 1), message.Content);
    }

    [Fact]
    public void AMessageCutWhileCloseRunsIsNeverQueued()
    {
        using var rig = new Rig();
        var peer = rig.ConnectToPeer();
        using var cut = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        rig.Socket.MessageCut = _ =>
        {
            cut.Set();
            release.Wait(TimeSpan.FromSeconds(60));
        };
        peer.Ok("send " + Frames.Hex([.. Frames.Frame(1, [1]), .. Frames.Frame(2, [2])]));
        Assert.True(cut.Wait(TimeSpan.FromSeconds(60)), "the reading thread cut the first message");
        rig.Socket.Close();
        release.Set();
        Wait.Until(() => !rig.Socket.IsReading, "the reading thread to end");
        Assert.Equal(0, rig.Queue.size());
        Assert.Equal(0, rig.Socket.BufferedBytes);
    }

    [Fact]
    public void CloseDuringAFloodStopsTheQueueAtOnceAndClearsTheRing()
    {
        using var rig = new Rig();
        var peer = rig.ConnectToPeer();
        peer.SendAsync("flood 200000 40");
        Wait.Until(() => rig.Queue.size() > 500, "the flood to be under way");
        rig.Socket.Close();
        int atClose = rig.Queue.size();
        Wait.Until(() => !rig.Socket.IsReading, "the reading thread to end");
        Assert.Equal(atClose, rig.Queue.size());
        Assert.Equal(0, rig.Socket.BufferedBytes);
        Assert.Equal(SocketState.Disconnect, rig.Socket.state);
        Assert.Contains(peer.ReadAnswer(), new[] { "ok", "closed" });
        // What did arrive is whole and in order.
        for (int i = 0; rig.Queue.get() is { } message; i++)
        {
            Assert.Equal((1 + i % 251, Frames.Hex(Frames.Pattern(40, i % 251))), (message.MsgId, Frames.Hex(message.Content)));
        }
        Assert.DoesNotContain(rig.Fixture.Log.Entries, e => e.Severity == LogSeverity.Exception || e.Message.Contains("error:", StringComparison.Ordinal));
    }
}
