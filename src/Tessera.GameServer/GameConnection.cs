using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using Google.Protobuf;
using Tessera.GameServer.Protocol;

namespace Tessera.GameServer;

/// <summary>One client of the game server: reads frames from its pipe and answers them; whole frames go out through a
/// bounded queue that one writer task empties, so a client that does not read holds up nobody but itself.</summary>
/// <remarks>The read loop records when it last saw a whole frame and since when a frame is half in, on the server's
/// clock; the server's sweep reads both to close idle and slow connections.</remarks>
internal sealed class GameConnection : IAsyncDisposable
{
    private const int NameMaxLength = 16;
    private const int ChatMaxLength = 200;
    private const int FlushThreshold = 64 * 1024;

    /// <summary>Every player's friends, sent in the order of their names' pinyin.</summary>
    internal static readonly string[] Friends = SortByPinyin(["王芳", "李娜", "Mika", "张伟", "陈静", "赵磊", "刘洋"]);

    /// <summary>The player's picture on the CDN, relative to its base address.</summary>
    internal const string AvatarPath = "avatars/hero.png";

    private static string[] SortByPinyin(string[] names) =>
        names.OrderBy(n => Tessera.Runtime.Text.PinYinConverterSafe.Get(n), StringComparer.OrdinalIgnoreCase).ThenBy(n => n, StringComparer.Ordinal).ToArray();

    private static readonly Card[] StartingCards =
    [
        new() { Id = 1, Name = "Ember Fox", Attack = 12, Hp = 70 },
        new() { Id = 2, Name = "Tide Golem", Attack = 8, Hp = 110 },
        new() { Id = 3, Name = "Storm Kite", Attack = 15, Hp = 55 },
        new() { Id = 4, Name = "Moss Warden", Attack = 10, Hp = 90 },
    ];

    private readonly GameServer server;
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly PipeReader reader;
    private readonly PipeWriter writer;
    private readonly SendQueue outgoing;
    private Task? writing;
    private Battle? battle;
    private long lastFrameTicks;
    private long partialSinceTicks = -1;
    private int aborted;

