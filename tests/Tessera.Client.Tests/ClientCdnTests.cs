using System.Net;
using System.Net.Sockets;

namespace Tessera.Client.Tests;

/// <summary>The embedded CDN: the build's signed release tree, served by the client on loopback, and the sample's pictures.</summary>
public sealed class ClientCdnTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-cdn-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_client_serves_release_2_and_the_scripts_log_both_pictures()
    {
        string cdn = $"http://127.0.0.1:{FreePort()}";
        var (code, output) = ClientProcess.Run("--headless", "--frames", "120", "--data", data, "--cdn", cdn);
        Assert.Equal(0, code);
        Assert.Contains($"embedded CDN serving release 2 at {cdn} from ", output);
        Assert.Contains("Avatars: default_header is 96x96", output);
        Assert.Contains($"Avatars: {cdn}/avatars/hero.png is 64x64", output);
        Assert.Contains("\"GET /avatars/hero.png\" 200 ", output);
    }

    [Fact]
    public void The_build_publishes_a_tree_that_passes_the_release_check()
    {
        string tree = Path.Combine(AppContext.BaseDirectory, "cdn");
        var (code, output) = ClientProcess.Run(ClientProcess.StartOf("tessera.dll", "release", "check", tree, "--key", Path.Combine(AppContext.BaseDirectory, "builtin", "Config", "update_key.pem")));
        Assert.True(code == 0, output);
        Assert.Equal("2", File.ReadAllText(Path.Combine(tree, "serverList", "version")));
        Assert.True(File.Exists(Path.Combine(tree, "versionDiff", "diff_android_1_2.json")));
        Assert.DoesNotContain(Directory.GetFiles(AppContext.BaseDirectory, "*.pem", SearchOption.AllDirectories), f => File.ReadAllText(f).Contains("PRIVATE KEY", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8470", "127.0.0.1:8470")]
    [InlineData("http://localhost:9000", "127.0.0.1:9000")]
    [InlineData("http://[::1]:8470", "[::1]:8470")]
    [InlineData("http://127.0.0.1:8470/cdn", null)]   // a path: not a tree root this host serves
    [InlineData("https://127.0.0.1:8470", null)]
    [InlineData("http://10.1.2.3:8470", null)]        // another machine
    [InlineData("", null)]
    public void Only_a_loopback_http_root_makes_the_client_serve_its_tree(string address, string? endPoint)
    {
        bool loopback = SampleCdnHost.TryParseLoopback(address, out var parsed);
        Assert.Equal(endPoint, loopback ? parsed.ToString() : null);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
