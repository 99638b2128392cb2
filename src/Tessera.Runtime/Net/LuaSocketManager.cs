using Tessera.Engine.Hosting;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Net;

/// <summary>The scripts' connection to the game server: owns the current socket and its message queue, hands up to ten
/// messages a frame to the script dispatcher and reports connection changes through three script callbacks.</summary>
/// <remarks>
/// Main thread only; the socket's threads meet this component only through the queue and the socket's state.
/// Messages go out in <see cref="Update"/>; the state report runs once at the end of every frame, after all other
/// per-frame work, so the first messages of a new connection reach the dispatcher before <c>onConnected</c>.
/// An error raised by a script function passes to the frame loop, which logs it; undelivered messages wait for the next frame.
/// </remarks>
[LuaExport]
public sealed class LuaSocketManager : Behaviour
{
    /// <summary>Messages handed to the scripts per frame at most; a burst spreads over the following frames.</summary>
    public const int MaxMessagesPerFrame = 10;

    private static LuaSocketManager? inst;

    public int socketId;
    public ClientSocket? socket;
    private SocketState curState = SocketState.UnConnect;
    public BlockingQueue<RMessage> msgQueue = new();
    private LuaFunction? luaMsgDispatcher;
    private LuaFunction? onConnected;
    private LuaFunction? onDisConnect;
    private LuaFunction? onError;
    private GameHost? subscribedHost;

    [LuaHide]
    public LuaSocketManager()
    {
    }

    /// <summary>The last one created; setting it does nothing.</summary>
    public static LuaSocketManager? Singleton
    {
        get => inst;
        set { }
    }

    /// <summary>The state last reported to the scripts.</summary>
    public SocketState CurrentState => curState;

    /// <summary>The largest body a received header may announce, given to every socket this component creates.</summary>
    public int MaxBodySize { get; set; } = ClientSocket.DefaultMaxBodySize;

    /// <summary>The most received bytes a socket this component creates may hold before the scripts take them.</summary>
    public long MaxBacklogBytes { get; set; } = ClientSocket.DefaultMaxBacklogBytes;

    /// <summary>The reading pause given to new sockets; a seam for tests and benchmarks.</summary>
    internal TimeSpan ReadPause { get; set; } = TimeSpan.FromMilliseconds(3);

    /// <summary>Stores the dispatcher (message id, body) and the three state callbacks, replacing earlier ones; the callbacks may be null.</summary>
    public void InitLua(LuaFunction? msgDispatcher, LuaFunction? onConnected, LuaFunction? onDisConnect, LuaFunction? onError)
    {
        LuaFunction?[] kept = [msgDispatcher, onConnected, onDisConnect, onError];
        ReleaseCallbacks(kept);
        luaMsgDispatcher = msgDispatcher;
        this.onConnected = onConnected;
        this.onDisConnect = onDisConnect;
        this.onError = onError;
    }

    /// <summary>Opens a new connection, silently closing the current one; the outcome comes through the callbacks.</summary>
    public void Connect(string host, int port, float timeout)
    {
        socket?.Close();
        msgQueue.clear();
        curState = SocketState.Connecting;
        socketId += 1;
        socket = new ClientSocket(socketId, msgQueue) { MaxBodySize = MaxBodySize, MaxBacklogBytes = MaxBacklogBytes, ReadPause = ReadPause };
        Debugger.LogError("connect:" + host + ", port:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        socket.Connect(host, port, timeout);
    }

    /// <summary>Sends one message on the current connection; without a socket nothing happens, and the socket drops it unless connected.</summary>
    public void Send(int id, byte[]? data) => socket?.Send(id, data);

    /// <summary>Closes the current connection without any callback.</summary>
    public void Close()
    {
        if (socket is null)
        {
            return;
        }
        socketId += 1;
        socket.Close();
        socket = null;
        curState = SocketState.UnConnect;
    }

    public bool IsConnected() => socket is not null && curState == SocketState.Sucess;

    protected override void Awake()
    {
        inst = this;
        subscribedHost = Host;
        subscribedHost.FrameEnded += OnFrameEnded;
    }

    protected override void OnDestroy()
    {
        if (subscribedHost is not null)
        {
            subscribedHost.FrameEnded -= OnFrameEnded;
            subscribedHost = null;
        }
        Close();
        ReleaseCallbacks([]);
        luaMsgDispatcher = onConnected = onDisConnect = onError = null;
        // A destroyed component must not stay reachable as the singleton of a later host.
        if (inst == this)
        {
            inst = null;
        }
    }

    // Lua references are released at once rather than left to the finalizer; one handed in again is kept.
    private void ReleaseCallbacks(LuaFunction?[] kept)
    {
        foreach (var old in new[] { luaMsgDispatcher, onConnected, onDisConnect, onError })
        {
            if (old is not null && Array.IndexOf(kept, old) < 0)
            {
                old.Dispose();
            }
        }
    }

    protected override void Update()
    {
        for (int delivered = 0; delivered < MaxMessagesPerFrame; delivered++)
        {
            var message = msgQueue.get();
            if (message is null)
            {
                return;
            }
            if (luaMsgDispatcher is null)
            {
                throw new InvalidOperationException($"LuaSocketManager: message {message.MsgId} lost: InitLua has not set a message dispatcher");
            }
            luaMsgDispatcher.Host.NameNextCall("message", message.MsgId);
            try
            {
                luaMsgDispatcher.Invoke(message.MsgId, message.Content);
            }
            catch (LuaException ex) when (ScriptManager.Singleton.Errors.IsRepeat(ex))
            {
                // A message handler failing the same way on each message is logged once, then counted.
            }
        }
    }

    private void OnFrameEnded(GameHost host)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        try
        {
            ReportState();
        }
        catch (Exception ex)
        {
            // The frame loop does not guard this event; a script error here is logged like one from a frame hook.
            if (ex is LuaException && ScriptManager.Singleton.Errors.IsRepeat(ex))
            {
                return;
            }
            host.Log.Exception(ex, this);
        }
    }

    /// <summary>The end-of-frame report: turns the socket's state into at most one connect and one end callback.</summary>
    internal void ReportState()
    {
        var current = socket;
        if (current is null)
        {
            return;
        }
        if (current.socketId != socketId)
        {
            socketId += 1;
            curState = SocketState.UnConnect;
            current.Close();
            socket = null;
            return;
        }
        var state = current.state;
        // A connection that came up and broke between two reports was still made: the scripts hear both.
        if (curState == SocketState.Connecting && (state == SocketState.Sucess || current.WasConnected))
        {
            curState = SocketState.Sucess;
            onConnected?.Invoke();
            // The callback may have closed or replaced the connection; report on the one it left.
            if (!ReferenceEquals(socket, current))
            {
                return;
            }
            state = current.state;
        }
        if (curState is not (SocketState.Connecting or SocketState.Sucess))
        {
            return;
        }
        if (state == SocketState.Disconnect)
        {
            curState = SocketState.Disconnect;
            current.Close();
            socket = null;
            onDisConnect?.Invoke();
        }
        else if (state == SocketState.Error)
        {
            curState = SocketState.Error;
            current.Close();
            socket = null;
            onError?.Invoke();
        }
    }
}
