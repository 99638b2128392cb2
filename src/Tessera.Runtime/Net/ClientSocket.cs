using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Net;

/// <summary>The client's connection to the game server: one TCP stream of length-prefixed messages in both directions.</summary>
/// <remarks>
/// Threads: the main thread connects, sends and closes; I/O completion threads finish the connect and the receives and
/// append bytes to <c>recvBuffer</c>; one background reading thread per successful connect cuts frames into
/// <see cref="RMessage"/>s and adds them to the owner's queue. <see cref="state"/> is read by all three and written whole.
/// The ring admits the receives of the current connection only (a token per connect attempt), so a receive takes the
/// ring's lock and no other; the reading thread takes the ring's lock per header or body and <c>linkGate</c> per message.
/// Frame: body size (int32, big-endian, header not counted), message id (int16, big-endian), body.
/// </remarks>
public sealed class ClientSocket
{
    public const int HeaderSize = 6;
    public const int RecvBufferCapacity = 2 * 1024 * 1024;
    public const int RecvChunkSize = 1024;
    public const int DefaultMaxBodySize = 16 * 1024 * 1024;
    public const long DefaultMaxBacklogBytes = 64L * 1024 * 1024;
    private const int ReadAttemptsPerWake = 3;

    public readonly int socketId;
    private Socket? socket;
    private int stateValue;
    private readonly CircularBuffer recvBuffer = new(RecvBufferCapacity);
    private long timeoutCheckId = -1;
    private readonly BlockingQueue<RMessage>? msgQueue;
    private PackageHead curHeader;
    private bool isHandHeader = true;
    private readonly byte[] emptyBuf = [];
    private PackageHead sendHead;

    // Which connect attempt of this object is current, and whether Close was called. A receive completion or a reading
    // thread of an older attempt, or of a closed one, must neither feed the ring buffer nor the queue: the reading thread
    // checks under this gate, and the ring refuses the receives of any attempt but the admitted one, so nothing of an old
    // connection slips in after the switch.
    private readonly object linkGate = new();
    private volatile Link? link;
    private volatile bool closed;
    private Thread? lastReader;
    private int maxBodySize = DefaultMaxBodySize;
    private long maxBacklogBytes = DefaultMaxBacklogBytes;
    // True while the body of an id-0 header is being skipped rather than awaited for delivery.
    private bool skippingBody;
    private long receivedBytes;
    private volatile bool wasConnected;
    private int activeReaders;

    public ClientSocket(int socketId, BlockingQueue<RMessage>? msgQueue)
    {
        this.socketId = socketId;
        this.msgQueue = msgQueue;
    }

    /// <summary>The current state; every write logs "set socket state:" and the state's name.</summary>
    public SocketState state
    {
        get => (SocketState)Volatile.Read(ref stateValue);
        private set
        {
            Volatile.Write(ref stateValue, (int)value);
            Debugger.LogError("set socket state:" + value);
        }
    }