    public GameConnection(GameServer server, long id, Socket socket)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        stream = new NetworkStream(socket, ownsSocket: true);
        reader = PipeReader.Create(stream);
        writer = PipeWriter.Create(stream);
        outgoing = new SendQueue(server.Options.SendQueueLimit);
        lastFrameTicks = Now;
    }

    public long Id { get; }

    public bool IsLoggedIn => PlayerId != 0;

    public long PlayerId { get; private set; }

    public string PlayerName { get; private set; } = "";

    private TextWriter Log => server.Log;

    /// <summary>True while a frame is half in.</summary>
    public bool HasPartialFrame => Interlocked.Read(ref partialSinceTicks) >= 0;

    private long Now => server.Options.Clock.GetUtcNow().UtcTicks;

    /// <summary>Why this connection should be closed at <paramref name="now"/>, or null while it is within its time-outs.</summary>
    public string? Overdue(DateTimeOffset now)
    {
        var options = server.Options;
        long partial = Interlocked.Read(ref partialSinceTicks);
        if (partial >= 0 && now.UtcTicks - partial > options.FrameTimeout.Ticks)
        {
            return $"a frame took longer than {options.FrameTimeout.TotalSeconds:0.###} s to arrive";
        }
        if (!IsLoggedIn && now.UtcTicks - Interlocked.Read(ref lastFrameTicks) > options.LoginIdleTimeout.Ticks)
        {
            return $"idle for more than {options.LoginIdleTimeout.TotalSeconds:0.###} s without logging in";
        }
        return null;
    }

    public async Task RunAsync(CancellationToken stop)
    {
        writing = WriteLoopAsync();
        while (true)
        {
            if (Volatile.Read(ref aborted) != 0)
            {
                return;
            }
            ReadResult result;
            try
            {
                result = await reader.ReadAsync(stop).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                Log.WriteLine($"client {Id} closed: {ex.Message}");
                return;
            }
            var buffer = result.Buffer;
            try
            {
                while (true)
                {
                    var status = FrameReader.TryRead(ref buffer, server.Options.MaxBodySize, out short id, out var body, out var error);
                    if (status == FrameStatus.Incomplete)
                    {
                        break;
                    }
                    if (status == FrameStatus.Malformed)
                    {
                        Log.WriteLine($"client {Id} sent a malformed frame ({error}): closing the connection");
                        return;
                    }
                    Interlocked.Exchange(ref lastFrameTicks, Now);
                    if (!await HandleAsync(id, body).ConfigureAwait(false))
                    {
                        return;
                    }
                }
                if (buffer.IsEmpty)
                {
                    Interlocked.Exchange(ref partialSinceTicks, -1);
                }
                else if (Interlocked.Read(ref partialSinceTicks) < 0)
                {
                    Interlocked.Exchange(ref partialSinceTicks, Now);
                }
                if (result.IsCompleted)
                {
                    Log.WriteLine(buffer.IsEmpty ? $"client {Id} disconnected" : $"client {Id} disconnected in the middle of a frame ({buffer.Length} bytes left)");
                    return;
                }
            }
            finally
            {
                reader.AdvanceTo(buffer.Start, buffer.End);
            }
        }
    }

    /// <summary>Queues one message as one frame, waiting for room: used for this client's own answers.</summary>
    public Task SendAsync(MsgId id, IMessage message) => outgoing.AddAsync(Frame(id, message), CancellationToken.None);

    /// <summary>Queues a frame for this client without waiting; a client whose queue is full is dropped.</summary>
    public void Offer(byte[] frame)
    {
        if (!outgoing.TryAdd(frame) && Volatile.Read(ref aborted) == 0)
        {
            Log.WriteLine($"client {Id} dropped: more than {server.Options.SendQueueLimit} bytes waiting to be sent");
            Abort();
        }
    }

    /// <summary>Closes the connection from outside its read loop; the loop then ends.</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref aborted, 1) != 0)
        {
            return;
        }
        outgoing.Complete();
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // already closed
        }
        reader.CancelPendingRead();
    }

    public async ValueTask DisposeAsync()
    {
        Abort();
        await reader.CompleteAsync().ConfigureAwait(false);
        if (writing is not null)
        {
            await writing.ConfigureAwait(false);
        }
        try
        {
            await writer.CompleteAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            // the peer is gone; nothing left to flush to
        }
        await stream.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>One message as one whole frame: header, then the encoded body.</summary>
    public static byte[] Frame(MsgId id, IMessage message)
    {
        int size = message.CalculateSize();
        var frame = new byte[FrameReader.HeaderSize + size];
        FrameReader.WriteHeader(frame, size, (short)id);
        message.WriteTo(frame.AsSpan(FrameReader.HeaderSize));
        return frame;
    }

    // The only writer of the pipe: frames go out in queue order and are flushed whenever the queue runs dry.
    private async Task WriteLoopAsync()
    {
        await Task.Yield();
        try
        {
            while (await outgoing.TakeAsync(CancellationToken.None).ConfigureAwait(false) is { } frame)
            {
                writer.Write(frame);
                if (outgoing.IsEmpty || writer.UnflushedBytes >= FlushThreshold)
                {
                    await writer.FlushAsync().ConfigureAwait(false);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Abort();
        }
    }

    /// <summary>Answers one request; false closes the connection.</summary>
    private async Task<bool> HandleAsync(short id, ReadOnlySequence<byte> body)
    {
        try
        {
            switch ((MsgId)id)
            {
                case MsgId.Heartbeat:
                    var beat = Heartbeat.Parser.ParseFrom(body);
                    beat.ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    await SendAsync(MsgId.Heartbeat, beat).ConfigureAwait(false);
                    return true;
                case MsgId.LoginRequest:
                    await LoginAsync(LoginRequest.Parser.ParseFrom(body)).ConfigureAwait(false);
                    return true;
                case MsgId.ChatRequest or MsgId.BattleStartRequest or MsgId.BattleTurnRequest or MsgId.BurstRequest when !IsLoggedIn:
                    Log.WriteLine($"client {Id} sent {(MsgId)id} before logging in: closing the connection");
                    return false;
                case MsgId.ChatRequest:
                    return await ChatAsync(ChatRequest.Parser.ParseFrom(body)).ConfigureAwait(false);
                case MsgId.BattleStartRequest:
                    await StartBattleAsync(BattleStartRequest.Parser.ParseFrom(body)).ConfigureAwait(false);
                    return true;
                case MsgId.BattleTurnRequest:
                    await TurnAsync(BattleTurnRequest.Parser.ParseFrom(body)).ConfigureAwait(false);
                    return true;
                case MsgId.BurstRequest:
                    return await BurstAsync(BurstRequest.Parser.ParseFrom(body)).ConfigureAwait(false);
                default:
                    Log.WriteLine($"client {Id} sent unknown message id {id}: closing the connection");
                    return false;
            }
        }
        catch (InvalidProtocolBufferException ex)
        {
            Log.WriteLine($"client {Id} sent a body that is not a valid {(MsgId)id}: {ex.Message}: closing the connection");
            return false;
        }
    }

    private async Task LoginAsync(LoginRequest request)
    {
        string name = request.Name.Trim();
        if (name.Length is 0 or > NameMaxLength || name.Any(char.IsControl))
        {
            Log.WriteLine($"client {Id} login refused: bad name");
            await SendAsync(MsgId.LoginResponse, new LoginResponse { Result = 1, Message = $"name must be 1 to {NameMaxLength} characters" }).ConfigureAwait(false);
            return;
        }
        if (!IsLoggedIn)
        {
            PlayerId = server.NewPlayerId();
        }
        PlayerName = name;
        var response = new LoginResponse { Result = 0, PlayerId = PlayerId, Name = name, Level = server.LevelOf(name), AvatarUrl = AvatarPath };
        response.Cards.AddRange(StartingCards);
        response.Friends.AddRange(Friends);
        response.RedDots.Add(new RedDot { Key = "mail", Count = 1 + (int)(PlayerId % 3) });
        response.RedDots.Add(new RedDot { Key = "deck", Count = 1 });
        Log.WriteLine($"client {Id} logged in as \"{name}\" (player {PlayerId})");
        await SendAsync(MsgId.LoginResponse, response).ConfigureAwait(false);
    }

    private async Task<bool> ChatAsync(ChatRequest request)
    {
        string text = request.Text.Trim();
        if (text.Length is 0 or > ChatMaxLength)
        {
            Log.WriteLine($"client {Id} chat line dropped: {text.Length} characters (1 to {ChatMaxLength} allowed)");
            return true;
        }
        var notice = new ChatNotice { PlayerId = PlayerId, Name = PlayerName, Text = text, Time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
        server.Broadcast(MsgId.ChatNotice, notice);
        return true;
    }

    private async Task StartBattleAsync(BattleStartRequest request)
    {
        var card = StartingCards.FirstOrDefault(c => c.Id == request.CardId) ?? StartingCards[0];
        battle = new Battle(server.NewBattleId(), card);
        Log.WriteLine($"client {Id} started battle {battle.Id} with {card.Name}");
        await SendAsync(MsgId.BattleStart, new BattleStart { BattleId = battle.Id, Player = battle.Player.Clone(), Enemy = battle.Enemy.Clone() }).ConfigureAwait(false);
    }

    private async Task TurnAsync(BattleTurnRequest request)
    {
        if (battle is null || battle.Id != request.BattleId || battle.Over)
        {
            Log.WriteLine($"client {Id} turn for battle {request.BattleId} ignored: no such battle under way");
            return;
        }
        var blows = battle.PlayTurn(request.Skill);
        foreach (var blow in blows)
        {
            await SendAsync(MsgId.BattleTurn, blow).ConfigureAwait(false);
        }
        if (battle.Over)
        {
            int level = battle.Winner == battle.Player.Id ? server.RaiseLevel(PlayerName) : server.LevelOf(PlayerName);
            var end = new BattleEnd { BattleId = battle.Id, Winner = battle.Winner, Turns = battle.Turn, Level = level };
            Log.WriteLine($"client {Id} battle {battle.Id} over after {battle.Turn} turns, winner {battle.Winner}");
            await SendAsync(MsgId.BattleEnd, end).ConfigureAwait(false);
        }
    }

    private async Task<bool> BurstAsync(BurstRequest request)
    {
        if (request.Count is < 0 or > BurstPayload.MaxCount || request.MaxSize is < 0 or > BurstPayload.MaxSize)
        {
            Log.WriteLine($"client {Id} asked for a burst of {request.Count} messages up to {request.MaxSize} bytes: out of range, closing the connection");
            return false;
        }
        Log.WriteLine($"client {Id} burst of {request.Count} messages (seed {request.Seed}, up to {request.MaxSize} bytes)");
        var data = new BurstData();
        for (int seq = 0; seq < request.Count; seq++)
        {
            data.Seq = seq;
            data.Payload = ByteString.CopyFrom(BurstPayload.Make(request.Seed, seq, request.MaxSize));
            if (!await outgoing.AddAsync(Frame(MsgId.BurstData, data), CancellationToken.None).ConfigureAwait(false))
            {
                Log.WriteLine($"client {Id} burst cut short: the connection closed");
                return false;
            }
        }
        return true;
    }

    /// <summary>A one-against-one fight with simple rules: each turn the player strikes, then the enemy, until one falls.</summary>
    private sealed class Battle
    {
        private readonly Random random;

        public Battle(int id, Card card)
        {
            Id = id;
            random = new Random(id);
            Player = new Fighter { Id = 1, Name = card.Name, Hp = card.Hp, Attack = card.Attack };
            Enemy = new Fighter { Id = 2, Name = "Hollow Knight", Hp = 80, Attack = 9 };
        }

        public int Id { get; }

        public Fighter Player { get; }

        public Fighter Enemy { get; }

        public int Turn { get; private set; }

        public bool Over => Player.Hp <= 0 || Enemy.Hp <= 0;

        public int Winner => Enemy.Hp <= 0 ? Player.Id : Player.Hp <= 0 ? Enemy.Id : 0;

        public List<BattleTurn> PlayTurn(int skill)
        {
            Turn++;
            var blows = new List<BattleTurn> { Strike(Player, Enemy, heavy: skill == 1) };
            if (!Over)
            {
                blows.Add(Strike(Enemy, Player, heavy: false));
            }
            return blows;
        }

        private BattleTurn Strike(Fighter attacker, Fighter target, bool heavy)
        {
            var blow = new BattleTurn { BattleId = Id, Turn = Turn, Attacker = attacker.Id, Target = target.Id };
            if (heavy && random.Next(4) == 0)
            {
                blow.Effects.Add("miss");
            }
            else
            {
                int damage = attacker.Attack + random.Next(-2, 3);
                if (heavy)
                {
                    damage = damage * 3 / 2;
                }
                blow.Effects.Add("hit");
                if (random.Next(10) == 0)
                {
                    damage *= 2;
                    blow.Effects.Add("crit");
                }
                blow.Damage = Math.Max(1, damage);
                target.Hp = Math.Max(0, target.Hp - blow.Damage);
            }
            blow.TargetHp = target.Hp;
            return blow;
        }
    }
}
