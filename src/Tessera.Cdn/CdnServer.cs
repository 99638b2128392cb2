using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Tessera.Cdn;

/// <summary>Serves a folder over HTTP as a CDN would: GET and HEAD, single byte ranges, kept-alive connections.</summary>
/// <remarks>
/// Only files inside the folder are served: a path with an empty, "." or ".." part (also when percent-encoded), a
/// backslash, or a symbolic link anywhere on the way is answered 404, like a missing file. The query is ignored.
/// One access-log line is written per request.
/// </remarks>
public sealed class CdnServer : IAsyncDisposable
{
    private const int CopyBytes = 256 * 1024;

    private readonly WebApplication app;

    private CdnServer(WebApplication app, string root, IPEndPoint endPoint)
    {
        this.app = app;
        Root = root;
        EndPoint = endPoint;
    }

    public string Root { get; }

    public IPEndPoint EndPoint { get; }

    /// <summary>"http://host:port", no trailing slash.</summary>
    public string BaseUrl => $"http://{(EndPoint.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{EndPoint.Address}]" : EndPoint.Address.ToString())}:{EndPoint.Port}";

    /// <summary>Starts serving <paramref name="root"/> on <paramref name="address"/>:<paramref name="port"/> (0: a free port).</summary>
    /// <exception cref="IOException">The address is in use or cannot be bound.</exception>
    public static async Task<CdnServer> StartAsync(string root, IPAddress address, int port, Action<string> accessLog)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"{full}: no such folder to serve");
        }
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedHostLifetime>();
        builder.WebHost.UseKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(address, port);
        });
        var app = builder.Build();
        app.Run(context => HandleAsync(context, full, accessLog));
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(bound);
        return new CdnServer(app, full, new IPEndPoint(address, uri.Port));
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(stop.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The file a request path names inside <paramref name="root"/>, or null when it names nothing servable.</summary>
    internal static string? Resolve(string root, string rawPath)
    {
        string path;
        try
        {
            path = Uri.UnescapeDataString(rawPath);
        }
        catch (UriFormatException)
        {
            return null;
        }
        if (!path.StartsWith('/'))
        {
            return null;
        }
        var parts = path[1..].Split('/');
        if (parts.Any(p => p is "" or "." or ".." || p.Contains('\\') || p.Any(char.IsControl)))
        {
            return null;
        }
        string current = root;
        foreach (var part in parts)
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget is not null || (!info.Exists && Directory.Exists(current) && new DirectoryInfo(current).LinkTarget is not null))
            {
                return null;
            }
        }
        return File.Exists(current) && current.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? current : null;
    }

    private static async Task HandleAsync(HttpContext context, string root, Action<string> accessLog)
    {
        var watch = Stopwatch.StartNew();
        var request = context.Request;
        var response = context.Response;
        long sent = 0;
        try
        {
            bool head = HttpMethods.IsHead(request.Method);
            if (!head && !HttpMethods.IsGet(request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                response.Headers.Allow = "GET, HEAD";
                return;
            }
            // The raw target keeps percent-encoded dots that the server may already have decoded in Path.
            string raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "/";
            int query = raw.IndexOf('?');
            if (query >= 0)
            {
                raw = raw[..query];
            }
            string? file = Resolve(root, raw);
            if (file is null)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan | FileOptions.Asynchronous);
            long length = stream.Length;
            long from = 0, to = length - 1;
            response.Headers.AcceptRanges = "bytes";
            response.ContentType = ContentType(file);
            if (RangeHeaderValue.TryParse(request.Headers.Range.ToString(), out var range) && range.Unit == "bytes" && range.Ranges.Count == 1)
            {
                var item = range.Ranges.First();
                if (item.From is long start)
                {
                    from = start;
                    to = Math.Min(item.To ?? length - 1, length - 1);
                }
                else if (item.To is long suffix)
                {
                    from = Math.Max(0, length - suffix);
                }
                if (from >= length || from > to || (item.From is null && item.To == 0))
                {
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = $"bytes */{length}";
                    return;
                }
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = $"bytes {from}-{to}/{length}";
            }
            long count = Math.Max(0, to - from + 1);
            response.ContentLength = count;
            if (head)
            {
                return;
            }
            stream.Position = from;
            var buffer = new byte[(int)Math.Min(CopyBytes, Math.Max(1, count))];
            while (sent < count)
            {
                int read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count - sent)), context.RequestAborted).ConfigureAwait(false);
                if (read <= 0)
                {
                    break;
                }
                await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
                sent += read;
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or UnauthorizedAccessException)
        {
            if (!response.HasStarted)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
            }
        }
        finally
        {
            accessLog($"{context.Connection.RemoteIpAddress}:{context.Connection.RemotePort} #{context.Connection.Id} \"{request.Method} {request.Path}{request.QueryString}\" {response.StatusCode} {sent} {watch.Elapsed.TotalMilliseconds:0.0}ms");
        }
    }

    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" or ".json_android" => "application/json",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".sig" or ".txt" or "" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
