using System.Net;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Cdn;

namespace Tessera.Client;

/// <summary>Serves the sample's release tree (the "cdn" folder the build publishes beside the client) at the build
/// configuration's first CDN address when that is on this machine and nothing listens there yet, so the hot update
/// runs out of the box. It lives on an object of the persistent scene, so a client restart keeps it.</summary>
public sealed class SampleCdnHost : Behaviour
{
    /// <summary>The tree the build publishes (releases 1 and 2 of the sample), beside the client.</summary>
    public static string TreeDirectory => Path.Combine(AppContext.BaseDirectory, "cdn");

    private CdnServer? server;

    /// <summary>The running host, if any.</summary>
    public static SampleCdnHost? Current { get; private set; }

    /// <summary>The address served at, once started.</summary>
    public string? BaseUrl => server?.BaseUrl;

    protected override void Awake()
    {
        Current = this;
        string address = BaseConfig.Singleton.BaseIndexServerUrl;
        if (!TryParseLoopback(address, out var endPoint))
        {
            Debugger.Log($"CDN at \"{address}\" is not on this machine: no embedded CDN started");
            return;
        }
        if (!Directory.Exists(TreeDirectory))
        {
            Debugger.LogError($"no release tree at {TreeDirectory} (the client build publishes it): no embedded CDN started");
            return;
        }
        var log = Host.Log;
        try
        {
            server = CdnServer.StartAsync(TreeDirectory, endPoint.Address, endPoint.Port, line => log.Info("cdn: " + line)).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Debugger.Log($"a CDN already listens on {endPoint} (or it cannot be bound: {ex.Message}): using it");
            return;
        }
        string version = File.Exists(Path.Combine(TreeDirectory, "serverList", "version")) ? File.ReadAllText(Path.Combine(TreeDirectory, "serverList", "version")).Trim() : "none";
        Debugger.Log($"embedded CDN serving release {version} at {server.BaseUrl} from {TreeDirectory}");
    }

    protected override void OnDestroy()
    {
        server?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        server = null;
        if (Current == this)
        {
            Current = null;
        }
    }

    /// <summary>An "http://host:port" address (no path) whose host is a loopback address.</summary>
    internal static bool TryParseLoopback(string? text, out IPEndPoint endPoint)
    {
        endPoint = null!;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/")
        {
            return false;
        }
        IPAddress? ip = uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns ? IPAddress.Loopback : IPAddress.TryParse(uri.Host.Trim('[', ']'), out var parsed) ? parsed : null;
        if (ip is null || !IPAddress.IsLoopback(ip))
        {
            return false;
        }
        endPoint = new IPEndPoint(ip, uri.Port);
        return true;
    }
}
