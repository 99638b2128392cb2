using System.Net;

namespace Tessera.GameServer;

/// <summary>Where the sample game server listens, what it accepts and how long it waits.</summary>
public sealed record GameServerOptions
{
    /// <summary>The port the sample configuration's "AuthServerUrl" names.</summary>
    public const int DefaultPort = 8471;

    /// <summary>Loopback unless asked otherwise: the sample server is for development and tests.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The largest request body a client may announce; a larger one closes that connection.</summary>
    public int MaxBodySize { get; init; } = 1024 * 1024;

    /// <summary>Connections open at once; one more is closed as soon as it is accepted.</summary>
    public int MaxConnections { get; init; } = 1000;

    /// <summary>How long a connection that has not logged in may go without sending a whole frame.</summary>
    public TimeSpan LoginIdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a frame may take from its first byte to its last; a slower sender is closed.</summary>
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Bytes waiting to go to one client; a client that lets more pile up (it does not read) is dropped, so
    /// it cannot hold up what everyone else is sent.</summary>
    public int SendQueueLimit { get; init; } = 4 * 1024 * 1024;

    /// <summary>The kernel's send buffer for each client socket; null keeps the system's own sizing.</summary>
    public int? SocketSendBufferSize { get; init; }

    /// <summary>How often connections are checked against the time-outs.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The clock the time-outs are measured on.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
