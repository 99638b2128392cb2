using System.Buffers;
using System.Diagnostics;
using System.Net;
using Google.Protobuf;
using Tessera.GameServer.Protocol;
using Server = Tessera.GameServer.GameServer;

namespace Tessera.GameServer.Tests;

public sealed class GameServerTests : IAsyncLifetime
{
    private readonly StringWriter log = new();
    private Server server = null!;
    private IPEndPoint endPoint = null!;

    public Task InitializeAsync()
    {
        server = new Server(new GameServerOptions { Port = 0, MaxBodySize = 4096 }, log);
        endPoint = server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private string Log => log.ToString();

    [Fact]
    public void ALoggedInPlayerGetsCardsAndRedDotsAndHeartbeatsAreAnswered()
    {
        using var client = new TestClient(endPoint);
        client.Send(MsgId.Heartbeat, new Heartbeat { ClientTime = 42 });
        var beat = client.Receive(MsgId.Heartbeat, Heartbeat.Parser);
        Assert.Equal(42, beat.ClientTime);
        Assert.True(beat.ServerTime > 0);

        var login = client.Login("  Aki  ");
        Assert.Equal((0, "Aki"), (login.Result, login.Name));
        Assert.True(login.PlayerId > 0);
        Assert.NotEmpty(login.Cards);
        Assert.Equal(["mail", "deck"], login.RedDots.Select(d => d.Key));
        Assert.Contains("logged in as \"Aki\"", Log);
    }

    [Fact]
    public void The_login_answer_has_the_level_the_picture_and_the_friends_in_pinyin_order_and_a_win_raises_the_level()
    {
        using var client = new TestClient(endPoint);
        var login = client.Login("Lv");
        Assert.Equal(1, login.Level);
        Assert.Equal("avatars/hero.png", login.AvatarUrl);
        Assert.Equal(["陈静", "李娜", "刘洋", "Mika", "王芳", "张伟", "赵磊"], login.Friends);

        client.Send(MsgId.BattleStartRequest, new BattleStartRequest { CardId = 1 });
        var start = client.Receive(MsgId.BattleStart, BattleStart.Parser);
        BattleEnd? end = null;
        for (int turn = 0; end is null && turn < 100; turn++)
        {
            client.Send(MsgId.BattleTurnRequest, new BattleTurnRequest { BattleId = start.BattleId });
            while (client.Receive()!.Value is var frame)
            {
                if (frame.Id == MsgId.BattleEnd)
                {
                    end = BattleEnd.Parser.ParseFrom(frame.Body);
                    break;
                }
                var blow = BattleTurn.Parser.ParseFrom(frame.Body);
                if (blow.Attacker == start.Enemy.Id)
                {
                    break;
                }
            }
        }
        Assert.NotNull(end);
        Assert.Equal(end.Winner == start.Player.Id ? 2 : 1, end.Level);
        Assert.Equal(end.Level, client.Login("Lv").Level);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a name far too long for it")]
    [InlineData("bad\u0007name")]
    public void ABadNameIsRefusedAndTheConnectionStaysUsable(string name)
    {
        using var client = new TestClient(endPoint);
        var login = client.Login(name);
        Assert.Equal(1, login.Result);
        Assert.Equal(0, login.PlayerId);
        Assert.Equal((0, "Ren"), (client.Login("Ren").Result, "Ren"));
    }

    [Fact]
    public void ChatIsEchoedToEveryLoggedInPlayerOfManyAtOnce()
    {
        var clients = Enumerable.Range(0, 40).Select(_ => new TestClient(endPoint)).ToArray();
        try
        {
            var logins = clients.AsParallel().Select((c, i) => c.Login("p" + i)).ToArray();
            Assert.Equal(clients.Length, logins.Select(l => l.PlayerId).Distinct().Count());
            clients[7].Send(MsgId.ChatRequest, new ChatRequest { Text = "/roll 2d6" });
            foreach (var client in clients)
            {
                var notice = client.Receive(MsgId.ChatNotice, ChatNotice.Parser);
                Assert.Equal((logins[7].PlayerId, "p7", "/roll 2d6"), (notice.PlayerId, notice.Name, notice.Text));
            }
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    [Fact]
    public void ABattleRunsTurnByTurnUntilOneFighterFalls()
    {
        using var client = new TestClient(endPoint);
        client.Login("Mio");
        client.Send(MsgId.BattleStartRequest, new BattleStartRequest { CardId = 3 });
        var start = client.Receive(MsgId.BattleStart, BattleStart.Parser);
        Assert.Equal("Storm Kite", start.Player.Name);
        var hp = new Dictionary<int, int> { [start.Player.Id] = start.Player.Hp, [start.Enemy.Id] = start.Enemy.Hp };
        for (int turn = 1; turn < 100; turn++)
        {
            client.Send(MsgId.BattleTurnRequest, new BattleTurnRequest { BattleId = start.BattleId, Skill = turn % 2 });
            while (true)
            {
                var frame = client.Receive()!.Value;
                if (frame.Id == MsgId.BattleEnd)
                {
                    var end = BattleEnd.Parser.ParseFrom(frame.Body);
                    Assert.Equal(turn, end.Turns);
                    Assert.Equal(0, hp[end.Winner == start.Player.Id ? start.Enemy.Id : start.Player.Id]);
                    return;
                }
                Assert.Equal(MsgId.BattleTurn, frame.Id);
                var blow = BattleTurn.Parser.ParseFrom(frame.Body);
                Assert.Equal(turn, blow.Turn);
                Assert.Equal(Math.Max(0, hp[blow.Target] - blow.Damage), blow.TargetHp);
                hp[blow.Target] = blow.TargetHp;
                if (blow.Attacker == start.Enemy.Id && blow.TargetHp > 0)
                {
                    break; // both sides struck and both stand: the turn is over
                }
            }
        }
        Assert.Fail("the battle never ended");
    }

    [Fact]
    public void FramesSplitAtEveryByteOrPackedTogetherAreAllAnsweredInOrder()
    {
        using var client = new TestClient(endPoint);
        var frame = TestClient.Frame(MsgId.Heartbeat, new Heartbeat { ClientTime = 123456789 });
        for (int split = 1; split < frame.Length; split++)
        {
            client.SendRaw(frame.AsSpan(0, split));
            client.SendRaw(frame.AsSpan(split));
            Assert.Equal(123456789, client.Receive(MsgId.Heartbeat, Heartbeat.Parser).ClientTime);
        }
        var packed = Enumerable.Range(1, 50).SelectMany(i => TestClient.Frame(MsgId.Heartbeat, new Heartbeat { ClientTime = i })).ToArray();
        client.SendRaw(packed);
        Assert.Equal(Enumerable.Range(1, 50).Select(i => (long)i), Enumerable.Range(1, 50).Select(_ => client.Receive(MsgId.Heartbeat, Heartbeat.Parser).ClientTime));
    }

    [Fact]
    public void TheReaderCutsFramesFromASequenceSplitAnywhere()
    {
        byte[] stream = [.. TestClient.Frame(7, [1, 2, 3]), .. TestClient.Frame(8, []), .. TestClient.Frame(9, [4])];
        for (int first = 0; first <= stream.Length; first++)
        {
            for (int second = first; second <= stream.Length; second++)
            {
                var sequence = Segments.Of(stream[..first], stream[first..second], stream[second..]);
                var cut = new List<(short, byte[])>();
                while (FrameReader.TryRead(ref sequence, 100, out short id, out var body, out _) == FrameStatus.Frame)
                {
                    cut.Add((id, body.ToArray()));
                }
                Assert.Equal(0, sequence.Length);
                Assert.Equal([(7, "010203"), (8, ""), (9, "04")], cut.Select(c => ((int)c.Item1, Convert.ToHexString(c.Item2))));
            }
        }
    }

    public static TheoryData<string, byte[], string> MalformedFrames => new()
    {
        { "negative size", TestClient.Frame(1003, [], size: -1), "negative body size -1" },
        { "id 0", TestClient.Frame(0, [1, 2]), "message id 0" },
        { "over the limit", TestClient.Frame(1003, [], size: 4097), "body of 4097 bytes exceeds the limit of 4096" },
        { "2 GiB header", TestClient.Frame(1003, [], size: int.MaxValue), "exceeds the limit" },
        { "unknown id", TestClient.Frame(4242, []), "unknown message id 4242" },
        { "not protobuf", TestClient.Frame((short)MsgId.LoginRequest, [0x0a, 0x7f, 0x41]), "not a valid LoginRequest" },
        { "chat before login", TestClient.Frame(MsgId.ChatRequest, new ChatRequest { Text = "hi" }), "ChatRequest before logging in" },
    };

    [Theory]
    [MemberData(nameof(MalformedFrames))]
    public void AMalformedFrameClosesOnlyThatConnection(string what, byte[] frame, string logged)
    {
        using var bystander = new TestClient(endPoint);
        bystander.Login("Bystander");
        using var client = new TestClient(endPoint);
        client.SendRaw(frame);
        Assert.True(client.Receive() is null, what + ": the connection should be closed");
        Assert.Contains(logged, Log);
        bystander.Send(MsgId.Heartbeat, new Heartbeat { ClientTime = 5 });
        Assert.Equal(5, bystander.Receive(MsgId.Heartbeat, Heartbeat.Parser).ClientTime);
    }

    [Fact]
    public void ABurstSendsEveryPayloadInOrder()
    {
        using var client = new TestClient(endPoint);
        client.Login("Burst");
        client.Send(MsgId.BurstRequest, new BurstRequest { Count = 2000, Seed = 9, MaxSize = 3000 });
        for (int seq = 0; seq < 2000; seq++)
        {
            var data = client.Receive(MsgId.BurstData, BurstData.Parser);
            Assert.Equal(seq, data.Seq);
            Assert.Equal(BurstPayload.Make(9, seq, 3000), data.Payload.ToByteArray());
        }
    }

    /// <summary>Builds a multi-segment sequence, the shape a pipe hands over when bytes arrived in pieces.</summary>
    private sealed class Segments : ReadOnlySequenceSegment<byte>
    {
        private Segments(ReadOnlyMemory<byte> memory, long runningIndex)
        {
            Memory = memory;
            RunningIndex = runningIndex;
        }

        public static ReadOnlySequence<byte> Of(params byte[][] parts)
        {
            var first = new Segments(parts[0], 0);
            var last = first;
            foreach (var part in parts.Skip(1))
            {
                var next = new Segments(part, last.RunningIndex + last.Memory.Length);
                last.Next = next;
                last = next;
            }
            return new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
        }
    }
}