    /// <summary>The largest body a received header may announce; a larger one ends the connection with <see cref="SocketState.Error"/>.</summary>
    public int MaxBodySize
    {
        get => Volatile.Read(ref maxBodySize);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref maxBodySize, value);
        }
    }

    /// <summary>The most bytes received and not yet taken by the pump (ring buffer plus queued bodies); past it the
    /// connection ends with <see cref="SocketState.Error"/>, so a peer that floods faster than the scripts read cannot
    /// exhaust memory.</summary>
    public long MaxBacklogBytes
    {
        get => Interlocked.Read(ref maxBacklogBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Interlocked.Exchange(ref maxBacklogBytes, value);
        }
    }

    /// <summary>The reading thread's sleep between wakes. A seam for tests and benchmarks; zero only yields.</summary>
    internal TimeSpan ReadPause { get; set; } = TimeSpan.FromMilliseconds(3);

    /// <summary>Called on the reading thread with each message's id after it was cut and before it is queued: a seam
    /// for tests that close the connection at exactly that moment.</summary>
    internal Action<int>? MessageCut { get; set; }

    /// <summary>Called by a completed connect just before it takes the ring for its receives: a seam for tests that
    /// close and connect again at exactly that moment.</summary>
    internal Action? ConnectCompleting { get; set; }

    /// <summary>Bytes received and not yet cut into messages.</summary>
    internal int BufferedBytes => recvBuffer.Count;

    internal int BufferCapacity => recvBuffer.Capacity;

    /// <summary>Bytes taken from the network by the receives of the current connection.</summary>
    internal long ReceivedBytes => Interlocked.Read(ref receivedBytes);

    /// <summary>True once a connect of this socket completed, even if the connection broke since.</summary>
    public bool WasConnected => wasConnected;

    /// <summary>True while a reading thread of this socket is alive.</summary>
    internal bool IsReading => Volatile.Read(ref activeReaders) > 0;

    /// <summary>Starts connecting to <paramref name="ip"/>:<paramref name="port"/> and returns at once; <paramref name="timeout"/> seconds later a still pending connect ends in <see cref="SocketState.Error"/>.</summary>
    public void Connect(string ip, int port, float timeout)
    {
        var current = socket;
        if (current is not null && IsSocketConnected(current))
        {
            state = SocketState.Error;
            RuntimeHost.Log.Error("socket begin connect error,socket connected!");
            return;
        }
        state = SocketState.Connecting;
        // A time-out left from an earlier attempt of this object must not fail this one.
        CancelTimeout(Interlocked.Exchange(ref timeoutCheckId, -1));

        string trimmed = (ip ?? "").Trim();
        getIPType(trimmed, port.ToString(CultureInfo.InvariantCulture), out var chosenHost, out var family);
        string target = string.IsNullOrEmpty(chosenHost) ? ip ?? "" : chosenHost;
        if (IPAddress.TryParse(target, out var literal) && literal.AddressFamily == AddressFamily.InterNetworkV6)
        {
            family = AddressFamily.InterNetworkV6;
        }

        var newSocket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var newLink = new Link(this, newSocket);
        Link? old;
        lock (linkGate)
        {
            old = link;
            link = newLink;
            closed = false;
            socket = newSocket;
        }
        if (old is not null)
        {
            recvBuffer.Revoke(old.Token);
            old.Socket.Dispose();
        }

        ScheduleTimeout(newLink, timeout);
        try
        {
            newLink.ConnectArgs.RemoteEndPoint = literal is not null ? new IPEndPoint(literal, port) : new DnsEndPoint(target, port);
            if (!newSocket.ConnectAsync(newLink.ConnectArgs))
            {
                CallbackConnect(newLink.ConnectArgs);
            }
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or ObjectDisposedException or NotSupportedException)
        {
            Debugger.LogError($"socket connect to {target}:{port} failed: {ex.Message}");
            if (IsCurrent(newLink))
            {
                CancelTimeout(Interlocked.Exchange(ref timeoutCheckId, -1));
                state = SocketState.Error;
            }
        }
    }

    /// <summary>Frames one message and sends it whole, blocking until the system took it; dropped with a logged reason unless connected.</summary>
    public void Send(int id, byte[]? data)
    {
        var current = state;
        var s = socket;
        if (current != SocketState.Sucess || s is null)
        {
            Debugger.LogError($"socket send dropped message {id}: not connected (state {current})");
            return;
        }
        int length = data?.Length ?? 0;
        sendHead = new PackageHead { size = length, id = unchecked((short)id) };
        var frame = new byte[HeaderSize + length];
        sendHead.WriteTo(frame);
        data?.CopyTo(frame, HeaderSize);
        try
        {
            int sent = 0;
            while (sent < frame.Length)
            {
                sent += s.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Debugger.LogError($"socket send error: message {id} lost: {ex.Message}");
            state = SocketState.Error;
        }
    }

    /// <summary>Shuts the connection down and closes it; no message of it reaches the queue afterwards.</summary>
    public void Close()
    {
        state = SocketState.Disconnect;
        Socket? s;
        lock (linkGate)
        {
            closed = true;
            s = socket;
        }
        CancelTimeout(Interlocked.Exchange(ref timeoutCheckId, -1));
        try
        {
            if (s is null)
            {
                throw new InvalidOperationException("the socket was never connected");
            }
            s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            state = SocketState.Error;
        }
        try
        {
            s?.Close();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            state = SocketState.Error;
        }
        recvBuffer.Admit(0);
    }

    /// <summary>The platform's address hook: on this platform always the host itself over IPv4.</summary>
    public static string getIPv6ByCS(string mHost, string mPort) => mHost + "&&ipv4";

    /// <summary>Asks the address hook which host and family to use; the host and IPv4 unless the hook answers "host&amp;&amp;ipv6".</summary>
    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        newServerIp = serverIp;
        mIPType = AddressFamily.InterNetwork;
        try
        {
            string answer = getIPv6ByCS(serverIp, serverPorts);
            if (string.IsNullOrEmpty(answer))
            {
                return;
            }
            var pieces = answer.Split("&&");
            if (pieces.Length >= 2 && pieces[1] == "ipv6")
            {
                newServerIp = pieces[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception ex)
        {
            RuntimeHost.Log.Error("GetIPv6 error:" + ex);
        }
    }

    private static bool IsSocketConnected(Socket s)
    {
        try
        {
            return s.Connected;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    private bool IsCurrent(Link candidate) => ReferenceEquals(link, candidate) && !closed;

    private void SetStateIf(SocketState expected, SocketState next)
    {
        if (Interlocked.CompareExchange(ref stateValue, (int)next, (int)expected) == (int)expected)
        {
            Debugger.LogError("set socket state:" + next);
        }
    }

    private void ScheduleTimeout(Link attempt, float timeout)
    {
        var scheduler = CoroutineManager.Singleton;
        if (scheduler is null)
        {
            Debugger.LogError("socket connect has no time-out: the scheduler is not running");
            return;
        }
        long id = -1;
        bool fired = false;
        id = scheduler.DelayedCall(timeout, () =>
        {
            fired = true;
            Interlocked.CompareExchange(ref timeoutCheckId, -1, id);
            if (ReferenceEquals(link, attempt))
            {
                SetStateIf(SocketState.Connecting, SocketState.Error);
            }
        });
        if (!fired)
        {
            Interlocked.Exchange(ref timeoutCheckId, id);
        }
    }

    // The scheduler is main-thread state: a completion thread hands the removal to the frame loop.
    private static void CancelTimeout(long id)
    {
        if (id == -1)
        {
            return;
        }
        if (!RuntimeHost.IsAttached || RuntimeHost.Current.IsMainThread)
        {
            CoroutineManager.Singleton?.RemoveCoroutine(id);
        }
        else
        {
            RuntimeHost.Current.Post(() => CoroutineManager.Singleton?.RemoveCoroutine(id));
        }
    }

    private void CallbackConnect(SocketAsyncEventArgs args)
    {
        var attempt = (Link)args.UserToken!;
        try
        {
            if (!IsCurrent(attempt))
            {
                return; // closed or replaced while connecting; its socket is already disposed
            }
            CancelTimeout(Interlocked.Exchange(ref timeoutCheckId, -1));
            if (args.SocketError != SocketError.Success || !IsSocketConnected(attempt.Socket))
            {
                Debugger.LogError($"socket connect to {args.RemoteEndPoint} failed: {args.SocketError}");
                state = SocketState.Error;
                return;
            }
            // An earlier attempt's reading thread has stopped touching the buffer once it is joined.
            var previous = Interlocked.Exchange(ref lastReader, null);
            if (previous is not null && previous != Thread.CurrentThread)
            {
                previous.Join();
            }
            ConnectCompleting?.Invoke();
            // Checked again under the gate: a Close and Connect while this waited for the old reader made another
            // attempt current, whose receives the ring admits already and must keep admitting.
            lock (linkGate)
            {
                if (!IsCurrent(attempt))
                {
                    return;
                }
                recvBuffer.Admit(attempt.Token);
            }
            Interlocked.Exchange(ref receivedBytes, 0);
            isHandHeader = true;
            skippingBody = false;
            curHeader = default;
            wasConnected = true;
            // Counted from before the state says connected, so nobody sees a connection without its reader.
            Interlocked.Increment(ref activeReaders);
            state = SocketState.Sucess;
            AsyncRecive(attempt);
            try
            {
                var reader = new Thread(() => LoopPickUpMessage(attempt))
                {
                    IsBackground = true,
                    Name = $"socket {socketId} reader",
                };
                lastReader = reader;
                reader.Start();
            }
            catch
            {
                Interlocked.Decrement(ref activeReaders);
                throw;
            }
        }
        catch (Exception ex)
        {
            Debugger.LogError("socket connect error:" + ex.Message);
            if (IsCurrent(attempt))
            {
                state = SocketState.Error;
            }
        }
    }

    private void AsyncRecive(Link from)
    {
        while (true)
        {
            bool pending;
            try
            {
                if (!IsSocketConnected(from.Socket))
                {
                    return;
                }
                pending = from.Socket.ReceiveAsync(from.ReceiveArgs);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (IsCurrent(from) && state == SocketState.Sucess)
                {
                    Debugger.LogError("socket receive error:" + ex.Message);
                    state = SocketState.Error;
                }
                return;
            }
            if (pending || !CallbackRecive(from.ReceiveArgs))
            {
                return;
            }
        }
    }

    /// <summary>Takes one finished receive; true when the next receive should begin.</summary>
    private bool CallbackRecive(SocketAsyncEventArgs args)
    {
        if (state != SocketState.Sucess)
        {
            return false;
        }
        var from = (Link)args.UserToken!;
        try
        {
            if (args.SocketError != SocketError.Success)
            {
                if (IsCurrent(from))
                {
                    Debugger.LogError("socket receive error:" + args.SocketError);
                    state = SocketState.Error;
                }
                return false;
            }
            if (args.BytesTransferred <= 0)
            {
                if (IsCurrent(from))
                {
                    Debugger.LogError("socket closed by the server");
                    state = SocketState.Error;
                }
                return false;
            }
            long backlog = recvBuffer.ApproximateCount + (msgQueue?.Weight ?? 0) + args.BytesTransferred;
            long backlogLimit = MaxBacklogBytes;
            if (backlog > backlogLimit)
            {
                if (IsCurrent(from))
                {
                    Debugger.LogError($"socket backlog of {backlog} bytes is more than the limit of {backlogLimit}: connection closed");
                    Abort(from);
                }
                return false;
            }
            if (!recvBuffer.TryPut(args.Buffer!, args.Offset, args.BytesTransferred, from.Token))
            {
                return false; // closed or replaced: Close and Connect revoke the attempt's token
            }
            Interlocked.Add(ref receivedBytes, args.BytesTransferred);
            return true;
        }
        catch (Exception ex)
        {
            Debugger.LogError("socket receive error:" + ex.Message);
            state = SocketState.Error;
            return false;
        }
    }

    private void LoopPickUpMessage(Link from)
    {
        try
        {
            ReadLoop(from);
        }
        finally
        {
            Interlocked.Decrement(ref activeReaders);
        }
    }

    private void ReadLoop(Link from)
    {
        try
        {
            bool readAll = false;
            while (true)
            {
                var pause = ReadPause;
                if (pause > TimeSpan.Zero)
                {
                    Thread.Sleep(pause);
                }
                else if (!readAll)
                {
                    // Without the pause (tests, benchmarks) the thread goes on at once while there is work, and only
                    // gives up its turn when a wake found too little.
                    Thread.Yield();
                }
                readAll = true;
                for (int attempt = 0; attempt < ReadAttemptsPerWake; attempt++)
                {
                    if (!IsCurrent(from))
                    {
                        EndReading(from);
                        return;
                    }
                    bool read = isHandHeader ? ReadHeader(from) : ReadBody(from);
                    if (!read)
                    {
                        readAll = false;
                        if (state is SocketState.Error or SocketState.Disconnect)
                        {
                            EndReading(from);
                            return;
                        }
                    }
                }
            }
        }
        catch (Exception ex)
        {
            if (!IsCurrent(from))
            {
                EndReading(from); // the buffer was cleared under a read by Close: not a fault of the stream
                return;
            }
            RuntimeHost.Log.Error("LoopPickUpMessage error:" + ex.Message);
            SetStateIf(SocketState.Connecting, SocketState.Error);
        }
    }

    private void EndReading(Link from)
    {
        // A newer attempt owns the buffer now; clearing it would drop that connection's bytes.
        if (ReferenceEquals(link, from))
        {
            recvBuffer.Clear();
        }
    }

    private bool ReadHeader(Link from)
    {
        Span<byte> head = stackalloc byte[HeaderSize];
        if (!recvBuffer.TryTake(head))
        {
            return false;
        }
        int size = BinaryPrimitives.ReadInt32BigEndian(head);
        short id = BinaryPrimitives.ReadInt16BigEndian(head[4..]);
        if (size < 0)
        {
            // Where the body ends cannot be known, so whatever follows is not framed: reading on would take bytes
            // from the middle of a body for headers.
            Debugger.LogError($"socket message {id} announces a negative body size {size}: the stream lost its framing, connection closed");
            Abort(from);
            return false;
        }
        int limit = MaxBodySize;
        if (size > limit)
        {
            Debugger.LogError($"socket message {id} announces a body of {size} bytes, more than the limit of {limit}: connection closed");
            Abort(from);
            return false;
        }
        curHeader = new PackageHead { size = size, id = id };
        if (id == 0)
        {
            // An invalid id with a valid size: its body is passed over whole, so nothing inside it is taken for frames.
            Debugger.LogWarning($"socket skipped a message with id 0 and a body of {size} bytes");
            SetStateIf(SocketState.Connecting, SocketState.Error);
            if (size == 0)
            {
                return false;
            }
            skippingBody = true;
            isHandHeader = false;
            return true;
        }
        if (size != 0)
        {
            isHandHeader = false;
        }
        else
        {
            processPacket(from, id, null);
        }
        return true;
    }

    // Ends the connection from inside: the state says Error and nothing more of it reaches the ring or the queue.
    private void Abort(Link from)
    {
        state = SocketState.Error;
        lock (linkGate)
        {
            if (ReferenceEquals(link, from))
            {
                closed = true;
            }
        }
        recvBuffer.Revoke(from.Token);
        try
        {
            from.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // already gone: nothing more to end
        }
        from.Socket.Dispose();
    }

    private bool ReadBody(Link from)
    {
        int size = curHeader.size;
        if (skippingBody)
        {
            if (!recvBuffer.Skip(size))
            {
                return false;
            }
            skippingBody = false;
            isHandHeader = true;
            return true;
        }
        // One lock for the check and the copy: the receive side takes the same lock for every chunk it appends.
        var body = recvBuffer.TryReadBytes(size);
        if (body is null)
        {
            return false;
        }
        processPacket(from, curHeader.id, body);
        isHandHeader = true;
        return true;
    }

    private void processPacket(Link from, int msgId, byte[]? data)
    {
        var body = data is null || data.Length == 0 ? emptyBuf : data;
        if (msgQueue is null)
        {
            return;
        }
        MessageCut?.Invoke(msgId);
        lock (linkGate)
        {
            if (!IsCurrent(from))
            {
                return;
            }
            if (Debugger.CheckNeedDebug(DebugMethod.Log))
            {
                Debugger.Log("收到消息：" + msgId.ToString(CultureInfo.InvariantCulture));
            }
            msgQueue.add(new RMessage(msgId, body), body.Length);
        }
    }

    /// <summary>A message header: body size and id.</summary>
    public struct PackageHead
    {
        public int size;
        public short id;

        /// <summary>The 6 header bytes: size big-endian, then id big-endian.</summary>
        public readonly byte[] toBytes()
        {
            var bytes = new byte[HeaderSize];
            WriteTo(bytes);
            return bytes;
        }

        internal readonly void WriteTo(Span<byte> destination)
        {
            BinaryPrimitives.WriteInt32BigEndian(destination, size);
            BinaryPrimitives.WriteInt16BigEndian(destination[4..], id);
        }
    }

    // One connect attempt: its socket and the event arguments of its connect and of its one outstanding receive.
    private sealed class Link
    {
        private static int lastToken;

        public Link(ClientSocket owner, Socket socket)
        {
            Token = Interlocked.Increment(ref lastToken);
            if (Token == 0)
            {
                Token = Interlocked.Increment(ref lastToken); // 0 admits no writer
            }
            Socket = socket;
            Chunk = new byte[RecvChunkSize];
            ConnectArgs = new SocketAsyncEventArgs { UserToken = this };
            ConnectArgs.Completed += (_, e) => owner.CallbackConnect(e);
            ReceiveArgs = new SocketAsyncEventArgs { UserToken = this };
            ReceiveArgs.SetBuffer(Chunk, 0, Chunk.Length);
            ReceiveArgs.Completed += (_, e) =>
            {
                try
                {
                    if (owner.CallbackRecive(e))
                    {
                        owner.AsyncRecive(this);
                    }
                }
                catch (Exception ex)
                {
                    // Nothing may escape a completion thread: it would end the process.
                    RuntimeHost.Log.Error("socket receive error:" + ex.Message);
                }
            };
        }

        public Socket Socket { get; }

        /// <summary>This attempt's writer token for the ring buffer; never 0.</summary>
        public int Token { get; }

        public byte[] Chunk { get; }

        public SocketAsyncEventArgs ConnectArgs { get; }

        public SocketAsyncEventArgs ReceiveArgs { get; }
    }
}
