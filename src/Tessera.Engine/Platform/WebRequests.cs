using System.Net;

namespace Tessera.Engine.Platform;

/// <summary>Makes HTTP requests that share one kept-alive client, with time-outs on the host's <see cref="TimeProvider"/>.</summary>
/// <remarks>
/// Requests run on the thread pool; their state is read on the main thread by polling (<see cref="WebRequest.IsDone"/>),
/// so nothing here calls back into game code.
/// </remarks>
public sealed class WebRequests : IDisposable
{
    /// <summary>The largest body a request keeps unless told otherwise.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    private readonly HttpClient client;

    public WebRequests(TimeProvider timeProvider)
    {
        TimeProvider = timeProvider;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
            UseCookies = false,
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public TimeProvider TimeProvider { get; }

    internal HttpClient Client => client;

    /// <summary>A GET whose body is kept in memory.</summary>
    public WebRequest Get(string url) => new(this, HttpMethod.Get, url);

    /// <summary>A POST of <paramref name="text"/> (UTF-8) as an "application/x-www-form-urlencoded" body, sent as given.</summary>
    public WebRequest Post(string url, string? text) =>
        new(this, HttpMethod.Post, url) { Body = new ByteArrayContentSource(System.Text.Encoding.UTF8.GetBytes(text ?? ""), "application/x-www-form-urlencoded") };

    /// <summary>A POST of form fields, URL-encoded.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(this, HttpMethod.Post, url) { Body = new FormContentSource(fields.ToList()) };

    /// <summary>A GET that streams the body into <paramref name="path"/> after its first <paramref name="offset"/> bytes
    /// (asked for with a Range header), hashing the whole file with MD5 as it goes.</summary>
    /// <remarks>The file is the caller's partial file: it is left as far as it got when the request fails.</remarks>
    public WebRequest GetFile(string url, string path, long offset = 0) =>
        new(this, HttpMethod.Get, url) { FilePath = Path.GetFullPath(path), FileOffset = Math.Max(0, offset) };

    public void Dispose() => client.Dispose();

    internal abstract class ContentSource
    {
        public abstract HttpContent Create();
    }

    private sealed class ByteArrayContentSource(byte[] bytes, string mediaType) : ContentSource
    {
        public override HttpContent Create()
        {
            var content = new ByteArrayContent(bytes);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(mediaType);
            return content;
        }
    }

    private sealed class FormContentSource(List<KeyValuePair<string, string>> fields) : ContentSource
    {
        public override HttpContent Create() => new FormUrlEncodedContent(fields);
    }
}
