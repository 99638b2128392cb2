using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Tessera.GameServer.Protocol;

namespace Tessera.GameServer;

/// <summary>The sample game's server: framed protocol-buffer messages over TCP, many clients at once, each on its own pipe.</summary>
/// <remarks>Log lines go to the given writer from any connection's task; the writer is wrapped so lines never interleave.</remarks>
public sealed class GameServer : IAsyncDisposable
{
    private readonly GameServerOptions options;
    private readonly ConcurrentDictionary<long, GameConnection> connections = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> running = new();
    private Socket? listener;
    private Task? acceptLoop;
    private Task? sweepLoop;
    private static readonly TimeSpan MinAcceptPause = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan MaxAcceptPause = TimeSpan.FromSeconds(1);
    private int connectionCap;
    private long nextConnectionId;
    private long nextPlayerId = 10000;
    private int nextBattleId;

    public GameServer(GameServerOptions options, TextWriter log)
    {
        this.options = options;
        Log = TextWriter.Synchronized(log);
    }

    public TextWriter Log { get; }

    public GameServerOptions Options => options;

    /// <summary>The bound address; set by <see cref="Start"/>.</summary>
    public IPEndPoint? EndPoint { get; private set; }

    public int ConnectionCount => connections.Count;

    /// <summary>Connections with a frame begun and not yet whole.</summary>
    internal int PendingFrameCount => connections.Values.Count(c => c.HasPartialFrame);

    /// <summary>Binds, starts accepting and returns the bound address (with the chosen port when 0 was asked).</summary>
    /// <exception cref="SocketException">The address cannot be bound (for example, the port is taken).</exception>
    public IPEndPoint Start()
    {
        if (listener is not null)
        {
            throw new InvalidOperationException("the game server is already started");
        }
        var socket = new Socket(options.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(options.Address, options.Port));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        listener = socket;
        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
        Log.WriteLine($"game server listening on {EndPoint}");
        connectionCap = options.MaxConnections;
        if (DescriptorBudget.ConnectionsThatFit() is { } fit && fit < connectionCap)
        {
            connectionCap = Math.Max(1, fit);
            Log.WriteLine($"game server serves at most {connectionCap} connections: the open-file limit leaves no room for {options.MaxConnections}");
        }
        acceptLoop = AcceptLoopAsync(socket);
        sweepLoop = SweepLoopAsync();
        return EndPoint;
    }

    /// <summary>Stops accepting, closes every connection and waits for their tasks to end.</summary>
    public async Task StopAsync()
    {
        if (stopping.IsCancellationRequested)
        {
            return;
        }
        stopping.Cancel();
        listener?.Dispose();
        foreach (var connection in connections.Values)
        {
            connection.Abort();
        }
        Task[] tasks;
        lock (running)
        {
            tasks = [.. running];
        }
        if (acceptLoop is not null)
        {
            await acceptLoop.ConfigureAwait(false);
        }
        if (sweepLoop is not null)
        {
            await sweepLoop.ConfigureAwait(false);
        }
        await Task.WhenAll(tasks).ConfigureAwait(false);
        Log.WriteLine("game server stopped");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        stopping.Dispose();
    }

    internal long NewPlayerId() => Interlocked.Increment(ref nextPlayerId);

    // Levels by player name, kept while the server runs; every connection's thread reads and raises them.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> levels = new(StringComparer.Ordinal);

    internal int LevelOf(string name) => levels.GetValueOrDefault(name, 1);

    internal int RaiseLevel(string name) => levels.AddOrUpdate(name, 2, static (_, level) => level + 1);

    internal int NewBattleId() => Interlocked.Increment(ref nextBattleId);

    /// <summary>Queues one message for every logged-in player without waiting on any; a player whose queue is full is dropped.</summary>
    internal void Broadcast(MsgId id, IMessage message)
    {
        var frame = GameConnection.Frame(id, message);
        foreach (var connection in connections.Values)
        {
            if (connection.IsLoggedIn)
            {
                connection.Offer(frame);
            }
        }
    }

    /// <summary>Closes every connection that is past one of its time-outs at the clock's present time.</summary>
    internal void Sweep()
    {
        var now = options.Clock.GetUtcNow();
        foreach (var connection in connections.Values)
        {
            if (connection.Overdue(now) is { } reason)
            {
                Log.WriteLine($"client {connection.Id} closed: {reason}");
                connection.Abort();
            }
        }
    }

    private async Task SweepLoopAsync()
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                await Task.Delay(options.SweepInterval, options.Clock, stopping.Token).ConfigureAwait(false);
                Sweep();
            }
        }
        catch (OperationCanceledException)
        {
            // stopping
        }
    }

    private async Task AcceptLoopAsync(Socket socket)
    {
        var pause = MinAcceptPause;
        while (!stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await socket.AcceptAsync(stopping.Token).ConfigureAwait(false);
                pause = MinAcceptPause;
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException ex)
            {
                // Out of file descriptors (or another passing failure): the listener is still good, so wait for
                // connections to close and accept again, backing off while it keeps failing.
                Log.WriteLine($"game server could not accept ({ex.SocketErrorCode}: {ex.Message}): trying again in {pause.TotalMilliseconds:0} ms");
                try
                {
                    await Task.Delay(pause, stopping.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, MaxAcceptPause.Ticks));
                continue;
            }
            if (connections.Count >= connectionCap)
            {
                Log.WriteLine($"connection from {client.RemoteEndPoint} refused: {connections.Count} connections open, the limit is {connectionCap}");
                client.Dispose();
                continue;
            }
            client.NoDelay = true;
            if (options.SocketSendBufferSize is { } sendBuffer)
            {
                client.SendBufferSize = sendBuffer;
            }
            long id = Interlocked.Increment(ref nextConnectionId);
            var connection = new GameConnection(this, id, client);
            connections[id] = connection;
            Log.WriteLine($"client {id} connected from {client.RemoteEndPoint}");
            var task = RunConnectionAsync(connection);
            lock (running)
            {
                running.RemoveAll(t => t.IsCompleted);
                running.Add(task);
            }
        }
    }

    private async Task RunConnectionAsync(GameConnection connection)
    {
        await Task.Yield();
        try
        {
            await connection.RunAsync(stopping.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.WriteLine($"client {connection.Id}: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            connections.TryRemove(connection.Id, out _);
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }
}
