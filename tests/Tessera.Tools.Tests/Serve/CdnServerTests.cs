using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessera.Cdn;

namespace Tessera.Tools.Tests.Serve;

public sealed class CdnServerTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-serve-").FullName;
    private readonly string outside = Directory.CreateTempSubdirectory("tessera-outside-").FullName;
    private readonly ConcurrentQueue<string> accessLog = new();
    private CdnServer server = null!;

    public async Task InitializeAsync()
    {
        string tree = Path.Combine(root, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "sub"));
        File.WriteAllText(Path.Combine(tree, "a.txt"), "hello world");
        File.WriteAllText(Path.Combine(tree, "sub", "b.bin"), "bee");
        File.WriteAllText(Path.Combine(root, "secret"), "outside the tree");
        File.WriteAllText(Path.Combine(outside, "secret"), "outside the tree");
        File.CreateSymbolicLink(Path.Combine(tree, "link"), Path.Combine(outside, "secret"));
        Directory.CreateSymbolicLink(Path.Combine(tree, "linkdir"), outside);
        server = await CdnServer.StartAsync(tree, IPAddress.Loopback, 0, accessLog.Enqueue);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(root, true);
        Directory.Delete(outside, true);
    }

    [Theory]
    [InlineData("GET", "/a.txt", "", 200, "hello world")]
    [InlineData("HEAD", "/a.txt", "", 200, "")]
    [InlineData("GET", "/a.txt?version=3&x=%2e%2e", "", 200, "hello world")]
    [InlineData("GET", "/sub/b.bin", "", 200, "bee")]
    [InlineData("GET", "/a.txt", "bytes=0-4", 206, "hello")]
    [InlineData("GET", "/a.txt", "bytes=6-", 206, "world")]
    [InlineData("GET", "/a.txt", "bytes=-5", 206, "world")]
    [InlineData("GET", "/a.txt", "bytes=6-100", 206, "world")]
    [InlineData("GET", "/a.txt", "bytes=11-", 416, "")]
    [InlineData("GET", "/missing", "", 404, "")]
    [InlineData("GET", "/sub", "", 404, "")]
    [InlineData("GET", "/../secret", "", 404, "")]
    [InlineData("GET", "/%2e%2e/secret", "", 404, "")]
    [InlineData("GET", "/sub/%2E%2E/a.txt", "", 404, "")]
    [InlineData("GET", "/sub/..%2fa.txt", "", 404, "")]
    [InlineData("GET", "/sub\\..\\a.txt", "", 404, "")]
    [InlineData("GET", "//a.txt", "", 404, "")]
    [InlineData("GET", "/link", "", 404, "")]
    [InlineData("GET", "/linkdir/secret", "", 404, "")]
    [InlineData("POST", "/a.txt", "", 405, "")]
    public async Task RequestsAreAnsweredOnlyFromInsideTheTree(string method, string target, string range, int status, string body)
    {
        var (gotStatus, headers, gotBody) = await RawAsync(method, target, range);
        Assert.Equal(status, gotStatus);
        Assert.Equal(body, gotBody);
        if (method == "HEAD")
        {
            Assert.Contains("Content-Length: 11", headers, StringComparison.OrdinalIgnoreCase);
        }
        if (status == 416)
        {
            Assert.Contains("Content-Range: bytes */11", headers, StringComparison.OrdinalIgnoreCase);
        }
        Assert.Single(accessLog, line => line.Contains($"\"{method} ", StringComparison.Ordinal) && line.Contains($" {status} ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task RequestsKeepTheirConnectionAlive()
    {
        using var client = new HttpClient();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("hello world", await client.GetStringAsync(server.BaseUrl + "/a.txt"));
        }
        var connections = accessLog.Select(line => line.Split(' ')[1]).Distinct().ToList();
        Assert.Single(connections);
    }

    // A raw request, so the client does not tidy the path before it is sent.
    private async Task<(int Status, string Headers, string Body)> RawAsync(string method, string target, string range)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(server.EndPoint);
        var stream = socket.GetStream();
        var request = $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n{(range.Length > 0 ? $"Range: {range}\r\n" : "")}{(method == "POST" ? "Content-Length: 0\r\n" : "")}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new MemoryStream();
        await stream.CopyToAsync(reader);
        var text = Encoding.UTF8.GetString(reader.ToArray());
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = text[..split];
        int status = int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, head, text[(split + 4)..]);
    }
}
