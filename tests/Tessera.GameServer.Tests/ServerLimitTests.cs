using System.Net;
using Tessera.GameServer.Protocol;
using Server = Tessera.GameServer.GameServer;

namespace Tessera.GameServer.Tests;

/// <summary>What the server does to clients that take too much: too many connections, idle or slow senders, and
/// players who never read what they are sent.</summary>
public sealed class ServerLimitTests
{
    private static readonly TimeSpan LoginIdle = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(30);

    private readonly StringWriter log = new();

    private string Log => log.ToString();

    private Server StartServer(ManualClock? clock = null, int maxConnections = 100, int sendQueueLimit = 4 * 1024 * 1024)
    {
        var server = new Server(new GameServerOptions
        {
            Port = 0,
            MaxConnections = maxConnections,
            SendQueueLimit = sendQueueLimit,
            SocketSendBufferSize = 16 * 1024, // so a client that does not read backs up into the queue soon
            LoginIdleTimeout = LoginIdle,
            FrameTimeout = FrameTime,
            Clock = clock ?? new ManualClock(),
        }, log);
        server.Start();
        return server;
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting: " + what);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task AConnectionPastTheCapIsClosedAndOthersKeepWorking()
    {
        await using var server = StartServer(maxConnections: 2);
        using var first = new TestClient(server.EndPoint!);
        using var second = new TestClient(server.EndPoint!);
        WaitFor(() => server.ConnectionCount == 2, "two connections");
        using var third = new TestClient(server.EndPoint!);
        Assert.Null(third.Receive());
        Assert.Contains("refused: 2 connections open, the limit is 2", Log);
        Assert.Equal(0, first.Login("One").Result);

        second.Dispose();
        WaitFor(() => server.ConnectionCount == 1, "the second to leave");
        using var fourth = new TestClient(server.EndPoint!);
        Assert.Equal(0, fourth.Login("Four").Result);
    }

    public static TheoryData<string, byte[], TimeSpan, bool, string?> Senders => new()
    {
        { "silent, not logged in", [], LoginIdle + TimeSpan.FromSeconds(1), false, "idle for more than 60 s without logging in" },
        { "silent, just short of the time-out", [], LoginIdle, false, null },
        { "half a header", [0, 0], FrameTime + TimeSpan.FromSeconds(1), true, "a frame took longer than 30 s to arrive" },
        { "a header and part of its body", [0, 0, 0, 10, 0, 1, 1, 2, 3], FrameTime + TimeSpan.FromSeconds(1), true, "a frame took longer than 30 s" },
        { "half a header, within the frame time", [0, 0], FrameTime, true, null },
        { "logged in and quiet", [], LoginIdle * 10, true, null },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public async Task IdleAndSlowSendersAreClosedOnTheServersClock(string what, byte[] sent, TimeSpan waited, bool login, string? closedFor)
    {
        var clock = new ManualClock();
        await using var server = StartServer(clock);
        using var client = new TestClient(server.EndPoint!);
        WaitFor(() => server.ConnectionCount == 1, "the connection to be accepted");
        if (login)
        {
            Assert.Equal(0, client.Login("Slow").Result);
        }
        if (sent.Length > 0)
        {
            client.SendRaw(sent);
            WaitFor(() => server.PendingFrameCount == 1, what + ": the partial frame to be seen");
        }
        clock.Advance(waited);
        server.Sweep();
        if (closedFor is null)
        {
            Assert.DoesNotContain("closed: ", Log);
            if (sent.Length == 0)
            {
                client.Send(MsgId.Heartbeat, new Heartbeat { ClientTime = 3 });
                Assert.Equal(3, client.Receive(MsgId.Heartbeat, Heartbeat.Parser).ClientTime);
            }
            return;
        }
        try
        {
            Assert.Null(client.Receive());
        }
        catch (InvalidDataException)
        {
            // closed while a frame was on its way: as good as closed
        }
        Assert.Contains(closedFor, Log);
    }

    [Fact]
    public async Task APlayerWhoNeverReadsIsDroppedAndChatGoesOnForEveryoneElse()
    {
        await using var server = StartServer(sendQueueLimit: 64 * 1024);
        using var stuck = new TestClient(server.EndPoint!, receiveBuffer: 4096);
        Assert.Equal(0, stuck.Login("Stuck").Result);
        using var talker = new TestClient(server.EndPoint!);
        Assert.Equal(0, talker.Login("Talker").Result);

        long echoes = 0;
        var reading = Task.Run(() =>
        {
            try
            {
                while (talker.Receive() is { } frame)
                {
                    Assert.Equal(MsgId.ChatNotice, frame.Id);
                    Interlocked.Increment(ref echoes);
                }
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                // the test closed the talker under this read
            }
        });
        var line = new ChatRequest { Text = new string('x', 200) };
        int sent = 0;
        // In rounds the talker keeps up with, so only the player who does not read falls behind.
        while (!Log.Contains("client 1 dropped: more than 65536 bytes waiting to be sent"))
        {
            Assert.True(sent < 200_000, "the stuck player was never dropped");
            for (int i = 0; i < 100; i++, sent++)
            {
                talker.Send(MsgId.ChatRequest, line);
            }
            WaitFor(() => Interlocked.Read(ref echoes) == sent, $"{sent} echoes");
        }
        WaitFor(() => Interlocked.Read(ref echoes) == sent, $"all {sent} echoes (have {Interlocked.Read(ref echoes)})");
        talker.Send(MsgId.ChatRequest, new ChatRequest { Text = "still here" });
        WaitFor(() => Interlocked.Read(ref echoes) == sent + 1, "the last echo");
        WaitFor(() => server.ConnectionCount == 1, "the stuck player to be gone");
        talker.Dispose();
        await reading;
        Assert.DoesNotContain("Exception", Log);
    }

    [Fact]
    public async Task ASenderLeavingMidBroadcastLogsNoException()
    {
        await using var server = StartServer();
        var listeners = Enumerable.Range(0, 20).Select(_ => new TestClient(server.EndPoint!)).ToArray();
        try
        {
            foreach (var (listener, i) in listeners.Select((l, i) => (l, i)))
            {
                Assert.Equal(0, listener.Login("L" + i).Result);
            }
            for (int round = 0; round < 20; round++)
            {
                using var sender = new TestClient(server.EndPoint!);
                sender.Send(MsgId.LoginRequest, new LoginRequest { Name = "S" + round });
                for (int i = 0; i < 50; i++)
                {
                    sender.Send(MsgId.ChatRequest, new ChatRequest { Text = "bye " + i });
                }
            }
            WaitFor(() => server.ConnectionCount == listeners.Length, "the senders to be gone");
            Assert.DoesNotContain("Exception", Log);
        }
        finally
        {
            foreach (var listener in listeners)
            {
                listener.Dispose();
            }
        }
    }
}
