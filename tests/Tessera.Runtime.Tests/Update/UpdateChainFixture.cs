using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Tessera.Engine.Headless;
using Tessera.Engine.Hosting;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Update;
using Tessera.Tests.Shared;

namespace Tessera.Runtime.Tests.Update;

/// <summary>A headless client with fresh folders and two loopback CDNs whose signed release trees a test publishes and spoils.</summary>
internal sealed class UpdateChainFixture : IAsyncDisposable
{
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public UpdateChainFixture(string packagedVersion = "1")
    {
        Root = Directory.CreateTempSubdirectory("tessera-update-").FullName;
        string install = Path.Combine(Root, "install");
        Data = Path.Combine(Root, "data");
        var keys = Directory.CreateDirectory(Path.Combine(Root, "keys", "Config")).FullName;
        File.WriteAllText(Path.Combine(keys, "update_key.pem"), key.ExportSubjectPublicKeyInfoPem());
        Directory.CreateDirectory(install);
        Time.SetUtcNow(new DateTimeOffset(2026, 6, 1, 0, 0, 0, TimeSpan.Zero));
        SingletonResets.ResetAllForTests();
        Host = new HeadlessHost(new HostSettings { InstallDirectory = install, DataDirectory = Data, TimeProvider = Time });
        Host.Log.AddSink(Log);
        Host.BuiltinResources.AddRoot(Path.Combine(Root, "keys"));
        RuntimeHost.Attach(Host);
        Debugger.SetDebugLevel(DebugLevel.All, null);
        IOTools.Init();
        Host.CreateObject("Launch").AddComponent<CoroutineManager>();
        First = new Cdn();
        Second = new Cdn();
        var config = BaseConfig.Singleton;
        config.AppVersion = "1.0.0";
        config.ResVersion = packagedVersion;
        config.BaseIndexServerUrl = First.Server.BaseUrl;
        config.BaseIndexServerUrl2 = Second.Server.BaseUrl;
        config.ServerListVersionUrl = First.Server.BaseUrl + "/serverList/version";
        config.AvailableCdnUrl = config.BaseIndexServerUrl;
    }

    public string Root { get; }

    public string Data { get; }

    public string UpdateRoot => IOTools.GetUpdateBasePath();

    public FakeTimeProvider Time { get; } = new();

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public Cdn First { get; }

    public Cdn Second { get; }

    public IEnumerable<Cdn> Both => [First, Second];

    public DateTimeOffset Expires => Time.GetUtcNow().AddDays(30);

    /// <summary>The signature file for a document.</summary>
    public byte[] Sign(string name, long release, byte[] document, DateTimeOffset? expires = null) =>
        Encoding.UTF8.GetBytes(UpdateSignature.Sign(key, name, release, expires ?? Expires, document));

    /// <summary>Publishes release <paramref name="to"/> on both CDNs: its files, the list from <paramref name="from"/>, the server list and the version document.</summary>
    public Release Publish(long from, long to, IReadOnlyDictionary<string, byte[]> files, string appVersion = "1.0.0")
    {
        var release = new Release(from, to);
        foreach (var (name, bytes) in files)
        {
            string md5 = MD5Util.Get(bytes);
            string path = md5 + "/" + Uri.EscapeDataString(name);
            release.Entries.Add(new { name, md5, size = bytes.Length, path });
            release.Paths[name] = "/resources/android/" + path;
            foreach (var cdn in Both)
            {
                cdn.Files[release.Paths[name]] = bytes;
            }
        }
        var diff = JsonSerializer.SerializeToUtf8Bytes(new { list = release.Entries });
        var serverList = ServerListBytes(appVersion, to.ToString());
        foreach (var cdn in Both)
        {
            cdn.PutSigned("/versionDiff/" + release.DiffName, diff, Sign(release.DiffName, to, diff));
            cdn.PutSigned("/serverList/ServerList.json_android", serverList, Sign("ServerList.json_android", to, serverList));
            var version = Encoding.ASCII.GetBytes(to.ToString());
            cdn.PutSigned("/serverList/version", version, Sign("version", to, version));
        }
        return release;
    }

    public static byte[] ServerListBytes(string appVersion, string resVersion) => JsonSerializer.SerializeToUtf8Bytes(new
    {
        AppVersion = appVersion,
        ResVersion = resVersion,
        TestVersion = (string?)null,
        IsPassed = "True",
        ReInstallUrl = "https://example.invalid/store",
        AuthServerUrl = "http://127.0.0.1:1/auth",
    });

    /// <summary>Steps frames until <paramref name="condition"/> holds; waits for loopback I/O only.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            Host.StepFrames(1);
            Thread.Sleep(1);
        }
    }

    public bool Logged(string text) => Log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public string? UpdateFile(string name) => File.Exists(UpdateRoot + name) ? File.ReadAllText(UpdateRoot + name) : null;

    /// <summary>The update root's files and their bytes.</summary>
    public Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(UpdateRoot).ToDictionary(f => Path.GetFileName(f), f => MD5Util.Get(File.ReadAllBytes(f)));

    public async ValueTask DisposeAsync()
    {
        Debugger.SetDebugLevel(DebugLevel.NoOutput, null);
        await First.DisposeAsync();
        await Second.DisposeAsync();
        Host.Dispose();
        RuntimeHost.DetachForTests();
        SingletonResets.ResetAllForTests();
        key.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    internal sealed class Release(long from, long to)
    {
        public List<object> Entries { get; } = new();

        public Dictionary<string, string> Paths { get; } = new();

        public string DiffName => $"diff_android_{from}_{to}.json";
    }

    /// <summary>A loopback CDN answering from <see cref="Files"/> (paths without query), with byte ranges; <see cref="Override"/> answers first when it returns a task.</summary>
    internal sealed class Cdn : IAsyncDisposable
    {
        public Cdn() => Server = LoopbackWebServer.Start(Handle);

        public LoopbackWebServer Server { get; }

        public ConcurrentDictionary<string, byte[]> Files { get; } = new();

        public Func<HttpContext, Task?>? Override { get; set; }

        public void PutSigned(string path, byte[] document, byte[] signature)
        {
            Files[path] = document;
            Files[path + ".sig"] = signature;
        }

        public int Count(string path) => Server.Requests.Count(r => r.PathAndQuery.Split('?')[0] == path);

        private async Task Handle(HttpContext context)
        {
            if (Override?.Invoke(context) is { } answer)
            {
                await answer;
                return;
            }
            if (!Files.TryGetValue(context.Request.Path.Value ?? "", out var body))
            {
                await LoopbackWebServer.Reply(context, 404, []);
                return;
            }
            string? range = context.Request.Headers.Range;
            if (range is not null && RangeHeaderValue.TryParse(range, out var parsed) && parsed.Ranges.First().From is long from)
            {
                if (from >= body.Length)
                {
                    await LoopbackWebServer.Reply(context, 416, []);
                    return;
                }
                context.Response.Headers.ContentRange = $"bytes {from}-{body.Length - 1}/{body.Length}";
                await LoopbackWebServer.Reply(context, 206, body[(int)from..]);
                return;
            }
            await LoopbackWebServer.Reply(context, 200, body);
        }

        public ValueTask DisposeAsync() => Server.DisposeAsync();
    }
}
