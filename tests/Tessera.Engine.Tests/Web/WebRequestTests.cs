using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Tessera.Engine.Platform;
using Tessera.Tests.Shared;

namespace Tessera.Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    private static readonly byte[] Payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    private readonly FakeTimeProvider time = new();
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-web-").FullName;
    private WebRequests web = null!;
    private LoopbackWebServer server = null!;
    private bool ignoreRange;

    public Task InitializeAsync()
    {
        web = new WebRequests(time);
        server = LoopbackWebServer.Start(Handle);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        web.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("/text", WebRequestResult.Success, 200, "héllo")]
    [InlineData("/empty", WebRequestResult.Success, 200, "")]
    [InlineData("/missing", WebRequestResult.HttpError, 404, null)]
    [InlineData("/broken", WebRequestResult.HttpError, 500, null)]
    public void AGetEndsWithTheServersStatusAndBody(string path, WebRequestResult result, long status, string? text)
    {
        var request = Wait(web.Get(server.Url(path)).Send());
        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(text, request.Text);
        Assert.Equal(result == WebRequestResult.Success, request.Error is null);
    }

    [Fact]
    public void ARefusedConnectionIsANetworkError()
    {
        var request = Wait(web.Get($"http://127.0.0.1:{LoopbackWebServer.ClosedPort()}/x").Send());
        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ATimeOutRunsOnTheHostsTimeProvider()
    {
        var request = web.Get(server.Url("/hang"));
        request.Timeout = 5;
        request.Send();
        WaitForServer(1);
        time.Advance(TimeSpan.FromSeconds(4.9));
        Thread.Sleep(50);
        Assert.False(request.IsDone);
        time.Advance(TimeSpan.FromSeconds(0.2));
        Wait(request);
        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Theory]
    [InlineData("/big", 299_999L)] // announced length over the limit
    [InlineData("/big-chunked", 299_999L)] // no length: counted while reading
    public void ABodyOverTheLimitIsRefused(string path, long limit)
    {
        var request = web.Get(server.Url(path));
        request.MaxBytes = limit;
        Wait(request.Send());
        Assert.Equal(WebRequestResult.DataError, request.Result);
        Assert.Null(request.Data);
        Assert.Contains("over the limit", request.Error);
    }

    [Fact]
    public void PostsArriveAsTextFormsAndHeaders()
    {
        Wait(web.Post(server.Url("/echo"), "{\"a\":1}").Send());
        var form = web.PostForm(server.Url("/echo"), [new("name", "a b&c"), new("x", "é")]);
        form.SetRequestHeader("X-Token", "t1");
        Wait(form.Send());
        var seen = server.Requests.Where(r => r.PathAndQuery == "/echo").ToArray();
        Assert.Equal(("POST", "{\"a\":1}"), (seen[0].Method, seen[0].Body));
        Assert.StartsWith("application/x-www-form-urlencoded", seen[0].Headers["Content-Type"]);
        Assert.Equal("name=a+b%26c&x=%C3%A9", seen[1].Body);
        Assert.Equal("t1", seen[1].Headers["X-Token"]);
        Assert.Equal("name=a+b%26c&x=%C3%A9", form.Text);
    }

    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("X-Ok", "line\r\nInjected: 1")]
    [InlineData("", "v")]
    public void AnInvalidHeaderIsRefusedBeforeSending(string name, string value)
    {
        var request = web.PostForm(server.Url("/echo"), []);
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void AFileDownloadResumesWithARangeAndHashesTheWholeFile()
    {
        string path = Path.Combine(folder, "part");
        File.WriteAllBytes(path, Payload[..100_000]);
        var request = Wait(web.GetFile(server.Url("/payload"), path, 100_000).Send());
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(100_000, request.FileOffset);
        Assert.Equal(Payload.Length - 100_000, request.DownloadedBytes);
        Assert.Equal(Payload, File.ReadAllBytes(path));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Payload)), request.Md5);
        Assert.Equal("bytes=100000-", server.Requests.Last().Headers["Range"]);
    }

    [Fact]
    public void AFileDownloadStartsAgainWhenTheServerSendsTheWholeFile()
    {
        ignoreRange = true;
        string path = Path.Combine(folder, "part");
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("stale bytes that are longer than nothing"));
        var request = Wait(web.GetFile(server.Url("/payload"), path, 10).Send());
        Assert.Equal((WebRequestResult.Success, 200L, 0L), (request.Result, request.ResponseCode, request.FileOffset));
        Assert.Equal(Payload, File.ReadAllBytes(path));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Payload)), request.Md5);
    }

    [Fact]
    public void AFileDownloadStopsAtItsByteLimit()
    {
        string path = Path.Combine(folder, "part");
        var request = web.GetFile(server.Url("/big-chunked"), path);
        request.MaxBytes = 200_000;
        Wait(request.Send());
        Assert.Equal(WebRequestResult.DataError, request.Result);
        Assert.True(new FileInfo(path).Length <= 200_000);
    }

    [Fact]
    public void AnOffsetPastTheFilesEndResumesFromItsEnd()
    {
        string path = Path.Combine(folder, "part");
        File.WriteAllBytes(path, Payload[..5]);
        var request = Wait(web.GetFile(server.Url("/payload"), path, 1_000).Send());
        Assert.Equal(5, request.FileOffset);
        Assert.Equal(Payload, File.ReadAllBytes(path));
    }

    [Fact]
    public void TwentyRequestsShareOneConnection()
    {
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(WebRequestResult.Success, Wait(web.Get(server.Url("/text")).Send()).Result);
        }
        Assert.Equal(1, server.ConnectionCount);
    }

    private async Task Handle(HttpContext context)
    {
        switch (context.Request.Path.Value)
        {
            case "/text":
                await LoopbackWebServer.Reply(context, 200, Encoding.UTF8.GetBytes("héllo"), "text/plain; charset=utf-8");
                break;
            case "/empty":
                await LoopbackWebServer.Reply(context, 200, []);
                break;
            case "/broken":
                await LoopbackWebServer.Reply(context, 500, Encoding.UTF8.GetBytes("oops"));
                break;
            case "/hang":
                await LoopbackWebServer.Hang(context);
                break;
            case "/big":
                await LoopbackWebServer.Reply(context, 200, Payload);
                break;
            case "/big-chunked":
                for (int i = 0; i < Payload.Length; i += 10_000)
                {
                    await context.Response.Body.WriteAsync(Payload.AsMemory(i, Math.Min(10_000, Payload.Length - i)));
                    await context.Response.Body.FlushAsync();
                }
                break;
            case "/echo":
                await LoopbackWebServer.Reply(context, 200, Encoding.UTF8.GetBytes(server.Requests.Last().Body));
                break;
            case "/payload":
                var range = context.Request.Headers.Range.ToString();
                if (!ignoreRange && range.StartsWith("bytes=", StringComparison.Ordinal))
                {
                    int from = int.Parse(range[6..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
                    context.Response.StatusCode = 206;
                    context.Response.Headers.ContentRange = $"bytes {from}-{Payload.Length - 1}/{Payload.Length}";
                    context.Response.ContentLength = Payload.Length - from;
                    await context.Response.Body.WriteAsync(Payload.AsMemory(from));
                }
                else
                {
                    await LoopbackWebServer.Reply(context, 200, Payload);
                }
                break;
            default:
                await LoopbackWebServer.Reply(context, 404, []);
                break;
        }
    }

    private void WaitForServer(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (server.Requests.Count < count && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
        }
    }

    // Waits for real loopback I/O only; no result depends on how long it takes.
    private static WebRequest Wait(WebRequest request)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
        }
        Assert.True(request.IsDone, $"{request.Url} did not end");
        return request;
    }
}
