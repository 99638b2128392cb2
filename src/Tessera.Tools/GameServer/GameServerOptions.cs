using System.Net;

namespace Tessera.Tools.GameServer;

/// <summary>Where the sample game server listens and what it accepts.</summary>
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
}
