using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Tessera.Engine.Routines;

namespace Tessera.Engine.Platform;

/// <summary>One HTTP request, made by <see cref="WebRequests"/>: set it up, <see cref="Send"/> it, poll <see cref="IsDone"/>.</summary>
/// <remarks>
/// The request runs on the thread pool. Every result property is written before <see cref="IsDone"/> turns true and
/// never after, so the main thread reads them safely once it has seen the request done; before that only
/// <see cref="DownloadedBytes"/> and <see cref="Progress"/> move. The time-out covers the whole request, body included.
/// </remarks>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private const int ChunkBytes = 128 * 1024;
    private const int PipelineBytes = 256 * 1024;
    private const int PipelineDepth = 4;

    private readonly WebRequests owner;
    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly CancellationTokenSource cancel = new();
    private ITimer? timeoutTimer;
    private volatile bool done;
    private volatile bool timedOut;
    private volatile bool aborted;
    private bool sent;
    private long downloadedBytes;
    private long expectedBytes = -1;
    private byte[]? data;
    private Encoding? charset;
    private string? text;

    internal WebRequest(WebRequests owner, HttpMethod method, string url)
    {
        this.owner = owner;
        Method = method;
        Url = url;
    }

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>Seconds the whole request may take; 0 waits for ever. Read when it is sent.</summary>
    public int Timeout { get; set; }

    /// <summary>The most body bytes accepted (for a file: the most bytes the file may reach); more ends the request with <see cref="WebRequestResult.DataError"/>.</summary>
    public long MaxBytes { get; set; } = WebRequests.DefaultMaxBytes;

    /// <summary>The file the body goes to, or null for a body kept in memory.</summary>
    public string? FilePath { get; init; }

    /// <summary>Bytes of <see cref="FilePath"/> kept before the body: asked for as the offset, then what the server allowed (0 after a full answer).</summary>
    public long FileOffset { get; internal set; }

    internal WebRequests.ContentSource? Body { get; init; }

    public bool IsDone => done;

    public float Progress
    {
        get
        {
            if (done)
            {
                return 1f;
            }
            long expected = Interlocked.Read(ref expectedBytes);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref downloadedBytes) / expected, 0f, 1f) : 0f;
        }
    }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, 0 before an answer.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes received so far by this request (not counting a kept file offset).</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>The body's announced length, -1 when the server gave none.</summary>
    public long ContentLength => Interlocked.Read(ref expectedBytes);

    /// <summary>The body, once a request kept in memory has succeeded.</summary>
    public byte[]? Data => done ? data : null;

    /// <summary>The body as text (the answer's charset, else UTF-8 without its mark), or null.</summary>
    public string? Text
    {
        get
        {
            if (!done || data is null)
            {
                return null;
            }
            return text ??= Decode(data, charset);
        }
    }

    /// <summary>MD5 of the whole file (kept offset and body), 32 lower-case hexadecimal digits, once a file request has succeeded.</summary>
    public string? Md5 { get; private set; }

    /// <summary>The file's length when the request ended.</summary>
    public long FileLength { get; private set; }

    /// <summary>Adds a request header; refused names and values (empty, control characters, not a token) throw at once.</summary>
    /// <exception cref="ArgumentException">The header is not a valid HTTP header.</exception>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public void SetRequestHeader(string name, string value)
    {
        if (sent)
        {
            throw new InvalidOperationException($"{Url}: headers cannot be set after the request was sent");
        }
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || name.Any(c => c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)))
        {
            throw new ArgumentException($"\"{name}\" is not a valid HTTP header name", nameof(name));
        }
        if (value.Any(c => c < ' ' && c != '\t' || c == 127))
        {
            throw new ArgumentException($"the value of header \"{name}\" holds a control character", nameof(value));
        }
        headers.Add(new(name, value));
    }

    /// <summary>Starts the request; returns at once.</summary>
    public WebRequest Send()
    {
        if (sent)
        {
            throw new InvalidOperationException($"{Url}: the request was already sent");
        }
        sent = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Finish(WebRequestResult.NetworkError, $"\"{Url}\" is not an http or https address");
            return this;
        }
        if (Timeout > 0)
        {
            timeoutTimer = owner.TimeProvider.CreateTimer(static state => ((WebRequest)state!).OnTimeout(), this, TimeSpan.FromSeconds(Timeout), System.Threading.Timeout.InfiniteTimeSpan);
        }
        _ = Task.Run(() => RunAsync(uri, cancel.Token));
        return this;
    }

    /// <summary>Aborts a request still running and lets go of a body kept in memory; the result and status stay readable.</summary>
    public void Dispose()
    {
        if (done)
        {
            data = null;
            text = null;
        }
        else
        {
            aborted = true;
            try
            {
                cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private void OnTimeout()
    {
        timedOut = true;
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync(Uri uri, CancellationToken token)
    {
        FileStream? file = null;
        try
        {
            using var request = new HttpRequestMessage(Method, uri);
            request.Content = Body?.Create();
            foreach (var (name, value) in headers)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value) && request.Content is not null)
                {
                    request.Content.Headers.Remove(name);
                    request.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            if (FilePath is not null)
            {
                file = OpenFile(FilePath);
                FileOffset = Math.Min(FileOffset, file.Length);
                if (FileOffset > 0)
                {
                    request.Headers.Range = new RangeHeaderValue(FileOffset, null);
                }
            }
            using var response = await owner.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Finish(WebRequestResult.HttpError, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref expectedBytes, length ?? -1);
            var charsetName = response.Content.Headers.ContentType?.CharSet;
            if (!string.IsNullOrEmpty(charsetName))
            {
                try
                {
                    charset = Encoding.GetEncoding(charsetName.Trim('"'));
                }
                catch (ArgumentException)
                {
                    charset = null;
                }
            }
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (file is null)
            {
                await ReceiveToMemoryAsync(body, length, token).ConfigureAwait(false);
            }
            else
            {
                await ReceiveToFileAsync(body, file, response, length, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (timedOut)
        {
            Finish(WebRequestResult.NetworkError, "Request timeout");
        }
        catch (OperationCanceledException) when (aborted)
        {
            Finish(WebRequestResult.NetworkError, "Request aborted");
        }
        catch (OverLimitException ex)
        {
            Finish(WebRequestResult.DataError, ex.Message);
        }
        catch (FileWriteException ex)
        {
            Finish(WebRequestResult.DataError, ex.Message);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
        {
            Finish(WebRequestResult.NetworkError, Describe(ex));
        }
        finally
        {
            file?.Dispose();
            timeoutTimer?.Dispose();
            if (!done)
            {
                Finish(WebRequestResult.NetworkError, "the request ended without an answer");
            }
        }
    }

    private async Task ReceiveToMemoryAsync(Stream body, long? length, CancellationToken token)
    {
        if (length is long announced && announced > MaxBytes)
        {
            throw new OverLimitException(Url, announced, MaxBytes);
        }
        using var memory = new MemoryStream(length is > 0 ? (int)Math.Min(length.Value, int.MaxValue) : 0);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            long total = 0;
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, ChunkBytes), token).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > MaxBytes)
                {
                    throw new OverLimitException(Url, total, MaxBytes);
                }
                memory.Write(buffer, 0, read);
                Interlocked.Exchange(ref downloadedBytes, total);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        data = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
        Finish(WebRequestResult.Success, null);
    }

    private async Task ReceiveToFileAsync(Stream body, FileStream file, HttpResponseMessage response, long? length, CancellationToken token)
    {
        if (FileOffset > 0 && (response.StatusCode != HttpStatusCode.PartialContent || response.Content.Headers.ContentRange?.From != FileOffset))
        {
            // The server sent the whole file (or another range): start the file again.
            FileOffset = 0;
        }
        if (length is long announced && FileOffset + announced > MaxBytes)
        {
            throw new OverLimitException(Url, FileOffset + announced, MaxBytes);
        }
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            FileIo(FilePath!, () =>
            {
                if (file.Length != FileOffset)
                {
                    file.SetLength(FileOffset);
                }
                file.Position = 0;
                long left = FileOffset;
                while (left > 0)
                {
                    int read = file.Read(buffer, 0, (int)Math.Min(ChunkBytes, left));
                    if (read <= 0)
                    {
                        throw new IOException("the kept part of the file ended early");
                    }
                    md5.AppendData(buffer, 0, read);
                    left -= read;
                }
            });
            long total = length is long known && known <= PipelineBytes
                ? await ReceiveSeriallyAsync(body, file, md5, buffer, token).ConfigureAwait(false)
                : await ReceivePipelinedAsync(body, file, md5, token).ConfigureAwait(false);
            // Not forced to disk here: a download is checked before it is used, and whoever moves it into place flushes it then.
            FileIo(FilePath!, () => file.Flush());
            FileLength = FileOffset + total;
            Md5 = Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        Finish(WebRequestResult.Success, null);
    }

    // Small bodies: read, hash and write in turn.
    private async Task<long> ReceiveSeriallyAsync(Stream body, FileStream file, IncrementalHash md5, byte[] buffer, CancellationToken token)
    {
        long total = 0;
        int count;
        while ((count = await body.ReadAsync(buffer.AsMemory(0, ChunkBytes), token).ConfigureAwait(false)) > 0)
        {
            total += count;
            CheckFileLimit(total);
            md5.AppendData(buffer, 0, count);
            int chunk = count;
            FileIo(FilePath!, () => file.Write(buffer, 0, chunk));
            Interlocked.Exchange(ref downloadedBytes, total);
        }
        return total;
    }

    // Large bodies: the socket is read on while another thread hashes and writes the chunks before, so the MD5 costs
    // no time of its own. Chunks go round through a small set of buffers that belong to this request alone.
    private async Task<long> ReceivePipelinedAsync(Stream body, FileStream file, IncrementalHash md5, CancellationToken token)
    {
        var full = Channel.CreateBounded<(byte[] Buffer, int Count)>(new BoundedChannelOptions(PipelineDepth) { SingleReader = true, SingleWriter = true });
        var free = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(PipelineDepth) { SingleReader = true, SingleWriter = true });
        for (int i = 0; i < PipelineDepth; i++)
        {
            free.Writer.TryWrite(new byte[ChunkBytes]);
        }
        var consumer = Task.Run(async () =>
        {
            try
            {
                await foreach (var (chunk, count) in full.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    md5.AppendData(chunk, 0, count);
                    FileIo(FilePath!, () => file.Write(chunk, 0, count));
                    free.Writer.TryWrite(chunk);
                }
                free.Writer.TryComplete();
            }
            catch (Exception ex)
            {
                free.Writer.TryComplete(ex);
                throw;
            }
        });
        long total = 0;
        try
        {
            while (true)
            {
                byte[] chunk;
                try
                {
                    chunk = await free.Reader.ReadAsync(token).ConfigureAwait(false);
                }
                catch (ChannelClosedException)
                {
                    break; // the writer failed; its error is raised below
                }
                int count = await body.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false);
                if (count == 0)
                {
                    break;
                }
                total += count;
                CheckFileLimit(total);
                await full.Writer.WriteAsync((chunk, count), token).ConfigureAwait(false);
                Interlocked.Exchange(ref downloadedBytes, total);
            }
        }
        finally
        {
            full.Writer.TryComplete();
            try
            {
                await consumer.ConfigureAwait(false);
            }
            catch (FileWriteException) when (token.IsCancellationRequested)
            {
                // A cancelled request reports its cancellation, not a late write.
            }
        }
        return total;
    }

    private void CheckFileLimit(long total)
    {
        if (FileOffset + total > MaxBytes)
        {
            throw new OverLimitException(Url, FileOffset + total, MaxBytes);
        }
    }

    private FileStream OpenFile(string path)
    {
        FileStream? stream = null;
        FileIo(path, () =>
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
            {
                Directory.CreateDirectory(directory);
            }
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None);
        });
        return stream!;
    }

    private void Finish(WebRequestResult result, string? error)
    {
        if (done)
        {
            return;
        }
        Result = result;
        Error = error;
        if (result != WebRequestResult.Success)
        {
            data = null;
        }
        done = true;
    }

    private static void FileIo(string path, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FileWriteException(path, ex);
        }
    }

    private static string Describe(Exception ex)
    {
        // The socket's own words ("Connection refused") say more than the wrapper's.
        var inner = ex;
        while (inner.InnerException is not null && inner is not System.Net.Sockets.SocketException)
        {
            inner = inner.InnerException;
        }
        return inner == ex ? ex.Message : $"{ex.Message} ({inner.Message})";
    }

    private static string Decode(byte[] bytes, Encoding? encoding)
    {
        ReadOnlySpan<byte> span = bytes;
        if (encoding is null || encoding is UTF8Encoding)
        {
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
            }
            return Encoding.UTF8.GetString(span);
        }
        return encoding.GetString(span);
    }

    private sealed class OverLimitException(string url, long bytes, long limit)
        : Exception($"{url}: the answer reached {bytes} bytes, over the limit of {limit} bytes");

    private sealed class FileWriteException(string path, Exception inner) : Exception($"{path}: {inner.Message}", inner);
}
