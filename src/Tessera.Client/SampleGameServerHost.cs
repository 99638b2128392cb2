using System.Net;
using System.Net.Sockets;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.GameServer;
using SampleServer = Tessera.GameServer.GameServer;

namespace Tessera.Client;

/// <summary>Runs the sample game server inside the client when the build configuration's "AuthServerUrl" names a
/// loopback address, so the sample plays out of the box; a server already listening there is used as it is.</summary>
public sealed class SampleGameServerHost : Behaviour
{
    private SampleServer? server;

    /// <summary>The address the server listens on, once started.</summary>
    public IPEndPoint? EndPoint => server?.EndPoint;

    // In Awake, so the server listens before the scripts, started in the same frame, connect to it.
    protected override void Awake()
    {
        string address = BaseConfig.Singleton.AuthServerUrl;
        if (!TryParseLoopback(address, out var endPoint))
        {
            Debugger.Log($"game server at \"{address}\" is not on this machine: none started");
            return;
        }
        var candidate = new SampleServer(new GameServerOptions { Address = endPoint.Address, Port = endPoint.Port }, new EngineLogWriter(Host.Log));
        try
        {
            candidate.Start();
            server = candidate;
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            Debugger.Log($"a game server already listens on {endPoint}: using it");
            _ = candidate.DisposeAsync().AsTask();
        }
        catch (SocketException ex)
        {
            Debugger.LogError($"the sample game server could not listen on {endPoint}: {ex.Message}");
            _ = candidate.DisposeAsync().AsTask();
        }
    }

    protected override void OnDestroy()
    {
        server?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        server = null;
    }

    /// <summary>"host:port" with a port from 1 to 65535 (an IPv6 host in brackets).</summary>
    internal static bool TryParseAddress(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
            || port is < 1 or > 65535)
        {
            return false;
        }
        host = text[..colon].Trim().Trim('[', ']');
        return host.Length > 0;
    }

    /// <summary>"host:port" whose host is a loopback address (127.x.x.x, ::1 or localhost).</summary>
    internal static bool TryParseLoopback(string? text, out IPEndPoint endPoint)
    {
        endPoint = null!;
        if (!TryParseAddress(text, out var host, out int port))
        {
            return false;
        }
        IPAddress? ip = host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback : IPAddress.TryParse(host, out var parsed) ? parsed : null;
        if (ip is null || !IPAddress.IsLoopback(ip))
        {
            return false;
        }
        endPoint = new IPEndPoint(ip, port);
        return true;
    }

    // The server logs from its own threads; the engine log takes lines from any thread.
    private sealed class EngineLogWriter(EngineLog log) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value) => log.Info("game server: " + value);

        public override void Write(char value)
        {
        }
    }
}
